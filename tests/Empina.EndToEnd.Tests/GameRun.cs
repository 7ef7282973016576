using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Empina.EndToEnd.Tests;

/// <summary>
/// A private Xvfb: it picks a free display number itself and tells us (-displayfd), so parallel
/// runs never collide, and -noreset keeps it from resetting between clients unless asked to.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The DISPLAY value, e.g. ":3".</summary>
    public string Name { get; }

    public static VirtualDisplay Start(bool noReset = true)
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        if (noReset) psi.ArgumentList.Add("-noreset");
        var server = Process.Start(psi)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            try { server.Kill(); } catch (InvalidOperationException) { }
            server.Dispose();
            throw new InvalidOperationException("Xvfb did not report a display number");
        }
        return new VirtualDisplay(server, ":" + line.Result.Trim());
    }

    public void Dispose()
    {
        try
        {
            if (!_server.HasExited)
            {
                _server.Kill();
                _server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}

/// <summary>Starts the real game executable under a virtual display with an input script.</summary>
public sealed class GameRun : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "empina-e2e-" + Guid.NewGuid().ToString("N")[..8]);
    public readonly string DataDir;
    public string Stdout = "", Stderr = "";
    public int ExitCode;
    /// <summary>Extra environment for the game (where photos go, say).</summary>
    public readonly Dictionary<string, string> Environment = new();

    /// <param name="dataDir">Where the save and the log go (a small disk, say); a fresh folder by default.</param>
    public GameRun(string? dataDir = null)
    {
        Directory.CreateDirectory(Dir);
        DataDir = dataDir ?? Path.Combine(Dir, "data");
        Directory.CreateDirectory(DataDir);
    }

    public string StorePath => Path.Combine(DataDir, "empina.db");

    public bool HasStore => File.Exists(StorePath);

    public static string RepoRoot
    {
        get
        {
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d != null && !File.Exists(Path.Combine(d.FullName, "Empina.slnx"))) d = d.Parent;
            return d?.FullName ?? throw new InvalidOperationException("repository root not found");
        }
    }

    /// <summary>The built game, from the same configuration as these tests.</summary>
    public static string GameDll
    {
        get
        {
            string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            return Path.Combine(RepoRoot, "src", "Empina", "bin", config, "net10.0", "empina.dll");
        }
    }

    /// <summary>Why no virtual display can be had here, or null when one can.</summary>
    public static string? NoDisplayReason()
    {
        if (!OperatingSystem.IsLinux()) return "end-to-end runs use Xvfb, which exists on Linux only";
        foreach (var dir in (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (File.Exists(Path.Combine(dir, "Xvfb"))) return null;
        return "Xvfb is not installed (Debian package xvfb)";
    }

    public void Run(string script, TimeSpan timeout, params string[] extraArgs)
    {
        RunOnce(script, timeout, extraArgs);
        // A virtual display that another run grabbed first is the machine's hiccup, not the game's: try once more.
        if (ExitCode == 2 && (Stderr + Stdout).Contains("display", StringComparison.OrdinalIgnoreCase))
            RunOnce(script, timeout, extraArgs);
    }

    private void RunOnce(string script, TimeSpan timeout, string[] extraArgs)
    {
        using var display = VirtualDisplay.Start();
        using var p = StartGame(display, script, extraArgs, redirect: true);
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(true);
            throw new TimeoutException($"the game did not quit within {timeout.TotalSeconds} s\n{so.Result}\n{se.Result}");
        }
        Stdout = so.Result;
        Stderr = se.Result;
        ExitCode = p.ExitCode;
    }

    /// <summary>
    /// Runs the game on its real window input under a virtual display while <paramref name="driver"/>
    /// (a shell script; $GAME_PID is the game, $WID its window) works the window with xdotool, then
    /// ends the game the orderly way (SIGTERM saves) unless the driver already did.
    /// </summary>
    public void RunDriven(string driver, TimeSpan timeout, params string[] extraArgs)
    {
        RunDrivenOnce(driver, timeout, extraArgs);
        // As with scripted runs: a display another run took first is worth one more try.
        if (ExitCode == 2) RunDrivenOnce(driver, timeout, extraArgs);
    }

    private void RunDrivenOnce(string driver, TimeSpan timeout, string[] extraArgs)
    {
        string game = string.Join(" ", new[] { "dotnet", Quote(GameDll), "--data-dir", Quote(DataDir) }.Concat(extraArgs.Select(Quote)));
        string script = $$"""
            set -u
            {{game}} &
            GAME_PID=$!
            WID=""
            for i in $(seq 600); do
              WID=$(xdotool search --name '^Empina$' 2>/dev/null | head -1)
              [ -n "$WID" ] && break
              kill -0 $GAME_PID 2>/dev/null || { wait $GAME_PID; exit $?; }
              sleep 0.1
            done
            [ -n "$WID" ] || { kill -TERM $GAME_PID; exit 3; }
            {{driver}}
            kill -TERM $GAME_PID 2>/dev/null
            wait $GAME_PID
            """;
        string path = Path.Combine(Dir, "driver.sh");
        File.WriteAllText(path, script);
        using var display = VirtualDisplay.Start();
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Dir };
        psi.ArgumentList.Add(path);
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(psi)!;
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(true);
            throw new TimeoutException($"the driven run did not end within {timeout.TotalSeconds} s\n{so.Result}\n{se.Result}");
        }
        Stdout = so.Result;
        Stderr = se.Result;
        ExitCode = p.ExitCode;
    }

    private static string Quote(string s) => "'" + s.Replace("'", "'\\''") + "'";

    public static bool HasXdotool()
    {
        foreach (var dir in (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (File.Exists(Path.Combine(dir, "xdotool"))) return true;
        return false;
    }

    /// <summary>Starts the game on <paramref name="display"/> with this run's data folder; the caller waits or kills.</summary>
    public Process StartGame(VirtualDisplay display, string? script, string[] extraArgs, bool redirect = false)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = redirect,
            RedirectStandardError = redirect,
            WorkingDirectory = Dir,
        };
        foreach (var a in new[] { GameDll, "--data-dir", DataDir }) psi.ArgumentList.Add(a);
        if (script != null)
        {
            string scriptPath = Path.Combine(Dir, "script.txt");
            File.WriteAllText(scriptPath, script);
            psi.ArgumentList.Add("--script");
            psi.ArgumentList.Add(scriptPath);
        }
        foreach (var a in extraArgs) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        foreach (var (k, v) in Environment) psi.Environment[k] = v;
        return Process.Start(psi)!;
    }

    public string LogPath => Path.Combine(DataDir, "empina.log");

    public string Shot(string name) => Path.Combine(Dir, name);

    /// <summary>Reads the saved store the way an inspector would: key → (kind, value).</summary>
    public Dictionary<string, (long kind, object value)> SavedValues()
    {
        var result = new Dictionary<string, (long, object)>();
        using var c = new SqliteConnection($"Data Source={StorePath};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM kv";
        using var r = cmd.ExecuteReader();
        while (r.Read()) result[r.GetString(0)] = (r.GetInt64(1), r.GetValue(2));
        return result;
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch { /* leave it for inspection if locked */ }
    }
}
