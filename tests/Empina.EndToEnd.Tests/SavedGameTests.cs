/*
 * Runs the real game as a child process under bad conditions and checks its exit code, its
 * messages and what its store holds afterwards. The disk tests rely on each press of "e" adding
 * 10000, so the saved balance tells how many presses were kept. The kill test repeats one cycle on
 * a single store: start, press, kill, check the file, then work out how old the first unsaved
 * press was. Tests that need a display, a small disk or xdotool are skipped where it is missing.
 */
using System.Diagnostics;
using System.Globalization;
using Empina.Engine.Tests.Storage;
using Microsoft.Data.Sqlite;
using Xunit;
using Xunit.Abstractions;

namespace Empina.EndToEnd.Tests;

/// <summary>The real executable against a disk that fills, a read-only folder, bad command lines and kill -9.</summary>
public sealed class SavedGameTests(ITestOutputHelper output)
{
    /// <summary>
    /// Covers a negative number, one that is too large and a word that is no number at all.
    /// </summary>
    [Theory]
    [InlineData("-1")]
    [InlineData("201")]
    [InlineData("lots")]
    public void BadTrafficValueExits64WithOneLine(string value)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(GameRun.GameDll);
        psi.ArgumentList.Add("--traffic");
        psi.ArgumentList.Add(value);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit(60000);
        Assert.Equal(64, p.ExitCode);
        // Only the first line that is not empty has to name the option; further lines are allowed
        // here.
        Assert.Contains("--traffic", err.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0]);
    }

    /// <summary>
    /// Besides text and a fraction, the cases include a number too large for 32 bits, a whole
    /// number that is refused, and null for an option with nothing after it.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("1.5")]
    [InlineData("99999999999")]
    [InlineData("2")]
    [InlineData(null)]
    public void BadSceneValueExits64WithOneLine(string? value)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(GameRun.GameDll);
        psi.ArgumentList.Add("--scene");
        // Null adds no argument, so --scene ends the command line.
        if (value != null) psi.ArgumentList.Add(value);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit(60000);
        Assert.Equal(64, p.ExitCode);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length); // the problem, and the pointer to --help that every option error gets
        Assert.StartsWith("empina: ", lines[0]);
        Assert.Contains("--scene", lines[0]);
        // .NET starts each stack frame it prints this way, so this catches an exception trace on
        // either stream.
        Assert.DoesNotContain("   at ", err + stdout);
    }

    [SkippableFact]
    public void DiskFillingDuringPlayShowsTheNoticeNeverClaimsSavedAndTheNextStartMerges()
    {
        Skip.If(GameRun.NoDisplayReason() is { } noDisplay, GameRun.NoDisplayReason());
        // Declared before the run and the display so that it is disposed after them: using
        // declarations are released in reverse order, and the game's folder lies on this disk.
        using var disk = SmallDisk.TryMount(1024, out string? why);
        Skip.If(disk is null, why);
        using var run = new GameRun(disk.Path);
        using var display = VirtualDisplay.Start();

        // Presses of "e" (+10000 each) from about two seconds on; the disk is filled before the first.
        const string script = """
            60 screenshot before.png
            150 press e
            170 press e
            190 press e
            330 screenshot notice.png
            360 quit
            """;
        using (var game = run.StartGame(display, script, [], redirect: true))
        {
            // Both pipes are drained while the game runs; a full one would block the game and make
            // it seem to hang.
            var so = game.StandardOutput.ReadToEndAsync();
            var se = game.StandardError.ReadToEndAsync();
            // Filling the disk must wait until the game is running, yet come before the first
            // press at 150, so that the stored balance is still 0 when saving starts to fail.
            WaitForLine(run.LogPath, "Interactive", TimeSpan.FromSeconds(60));
            Thread.Sleep(800); // the first start's own writes reach the file
            disk.Fill();
            Assert.True(game.WaitForExit(120_000), "the game did not quit");
            // Result waits for each stream to close, so the text is complete once the game has
            // exited.
            string all = so.Result + se.Result;
            output.WriteLine(all);

            Assert.Equal(0, game.ExitCode);
            Assert.DoesNotContain("game saved", all);
            Assert.Contains("Could not save", all);
            Assert.Contains("On screen: Cannot save: the disk is full. Progress is not being saved.", all);
            Assert.Contains("Empina stopped; progress NOT saved (the disk is full)", all);
            Assert.DoesNotContain("ALSA lib", all); // the sound library's chatter is in the log file only
            Assert.DoesNotContain("   at ", all);
        }

        // The notice is on screen (a red band across the top), and was not before the disk filled.
        var before = Png.Read(run.Shot("before.png"));
        var notice = Png.Read(run.Shot("notice.png"));
        Assert.True(NoticeCover(notice) > 0.5, $"no notice on screen ({NoticeCover(notice):0.00})");
        Assert.True(NoticeCover(before) < 0.05, "a notice before anything failed");
        Assert.True(File.Exists(run.StorePath + ".recovery"), "no recovery file beside the store");
        // Still full, the store opens in a standard tool: no unusable side file was left.
        Assert.Equal(0.0, Convert.ToDouble(run.SavedValues()["Dinheiro"].value, CultureInfo.InvariantCulture));

        // Space must be free before the next start, or the recovered changes could not be written
        // back.
        disk.Free();
        // This run presses nothing, so the 30000 found afterwards can come only from the three
        // presses kept in the recovery file.
        run.Run("10 quit", TimeSpan.FromMinutes(2));
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("Merged", run.Stdout + run.Stderr);
        Assert.Contains("game saved", run.Stdout);
        Assert.False(File.Exists(run.StorePath + ".recovery"));
        Assert.Equal(30000.0, Convert.ToDouble(run.SavedValues()["Dinheiro"].value, CultureInfo.InvariantCulture));
    }

    [SkippableFact]
    public void ReadOnlyFolderPlaysFromTheSavedMoneyAndSaysChangesAreNotKept()
    {
        Skip.If(GameRun.NoDisplayReason() is { } noDisplay, GameRun.NoDisplayReason());
        using var disk = SmallDisk.TryMount(2048, out string? why);
        Skip.If(disk is null, why);
        using var run = new GameRun(disk.Path);
        // Five presses put 50000 in the store while it can still be written, giving the read-only
        // run a known starting balance.
        run.Run("30 press e\n40 press e\n50 press e\n60 press e\n70 press e\n90 quit", TimeSpan.FromMinutes(2));
        Assert.Equal(50000.0, Convert.ToDouble(run.SavedValues()["Dinheiro"].value, CultureInfo.InvariantCulture));

        disk.SetReadOnly(true);
        try
        {
            // The single press here must leave the store at 50000; its 10000 shows up only after
            // the last run, as 60000.
            run.Run("40 press e\n60 quit", TimeSpan.FromMinutes(2));
            string all = run.Stdout + run.Stderr;
            output.WriteLine(all);
            Assert.Equal(0, run.ExitCode);
            Assert.Contains("On screen: Cannot save: the save folder is read-only. Changes will not be kept.", all);
            Assert.DoesNotContain("game saved", all);
            Assert.Equal(50000.0, Convert.ToDouble(run.SavedValues()["Dinheiro"].value, CultureInfo.InvariantCulture));
        }
        finally
        {
            // Runs even when a check above fails, so the disk does not stay read-only for the
            // clean-up.
            disk.SetReadOnly(false);
        }

        // The change made while read-only was kept aside and comes back on top of the 50000 it was played from.
        run.Run("10 quit", TimeSpan.FromMinutes(2));
        Assert.Contains("Merged", run.Stdout + run.Stderr);
        Assert.Equal(60000.0, Convert.ToDouble(run.SavedValues()["Dinheiro"].value, CultureInfo.InvariantCulture));
    }

    [SkippableFact]
    public void FreshDataFolderOnAFullDiskRunsAndEndsCleanly()
    {
        Skip.If(GameRun.NoDisplayReason() is { } noDisplay, GameRun.NoDisplayReason());
        using var disk = SmallDisk.TryMount(256, out string? why);
        Skip.If(disk is null, why);
        // The disk is filled before the run is set up, so the game's folder has no room from the
        // very start.
        disk.Fill();
        using var run = new GameRun(disk.File("fresh"));
        run.Run("20 press e\n40 quit", TimeSpan.FromMinutes(2));
        string all = run.Stdout + run.Stderr;
        output.WriteLine(all);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("cannot write the log file", all);
        Assert.Contains("progress NOT saved (the disk is full)", all);
        Assert.DoesNotContain("   at ", all);
        // A file created on a full disk can be left with no content; only the log may be empty
        // here.
        Assert.DoesNotContain(Directory.GetFiles(run.DataDir), f => new FileInfo(f).Length == 0 && !f.EndsWith(".log", StringComparison.Ordinal));

        // Both folders refused, so the recovery file went to the temp folder; it belongs to this run only.
        var recovery = System.Text.RegularExpressions.Regex.Match(all, @"changes are in '([^']+)'");
        Assert.True(recovery.Success, "no recovery file named");
        File.Delete(recovery.Groups[1].Value);
    }

    [SkippableFact]
    public void StartsOnAnXServerThatResetsNeverCrash()
    {
        Skip.If(GameRun.NoDisplayReason() is { } noDisplay, GameRun.NoDisplayReason());
        // Six starts by default; the environment variable can ask for more.
        int starts = OptIn("EMPINA_RESET_STARTS", 6);
        // Without -noreset an X server resets when its last client leaves. Each game here is the
        // only client this test connects, so the following start can meet a server in the middle
        // of its reset.
        using var display = VirtualDisplay.Start(noReset: false);
        using var run = new GameRun();
        for (int i = 0; i < starts; i++)
        {
            using var game = run.StartGame(display, "3 quit", [], redirect: true);
            var so = game.StandardOutput.ReadToEndAsync();
            var se = game.StandardError.ReadToEndAsync();
            Assert.True(game.WaitForExit(60_000), "a start hung");
            Assert.True(game.ExitCode == 0, $"start {i + 1} of {starts} ended with {game.ExitCode}\n{so.Result}\n{se.Result}");
        }

        output.WriteLine($"{starts} starts on an X server without -noreset, none crashed");
    }

    [SkippableFact]
    public void WindowThatCannotOpenExitsTwoWithOneLine()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "display detection is checked on Linux");
        using var run = new GameRun();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { GameRun.GameDll, "--data-dir", run.DataDir }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = ":4095"; // no server there
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit(60000);
        Assert.Equal(2, p.ExitCode);
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(":4095", err);
    }

    /// <summary>
    /// kill -9 at random moments while the money goes up, in both input modes: every store stays
    /// readable and no run loses more than a second of real time. EMPINA_CRASH_RUNS sets the runs
    /// per mode (25 for the full 50-run check; see docs/benchmarks.md).
    /// </summary>
    [SkippableFact]
    public void KilledRunsLeaveIntactStoresAndLoseAtMostOneSecond()
    {
        Skip.If(GameRun.NoDisplayReason() is { } noDisplay, GameRun.NoDisplayReason());
        Skip.If(!OnPath("xdotool"), "xdotool is not installed (Debian package xdotool); the key-event kills need it");
        int runsPerMode = OptIn("EMPINA_CRASH_RUNS", 2);
        // The seed is the run count, so the same setting draws the same kill delays each time.
        var random = new Random(runsPerMode);
        using var display = VirtualDisplay.Start();
        using var run = new GameRun();
        var losses = new List<(string Mode, double Lost)>();
        // Even runs are scripted and odd ones use real key events, giving each mode exactly
        // runsPerMode kills. They share one store, so money carries over from run to run.
        for (int i = 0; i < runsPerMode * 2; i++)
        {
            bool scripted = i % 2 == 0;
            double lost = KillOnce(run, display, scripted, random);
            losses.Add((scripted ? "script" : "keys", lost));
            Assert.True(lost <= 1.0, $"run {i + 1} ({(scripted ? "--script" : "key events")}) lost {lost:0.000} s");
        }

        foreach (var mode in new[] { "script", "keys" })
        {
            var l = losses.Where(x => x.Mode == mode).Select(x => x.Lost).ToList();
            output.WriteLine($"{mode}: {l.Count} kills, lost at most {l.Max():0.000} s, mean {l.Average():0.000} s");
        }
    }

    /// <summary>
    /// Returns the seconds of play lost in one kill. It notes the saved money, starts the game,
    /// collects the time of each press, kills the process and reads the store again. The rise in
    /// money gives the number of presses saved, and the first press beyond that number dates the
    /// loss.
    /// </summary>
    private double KillOnce(GameRun run, VirtualDisplay display, bool scripted, Random random)
    {
        double before = SavedMoney(run);
        var presses = new List<DateTime>();
        string? script = null;
        if (scripted)
        {
            var lines = new List<string>();
            // Presses fall 9 apart, from 11 up to 3602. The log line comes just before its press
            // at the same mark, since its timestamp later stands for the time of that press. No
            // quit is scripted, because the kill has to end the run.
            for (int k = 1; k <= 400; k++)
            {
                lines.Add($"{2 + 9 * k} log press {k}");
                lines.Add($"{2 + 9 * k} press e");
            }

            script = string.Join('\n', lines);
        }

        using var game = run.StartGame(display, script, [], redirect: true);
        // The output is not wanted, but it must be read all the same so that a full pipe cannot
        // stall the game.
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        WaitForLine(run.LogPath, "Interactive", TimeSpan.FromSeconds(60));
        if (!scripted)
        {
            // A first start with keys asks the advert question, which holds the keys until answered: answer it
            // as a player would, with the arrows and Enter (it holds the game's keys from the press loop below).
            var warmUp = Stopwatch.StartNew();
            // The store is polled for the answer and the keys are sent again each round, since
            // early ones may arrive before the window takes input.
            while (!Answered(run))
            {
                Assert.True(warmUp.Elapsed < TimeSpan.FromSeconds(20), "the advert question never took the keys");
                Xdotool(display, "mousemove", "640", "360", "key", "Right", "sleep", "0.2", "key", "Return");
                Thread.Sleep(1500); // the store writes the answer within its commit interval
            }

            // The window takes key events only once it is mapped under the pointer: press until a
            // change reaches the store, then let every warm-up press settle and count from there.
            warmUp.Restart();
            while (SavedMoney(run) == before)
            {
                Assert.True(warmUp.Elapsed < TimeSpan.FromSeconds(20), "the game never took a key press");
                Xdotool(display, "mousemove", "640", "360", "keydown", "e", "sleep", "0.04", "keyup", "e");
                Thread.Sleep(300);
            }

            Thread.Sleep(1000);
            // Warm-up presses are not in the list, so the starting balance is read again once they
            // have been stored; otherwise they would count as saved presses nobody recorded.
            before = SavedMoney(run);
        }

        // The kill comes between 0.7 and 3.7 seconds from here, so it can land anywhere between
        // two saves.
        var killAt = DateTime.Now.AddSeconds(0.7 + random.NextDouble() * 3.0);
        if (scripted)
        {
            Thread.Sleep(killAt - DateTime.Now);
        }
        else
        {
            while (DateTime.Now < killAt)
            {
                // The key went down 40 ms before xdotool returns; starting xdotool can take far
                // longer on a loaded machine, so time the press from its return.
                Xdotool(display, "mousemove", "640", "360", "keydown", "e", "sleep", "0.04", "keyup", "e");
                presses.Add(DateTime.Now.AddSeconds(-0.04));
                Thread.Sleep(60);
            }
        }

        DateTime killed = DateTime.Now;
        game.Kill(); // SIGKILL
        game.WaitForExit();

        if (scripted)
        {
            // Read only after the process has ended. The first 23 characters of a line are its
            // timestamp, down to the millisecond, in local time like the kill time.
            foreach (string line in File.ReadLines(run.LogPath))
            {
                int at = line.IndexOf(" INFO  press ", StringComparison.Ordinal);
                if (at > 0) presses.Add(DateTime.ParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
            }
        }

        // The game may log a press between the clock reading and the kill itself; such a press
        // would give a negative loss.
        presses.RemoveAll(t => t > killed);
        // Opened read-only so the check changes nothing, and without pooling so that disposing
        // really closes the file before the next run.
        using (var c = new SqliteConnection($"Data Source={run.StorePath};Mode=ReadOnly;Pooling=False"))
        {
            c.Open();
            using var check = c.CreateCommand();
            check.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", check.ExecuteScalar());
        }

        double after = SavedMoney(run);
        double savedPresses = (after - before) / 10000.0;
        // The rise must be a whole number of presses, none negative and no more than were made; a
        // torn or doubled write would break this.
        Assert.True(savedPresses == Math.Floor(savedPresses) && savedPresses >= 0 && savedPresses <= presses.Count,
            $"money went from {before} to {after} with {presses.Count} presses");
        int saved = (int)savedPresses;
        // Presses are in time order and the earliest count as saved, so presses[saved] is the
        // first one lost. With 12 presses and 10 saved, the loss runs from the eleventh press to
        // the kill.
        double lost = saved == presses.Count ? 0 : (killed - presses[saved]).TotalSeconds;
        string report = $"{(scripted ? "script" : "keys  ")}: {presses.Count} presses, {saved} saved, lost {lost:0.000} s";
        output.WriteLine(report);
        if (lost > 1.0)
            output.WriteLine($"  killed {killed:HH:mm:ss.fff}; presses {string.Join(' ', presses.Select(t => t.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)))}");
        return lost;
    }

    /// <summary>
    /// Any stored answer counts, whether yes or no; only the key's presence is tested.
    /// </summary>
    private static bool Answered(GameRun run)
    {
        try
        {
            return run.HasStore && run.SavedValues().ContainsKey("ConsentimentoAnuncios");
        }
        catch (SqliteException)
        {
            return false; // the file is still being made
        }
    }

    /// <summary>
    /// A missing store, a missing balance and a store that cannot be read yet all give 0, so
    /// callers can poll from the first start on.
    /// </summary>
    private static double SavedMoney(GameRun run)
    {
        try
        {
            return run.HasStore && run.SavedValues().TryGetValue("Dinheiro", out var m) ? Convert.ToDouble(m.value, CultureInfo.InvariantCulture) : 0;
        }
        catch (SqliteException)
        {
            return 0; // the file is still being made
        }
    }

    /// <summary>
    /// Runs a chain of xdotool commands in one process and waits for it to end. The press times
    /// depend on that wait, as they are counted back from its return.
    /// </summary>
    private static void Xdotool(VirtualDisplay display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        using var p = Process.Start(psi)!;
        p.WaitForExit();
    }

    /// <summary>Fraction of the top band the save notice covers that is its dark red.</summary>
    private static double NoticeCover(Png shot) => shot.FractionNear(0.3, 0.15, 0.7, 0.18, 130, 20, 20, 45);

    /// <summary>
    /// Looks for the file in each PATH folder without running it; the colon separator is the Unix
    /// one.
    /// </summary>
    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, program)));

    /// <summary>
    /// An unset variable, text, zero or a negative number gives the fallback, so callers get at
    /// least one run. The kill test needs that, because Max and Average throw on an empty list.
    /// </summary>
    private static int OptIn(string variable, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(variable), out int n) && n > 0 ? n : fallback;

    /// <summary>
    /// Reads the whole file again every 20 ms until the text appears anywhere in it, and throws
    /// when the time is up, so a caller never goes on without it.
    /// </summary>
    private static void WaitForLine(string path, string text, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            try
            {
                // The sharing flags let the game go on writing, renaming or deleting its log while
                // it is read here. A missing file or folder raises a kind of IOException, which
                // means trying again.
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                if (new StreamReader(stream).ReadToEnd().Contains(text, StringComparison.Ordinal)) return;
            }
            catch (IOException)
            {
                // Not there yet.
            }

            Thread.Sleep(20);
        }

        throw new TimeoutException($"no '{text}' in {path} within {timeout.TotalSeconds} s");
    }
}
