using System.CommandLine;
using System.Globalization;
using System.Runtime.InteropServices;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Rendering;
using Empina.Engine.Storage;
using Empina.Engine.Web;
using Empina.Game.Scenes;
using Empina.Raylib;

namespace Empina;

public static class Program
{
    public const int ExitNoDisplay = 2;
    public const int ExitBadArguments = 64;
    /// <summary>The random seed of scripted runs.</summary>
    public const int ScriptSeed = 1987;

    public static int Main(string[] args)
    {
        var dataDir = new Option<DirectoryInfo?>("--data-dir") { Description = "Folder for the saved game and the log (default: the user's data folder)." };
        var windowed = new Option<bool>("--windowed") { Description = "Start in a window (the default)." };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start fullscreen (F11 or Alt+Enter toggles)." };
        var size = new Option<string?>("--size") { Description = "Window size as WIDTHxHEIGHT, e.g. 1600x900 (default 1280x720)." };
        // Taken as text and checked here: a typed option throws on "abc" instead of reporting it.
        var scene = new Option<string?>("--scene") { Description = "Scene to start in: 0 the menu, 1 the city." };
        var touch = new Option<bool>("--touch") { Description = "Ride with the on-screen buttons and stick instead of the keyboard." };
        var quality = new Option<int?>("--quality") { Description = "Graphics quality level, 0 (lowest) to 5 (default: 3, or 1 on a software renderer)." };
        var noAds = new Option<bool>("--no-ads") { Description = "Show no adverts; the reward buttons pay at once." };
        var traffic = new Option<int?>("--traffic") { Description = "How many traffic vehicles drive the city, 0 to 200 (default 20)." };
        var script = new Option<FileInfo?>("--script") { Description = "Play a file of timed input (see docs/scripted-input.md); links are recorded, not opened." };

        var root = new RootCommand("Empina: an open-world motorbike game. Ride, hold the wheelie, explore the city.")
        {
            dataDir, windowed, fullscreen, size, scene, touch, script, quality, noAds, traffic,
        };
        root.Validators.Add(r =>
        {
            // An option whose own value failed to parse has its error recorded already, and reading
            // its value throws: check only what parsed.
            T? Value<T>(Option<T> o) { try { return r.GetValue(o); } catch (InvalidOperationException) { return default; } }
            if (Value(windowed) && Value(fullscreen)) r.AddError("--windowed and --fullscreen exclude each other.");
            if (Value(size) is { } s && !TryParseSize(s, out _, out _)) r.AddError($"--size '{s}' is not WIDTHxHEIGHT with each at least 320x200.");
            if (Value(scene) is { } sc && !TryParseScene(sc, out _)) r.AddError($"--scene '{sc}' is not 0 (menu) or 1 (city).");
            if (Value(quality) is { } q && q is < 0 or > 5) r.AddError($"--quality must be 0 to 5, not {q}.");
            if (Value(traffic) is { } t && t is < 0 or > 200) r.AddError($"--traffic must be 0 to 200, not {t}.");
            if (Value(script) is { } f && !f.Exists) r.AddError($"--script: no such file {f.FullName}");
        });

        int exit = 0;
        root.SetAction(r =>
        {
            // Both checked by the validator above, so bad values never reach here.
            _ = TryParseSize(r.GetValue(size) ?? "1280x720", out int w, out int h);
            _ = TryParseScene(r.GetValue(scene) ?? "0", out int startScene);
            exit = Run(new LaunchOptions(
                r.GetValue(dataDir)?.FullName, r.GetValue(fullscreen), w, h, startScene, r.GetValue(script)?.FullName,
                r.GetValue(touch))
            { Quality = r.GetValue(quality), NoAds = r.GetValue(noAds), Traffic = r.GetValue(traffic) });
            return exit;
        });
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) Console.Error.WriteLine($"empina: {e.Message}");
            Console.Error.WriteLine("Try 'empina --help'.");
            return ExitBadArguments;
        }
        return parsed.Invoke();
    }

    public static bool TryParseScene(string s, out int scene) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out scene) && scene is 0 or 1;

    public static bool TryParseSize(string s, out int w, out int h)
    {
        w = h = 0;
        var p = s.ToLowerInvariant().Split('x');
        return p.Length == 2 && int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out w) &&
               int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out h) && w >= 320 && h >= 200 && w <= 16384 && h <= 16384;
    }

    private static int Run(LaunchOptions o)
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        string dataDir = o.DataDir ?? StorePaths.DefaultDataDirectory("empina");
        // With an explicit data folder everything of the run stays in it (tests, portable installs).
        string stateDir = o.DataDir ?? StorePaths.DefaultStateDirectory("empina");
        using var log = new LogFile(Path.Combine(stateDir, "empina.log"));
        Action<LogLevel, string> toFile = log.Write;
        Action<LogLevel, string> toConsole = (lvl, m) =>
        {
            if (lvl != LogLevel.Verbose) (lvl == LogLevel.Info ? Console.Out : Console.Error).WriteLine(m);
        };
        Debug.AddSink(toFile);
        Debug.AddSink(toConsole);
        Debug.Log($"Empina starting; saved game in {dataDir}, log in {log.Path}");

        var store = new SqliteStore(Path.Combine(dataDir, "empina.db"), new SqliteStoreOptions
        {
            Log = m => Debug.LogWarning(m),
            RecoveryFolder = stateDir,
        });
        var world = new World(store);
        world.MakeCurrent();
        // Launch choices belong to the world they launch, not to the process.
        Empina.Game.Shell.GameOptions.TouchControls = o.Touch;
        Empina.Game.Shell.GameOptions.DataFolder = dataDir;
        Empina.Game.Shell.GameOptions.TestShortcuts = o.ScriptPath != null;
        // A scripted run is the same run every time: fixed frame steps, single-threaded physics, one seed.
        if (o.ScriptPath != null) Empina.Engine.Mathematics.RandomSource.Seed(ScriptSeed);
        if (o.Quality is { } level) QualitySettings.SetQualityLevel(level);
        // The remembered preset, before the window opens, so a level with anti-aliasing gets a window that has it.
        else if (Empina.Game.Shell.graficos.SavedLevel() is { } saved) QualitySettings.SetQualityLevel(saved);
        Empina.Game.Shell.GameOptions.DisableAds = o.NoAds;
        if (o.Traffic is { } cars) Empina.Game.Shell.GameOptions.TrafficCap = cars;
        // A script cannot answer a dialog it does not expect: scripted runs never ask.
        Empina.Game.Shell.GameOptions.AskAdConsent = o.ScriptPath == null;
        Empina.Game.Shell.GameOptions.WarmUpCity = true;
        GameScenes.Register(world);

        ScriptedInput? scripted = null;
        FrameMeter? measuring = null;
        if (o.ScriptPath != null)
        {
            InputScript parsedScript;
            try { parsedScript = InputScript.Parse(File.ReadAllText(o.ScriptPath)); }
            catch (FormatException e)
            {
                Console.Error.WriteLine($"empina: {e.Message}");
                world.Dispose();
                return ExitBadArguments;
            }
            scripted = new ScriptedInput(parsedScript)
            {
                Quit = () => world.QuitRequested = true,
                FindElement = name => world.UI.TryFindElementCentre(name, out var c) ? c : null,
                Log = m => Debug.Log(m),
            };
            var meter = measuring = new FrameMeter(world);
            scripted.Measure = what => { if (what == "start") meter.Start(); else meter.Stop(); };
            world.Input.Source = scripted;
            world.LinkOpener = new RecordingLinkOpener();
        }
        else world.LinkOpener = new SystemLinkOpener();

        // SIGTERM and Ctrl+C end the run through the normal exit path, so the game is saved.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; world.QuitRequested = true; });
        using var intr = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; world.QuitRequested = true; });

        int code = 0;
        try
        {
            DesktopHost.Run(world, new DesktopOptions
            {
                Width = o.Width,
                Height = o.Height,
                Fullscreen = o.Fullscreen,
                FixedFrameStep = scripted != null ? 1.0 / 60.0 : null,
                Started = host =>
                {
                    if (scripted != null) scripted.Screenshot = path => host.Device.RequestScreenshot(Path.GetFullPath(path));
                    world.LoadSceneNow(o.Scene);
                },
                BeforeFrame = host =>
                {
                    measuring?.Tick();
                    // The first frame after the scene is built is the first the player can use.
                    if (host.Frames == 1) Debug.Log($"Interactive {started.ElapsedMilliseconds} ms after start.");
                },
            });
        }
        catch (NoDisplayException e)
        {
            Debug.LogError($"empina: {e.Message}"); // one line, on the terminal and in the log
            code = ExitNoDisplay;
        }
        finally
        {
            world.Dispose(); // commits the saved game
            if (store.Saved) Debug.Log("Empina stopped; game saved.");
            else if (store.RecoveryPath != null)
                Debug.LogWarning($"Empina stopped; progress NOT saved ({store.FailureReason}); the unsaved changes are in '{store.RecoveryPath}' and will be merged at the next start.");
            else Debug.LogError($"Empina stopped; progress NOT saved ({store.FailureReason}); the unsaved changes are lost.");
            Debug.RemoveSink(toConsole);
            Debug.RemoveSink(toFile);
        }
        return code;
    }
}

