using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Empina.Raylib;

/// <summary>The game's one window: resizable, vsync off with a frame-rate cap, Esc left to the game.</summary>
public sealed class DesktopWindow : IDisposable
{
    public const int MinWidth = 640, MinHeight = 360;
    private static bool _open;
    private bool _closed;

    /// <param name="msaa">Ask for 4× multisampling (the driver may ignore it).</param>
    /// <exception cref="NoDisplayException">No display server, or the window could not be created.</exception>
    public DesktopWindow(int width = 1280, int height = 720, bool fullscreen = false, int targetFps = 60, bool msaa = false, string title = "Empina")
    {
        if (_open) throw new InvalidOperationException("Only one window can be open at a time.");
        IntPtr probe = IntPtr.Zero;
        if (OperatingSystem.IsLinux() && DisplayProbe.LinuxProblem(out probe) is { } problem) throw new NoDisplayException(problem);

        try
        {
            RaylibLog.Install();
            var flags = ConfigFlags.ResizableWindow;
            if (msaa) flags |= ConfigFlags.Msaa4xHint;
            Rl.SetConfigFlags(flags);
            RaylibLog.ListenForDriver(() =>
                Rl.InitWindow(Math.Max(width, MinWidth), Math.Max(height, MinHeight), string.IsNullOrEmpty(title) ? "Empina" : title));
            if (!Rl.IsWindowReady())
                throw new NoDisplayException("The window could not be opened: no usable display, or no OpenGL 3.3 driver (see the log).");
        }
        finally
        {
            // The window's own connection now keeps the X server from resetting.
            DisplayProbe.Close(ref probe);
        }
        _open = true;
        Multisampled = msaa;
        Renderer = RaylibLog.GlRenderer ?? "";
        Rl.SetWindowMinSize(MinWidth, MinHeight);
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetTargetFPS(Math.Max(0, targetFps));
        if (fullscreen) ToggleFullscreen();
    }

    /// <summary>The window was opened with 4× multisampling asked for.</summary>
    public bool Multisampled { get; }

    /// <summary>The OpenGL renderer's name ("" if the driver did not say).</summary>
    public string Renderer { get; } = "";

    /// <summary>The window's close button (or the system) asked to quit.</summary>
    public bool ShouldClose => !_closed && Rl.WindowShouldClose();

    public int Width => Rl.GetScreenWidth();
    public int Height => Rl.GetScreenHeight();

    public bool IsFullscreen => Rl.IsWindowState(ConfigFlags.BorderlessWindowMode) || Rl.IsWindowFullscreen();

    /// <summary>Switches between the window and borderless full screen; raylib restores the window's size and place.</summary>
    public void ToggleFullscreen() => Rl.ToggleBorderlessWindowed();

    /// <summary>F11, or Alt+Enter, went down this frame.</summary>
    public static bool FullscreenTogglePressed()
    {
        if (Rl.IsKeyPressed(KeyboardKey.F11)) return true;
        bool alt = Rl.IsKeyDown(KeyboardKey.LeftAlt) || Rl.IsKeyDown(KeyboardKey.RightAlt);
        return alt && (Rl.IsKeyPressed(KeyboardKey.Enter) || Rl.IsKeyPressed(KeyboardKey.KpEnter));
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        if (Rl.IsWindowReady()) Rl.CloseWindow();
        _open = false;
    }
}
