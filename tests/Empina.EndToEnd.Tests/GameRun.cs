using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Empina.EndToEnd.Tests;

/// <summary>Starts the real game executable under a virtual display with an input script.</summary>
public sealed class GameRun : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "empina-e2e-" + Guid.NewGuid().ToString("N")[..8]);
    public string DataDir => Path.Combine(Dir, "data");
    public string Stdout = "", Stderr = "";
    public int ExitCode;

    public GameRun() { Directory.CreateDirectory(DataDir); }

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
        if (!OperatingSystem.IsLinux()) return "end-to-end runs use xvfb-run, which exists on Linux only";
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (File.Exists(Path.Combine(dir, "xvfb-run"))) return null;
        return "xvfb-run is not installed (Debian package xvfb)";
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
        string scriptPath = Path.Combine(Dir, "script.txt");
        File.WriteAllText(scriptPath, script);
        var psi = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Dir,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", GameDll, "--data-dir", DataDir, "--script", scriptPath })
            psi.ArgumentList.Add(a);
        foreach (var a in extraArgs) psi.ArgumentList.Add(a);
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(psi)!;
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
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Dir };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "bash", path }) psi.ArgumentList.Add(a);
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
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (File.Exists(Path.Combine(dir, "xdotool"))) return true;
        return false;
    }

    public string Shot(string name) => Path.Combine(Dir, name);

    /// <summary>Reads the saved store the way an inspector would: key → (kind, value).</summary>
    public Dictionary<string, (long kind, object value)> SavedValues()
    {
        var result = new Dictionary<string, (long, object)>();
        using var c = new SqliteConnection($"Data Source={Path.Combine(DataDir, "empina.db")};Mode=ReadOnly;Pooling=False");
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
