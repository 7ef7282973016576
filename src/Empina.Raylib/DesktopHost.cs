using System.Globalization;
using System.Runtime;
using Empina.Engine.Audio;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Empina.Raylib;

/// <summary>How the desktop game runs.</summary>
public sealed class DesktopOptions
{
    public int Width = 1280, Height = 720;
    public bool Fullscreen;
    /// <summary>Frame-rate cap; null uses the world's <see cref="World.TargetFrameRate"/> (and follows later changes to it).</summary>
    public int? TargetFps;
    /// <summary>When set, every frame advances by exactly this many seconds (scripted runs use 1/60 to be repeatable).</summary>
    public double? FixedFrameStep;
    public string Title = "Empina";
    /// <summary>After the window, device and input exist, before the first frame (wire screenshot requests here).</summary>
    public Action<DesktopHost>? Started;
    /// <summary>Before each frame.</summary>
    public Action<DesktopHost>? BeforeFrame;
}

/// <summary>
/// The desktop main loop: opens the window, plugs the graphics device and input into the world and
/// runs frames until the window is closed or the game quits. The caller disposes the world and flushes the store.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public readonly World World;
    public readonly DesktopOptions Options;
    public readonly DesktopWindow Window;
    public readonly RaylibGraphicsDevice Device;
    public readonly RaylibInput Input = new();
    /// <summary>The sound output, or null when none could be opened (the game then runs silent).</summary>
    public readonly RaylibAudioDevice? Audio;
    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    /// <exception cref="NoDisplayException">No window can be opened here.</exception>
    public DesktopHost(World world, DesktopOptions options)
    {
        World = world;
        Options = options;
        Window = MachineQuality.OpenWindow(world, options);
        try
        {
            Device = new RaylibGraphicsDevice();
        }
        catch
        {
            Window.Dispose();
            throw;
        }
        world.Graphics = Device;
        Audio = RaylibAudioDevice.TryOpen(out string noSound);
        if (Audio != null) world.Audio.UseDevice(Audio);
        else world.Audio.RunSilent(noSound);
        // A scripted source (tests, demos) stays in charge; the window is still polled every frame.
        if (world.Input.Source is NoInput) world.Input.Source = Input;
        world.SceneLoaded += OnSceneLoaded;
        world.SceneTornDown += OnSceneTornDown;
        Debug.Log($"Window {Window.Width}×{Window.Height}, font {Device.FontSource}");
    }

    /// <summary>Opens the window, runs the game until it ends, and closes the window.</summary>
    public static void Run(World world, DesktopOptions options)
    {
        using var host = new DesktopHost(world, options);
        host.Loop();
    }

    public void Loop()
    {
        Options.Started?.Invoke(this);
        Device.OverlapPresent = true;
        World.FullScreen = Window.IsFullscreen;
        long polled = 0;
        double dt = 0;
        while (!Window.ShouldClose && !World.QuitRequested)
        {
            // F11 and the options' button both switch the window; the flag then says what the window is.
            if (DesktopWindow.FullscreenTogglePressed() || World.FullScreen != Window.IsFullscreen)
            {
                Window.ToggleFullscreen();
                World.FullScreen = Window.IsFullscreen;
            }
            Options.BeforeFrame?.Invoke(this);
            // The input system carries the size forward into the next frame, so a scripted source
            // (which knows nothing of the window) still maps its reference points onto the real window.
            var current = World.Input.Current;
            current.ScreenWidth = Window.Width;
            current.ScreenHeight = Window.Height;
            // The last frame is shown when this one starts drawing: its rasterising runs beside this frame's simulation.
            World.Frame(Options.FixedFrameStep ?? dt);
            if (_settle) Settle();
            Frames++;
            Input.PlayRumble(World.Input);
            ApplyCursor();
            // If the game took the device away, the window is still shown and kept alive.
            if (World.Graphics != Device)
            {
                Device.Present();
                Rl.BeginDrawing();
                Raylib_cs.Rlgl.DrawRenderBatchActive();
                Rl.SwapScreenBuffer();
            }
            // The cap's wait falls while the frame rasterises; the window is read as late as it can be.
            WaitForNextFrame(Options.TargetFps ?? World.TargetFrameRate);
            Rl.PollInputEvents();
            long now = Stopwatch.GetTimestamp();
            dt = polled == 0 ? 0 : Stopwatch.GetElapsedTime(polled, now).TotalSeconds;
            polled = now;
        }
        Device.Present();
        // A closed window is a quit too: what the world does on its way out (the menu not waiting for its warm-up) asks this.
        World.QuitRequested = true;
    }

    private long _due;

    /// <summary>
    /// Holds the frames to the cap: the next one starts a period after the last was due. A loop that fell more
    /// than a frame behind starts counting again instead of rushing to catch up.
    /// </summary>
    private void WaitForNextFrame(int fps)
    {
        if (fps <= 0) return;
        long period = Stopwatch.Frequency / fps;
        long now = Stopwatch.GetTimestamp();
        if (_due == 0 || now - _due > period) _due = now;
        else if (now < _due) Rl.WaitTime((_due - now) / (double)Stopwatch.Frequency);
        _due += period;
    }

    private bool _settle;
    private double _tornDownMs;

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => _settle = true;

    // The old scene (and the menu's warm-up city, if done) is garbage now: collected before the new one is built on top of it.
    private void OnSceneTornDown()
    {
        _tornDownMs = 0;
        if (Frames == 0) return;
        long start = Stopwatch.GetTimestamp();
        Collect();
        _tornDownMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static void Collect()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>
    /// After a scene load, still in the load's frame: every mesh goes up at once (the kept ones drop their arrays),
    /// then one full compacting collection. Steady play allocates nothing, so no collection would come otherwise:
    /// what the load left (the menu's warm-up city, build scratch, the uploaded arrays) would stay committed for
    /// the whole ride. A collection here costs tens of milliseconds in a frame that is already the load's.
    /// </summary>
    private void Settle()
    {
        _settle = false;
        if (World.Graphics != Device) return;
        long start = Stopwatch.GetTimestamp();
        int uploaded = Device.UploadAll(World.Render);
        long uploadedAt = Stopwatch.GetTimestamp();
        Collect();
        long end = Stopwatch.GetTimestamp();
        Debug.Log(string.Create(CultureInfo.InvariantCulture,
            $"Scene settled: collected between the scenes in {_tornDownMs:0} ms, {uploaded} meshes uploaded in {Stopwatch.GetElapsedTime(start, uploadedAt).TotalMilliseconds:0} ms ({Device.GpuMeshCount} on the GPU), collected in {Stopwatch.GetElapsedTime(uploadedAt, end).TotalMilliseconds:0} ms; managed heap {GC.GetTotalMemory(false) / 1048576.0:0} MiB ({GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0} MiB committed)."));
    }

    private bool _cursorLocked;

    // The game asks for the pointer held while walking; a scripted run never takes the real mouse.
    private void ApplyCursor()
    {
        bool want = Engine.Input.Cursor.LockStateOf(World) == Engine.Input.CursorLockMode.Locked && World.Input.Source == Input;
        if (want == _cursorLocked) return;
        _cursorLocked = want;
        if (want) Rl.DisableCursor(); else Rl.EnableCursor();
    }

    public void Dispose()
    {
        World.SceneLoaded -= OnSceneLoaded;
        World.SceneTornDown -= OnSceneTornDown;
        if (World.Graphics == Device) World.Graphics = null;
        if (World.Input.Source == Input) World.Input.Source = new NoInput();
        if (World.Audio.Device == Audio) World.Audio.UseDevice(null);
        Audio?.Dispose();
        Device.Dispose();
        Window.Dispose();
    }
}
