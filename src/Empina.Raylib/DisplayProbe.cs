using System.Runtime.InteropServices;

namespace Empina.Raylib;

/// <summary>
/// Checks that an X display with OpenGL (GLX) can be opened before raylib tries: raylib's window
/// set-up does not stop when the platform fails to start, and crashes instead.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>
    /// Why no window can be opened on this Linux machine, or null when it can. On success
    /// <paramref name="connection"/> is the probe's open display connection, to be closed with
    /// <see cref="Close"/> only once the window is open: an X server started without -noreset resets
    /// when its last client leaves, and a window connecting during that reset crashes inside raylib.
    /// </summary>
    public static string? LinuxProblem(out IntPtr connection)
    {
        connection = IntPtr.Zero;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(wayland)
                ? "No display: neither DISPLAY nor WAYLAND_DISPLAY is set (run inside a desktop session, or under xvfb-run)."
                : "No X display: DISPLAY is not set. The window needs X11 (XWayland on a Wayland session).";
        }
        try
        {
            IntPtr dpy = XOpenDisplay(IntPtr.Zero);
            if (dpy == IntPtr.Zero) return $"The X display '{display}' cannot be opened.";
            if (XQueryExtension(dpy, "GLX", out _, out _, out _) == 0)
            {
                _ = XCloseDisplay(dpy); // a probe connection: nothing to do if closing it fails
                return $"The X display '{display}' has no OpenGL (GLX) support.";
            }
            connection = dpy;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "libX11 is not installed, so no window can be opened.";
        }
        return null;
    }

    /// <summary>Closes a connection <see cref="LinuxProblem"/> left open.</summary>
    public static void Close(ref IntPtr connection)
    {
        if (connection == IntPtr.Zero) return;
        _ = XCloseDisplay(connection);
        connection = IntPtr.Zero;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