/// <summary>
/// Measures a stretch of frames a script marks: bytes allocated on the main thread, time per frame, its 99th
/// percentile and the longest frame, and the managed heap and the resident memory at both ends (with a software
/// renderer the GPU's textures and buffers live in the process, so the resident size counts them).
/// </summary>
internal sealed class FrameMeter(World world)
{
    private long _bytes, _heap, _resident;
    private int _frame;
    private double _longest, _last;
    private bool _on;
    // Room for ten minutes at the cap, filled without allocating while measured.
    private readonly double[] _times = new double[36_000];
    private int _count;
    private readonly System.Diagnostics.Stopwatch _clock = new();

    public void Start()
    {
        _heap = Heap();
        _resident = Resident();
        _frame = world.Time.frameCount;
        _longest = _last = 0;
        _count = 0;
        _on = true;
        _clock.Restart();
        _bytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Called once a frame, before it runs.</summary>
    public void Tick()
    {
        if (!_on) return;
        double now = _clock.Elapsed.TotalMilliseconds;
        _longest = Math.Max(_longest, now - _last);
        if (_count < _times.Length) _times[_count++] = now - _last;
        _last = now;
    }

    public void Stop()
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _bytes;
        int frames = world.Time.frameCount - _frame;
        double ms = _clock.Elapsed.TotalMilliseconds;
        _on = false;
        long heap = Heap(), resident = Resident();
        var sorted = _times.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        double p99 = sorted.Length == 0 ? 0 : sorted[Math.Max(0, (int)Math.Ceiling(0.99 * sorted.Length) - 1)];
        Debug.Log(string.Create(CultureInfo.InvariantCulture,
            $"Measured {frames} frames: {bytes} bytes allocated, {ms / Math.Max(1, frames):0.00} ms per frame, 99th percentile {p99:0.0} ms, longest {_longest:0.0} ms; " +
            $"managed heap {_heap / 1024} -> {heap / 1024} KiB, resident {_resident / 1048576.0:0.0} -> {resident / 1048576.0:0.0} MiB."));
    }

    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    private static long Resident()
    {
        using var me = System.Diagnostics.Process.GetCurrentProcess();
        return me.WorkingSet64;
    }
}

public sealed record LaunchOptions(string? DataDir, bool Fullscreen, int Width, int Height, int Scene, string? ScriptPath, bool Touch)
{
    /// <summary>The quality level asked for on the command line; null lets the game choose for the machine.</summary>
    public int? Quality { get; init; }
    /// <summary>No adverts; rewards pay at once.</summary>
    public bool NoAds { get; init; }
    /// <summary>The city's traffic cap; null keeps the game's own.</summary>
    public int? Traffic { get; init; }
}
