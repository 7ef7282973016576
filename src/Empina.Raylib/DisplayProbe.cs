using System.Runtime.InteropServices;

namespace Empina.Raylib;

/// <summary>
/// Checks that an X display with OpenGL (GLX) can be opened before raylib tries: raylib's window
/// set-up does not stop when the platform fails to start, and crashes instead.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>Why no window can be opened on this Linux machine, or null when it can.</summary>
    public static string? LinuxProblem()
    {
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
            try
            {
                if (XQueryExtension(dpy, "GLX", out _, out _, out _) == 0)
                    return $"The X display '{display}' has no OpenGL (GLX) support.";
            }
            finally { _ = XCloseDisplay(dpy); } // a probe connection: nothing to do if closing it fails
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "libX11 is not installed, so no window can be opened.";
        }
        return null;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
