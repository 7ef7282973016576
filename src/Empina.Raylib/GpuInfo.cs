using System.Runtime.InteropServices;

namespace Empina.Raylib;

/// <summary>What the OpenGL driver is, and the one GL switch raylib does not wrap.</summary>
public static unsafe class GpuInfo
{
    // Names the software rasterisers give themselves: Mesa's llvmpipe, softpipe and swr, Google's
    // SwiftShader, Windows' fallback drivers and Apple's.
    private static readonly string[] SoftwareNames =
    {
        "llvmpipe", "softpipe", "swr", "software rasterizer", "swiftshader", "microsoft basic render", "gdi generic", "apple software renderer",
    };

    /// <summary>The renderer draws on the CPU: pixels are dear, multisampling doubles the frame.</summary>
    public static bool IsSoftware(string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer)) return false;
        foreach (var name in SoftwareNames)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private const int GlMultisample = 0x809D;
    private static bool _noGl;

    /// <summary>
    /// Switches multisampled drawing on a multisampled window (quality levels without anti-aliasing turn
    /// it off at once). Does nothing where the GL library cannot be reached.
    /// </summary>
    public static void SetMultisample(bool on)
    {
        if (_noGl) return;
        try
        {
            if (OperatingSystem.IsWindows()) { if (on) WinEnable(GlMultisample); else WinDisable(GlMultisample); }
            else if (OperatingSystem.IsLinux()) { if (on) LinuxEnable(GlMultisample); else LinuxDisable(GlMultisample); }
            else _noGl = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noGl = true;
        }
    }

    /// <summary>Waits until the driver has finished everything asked of it so far (for timing the frame's stages).</summary>
    public static void Finish() => Call(&LinuxFinish, &WinFinish);

    /// <summary>Hands everything asked of the driver so far to it without waiting (a software renderer starts rasterising).</summary>
    public static void Flush() => Call(&LinuxFlush, &WinFlush);

    // A GL call with no arguments, on the system's GL library; where it cannot be reached, GL calls stop for good.
    private static void Call(delegate*<void> linux, delegate*<void> windows)
    {
        if (_noGl) return;
        try
        {
            if (OperatingSystem.IsWindows()) windows();
            else if (OperatingSystem.IsLinux()) linux();
            else _noGl = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noGl = true;
        }
    }

    [DllImport("libGL.so.1", EntryPoint = "glFlush")] private static extern void LinuxFlush();
    [DllImport("opengl32.dll", EntryPoint = "glFlush")] private static extern void WinFlush();
    [DllImport("libGL.so.1", EntryPoint = "glFinish")] private static extern void LinuxFinish();
    [DllImport("opengl32.dll", EntryPoint = "glFinish")] private static extern void WinFinish();
    [DllImport("libGL.so.1", EntryPoint = "glEnable")] private static extern void LinuxEnable(int cap);
    [DllImport("libGL.so.1", EntryPoint = "glDisable")] private static extern void LinuxDisable(int cap);
    [DllImport("opengl32.dll", EntryPoint = "glEnable")] private static extern void WinEnable(int cap);
    [DllImport("opengl32.dll", EntryPoint = "glDisable")] private static extern void WinDisable(int cap);
}
