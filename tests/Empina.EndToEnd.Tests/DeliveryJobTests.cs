/*
 * Plays two delivery jobs in the real game and checks that the pay reaches the save file while the
 * game runs and is still there after it is killed. The script logs a line after each payment;
 * WaitForLine polls the log for it, then SavedMoney polls the store for the new balance. The
 * script has no quit step, so the game plays on until the test kills it. Only then are the console
 * output, the log and the screenshots examined.
 */
using System.Diagnostics;
using Xunit;

namespace Empina.EndToEnd.Tests;

public class DeliveryJobTests
{
    // F9 and F10 put the rider at the next stop of the gas and the ice-cream job; Enter presses the
    // job's button on show. A whole gas run, a pause for the save, then one ice-cream delivery.
    private const string Script = """
        30 press f9
        70 screenshot gas-depot.png
        80 press enter
        110 screenshot gas-workbike.png
        120 hold up
        200 release up
        230 screenshot gas-riding.png
        240 press f9
        280 screenshot gas-house1.png
        290 press enter
        320 screenshot gas-house1-done.png
        330 press f9
        360 press enter
        380 press f9
        410 press enter
        430 press f9
        470 screenshot gas-close.png
        480 press enter
        510 screenshot gas-paid.png
        511 log gas paid
        640 press f10
        680 screenshot ice-shop.png
        690 press enter
        720 screenshot ice-carrying.png
        730 press f10
        770 screenshot ice-house.png
        780 press enter
        810 screenshot ice-paid.png
        811 log ice paid
        """;

    /// <summary>
    /// As decimals, Go is 45, 190, 96 and Accent 255, 198, 26; Button accepts pixels near these,
    /// with a tolerance of 30.
    /// </summary>
    private static readonly (byte r, byte g, byte b) Go = (0x2D, 0xBE, 0x60), Accent = (0xFF, 0xC6, 0x1A);

    [SkippableFact]
    public void AGasRunFromStartToPayAndAnIceCreamDeliveryAreSavedThroughAKill()
    {
        string? why = GameRun.NoDisplayReason();
        Skip.If(why != null, why);
        // Disposal runs in reverse order: the game's handle, then the display, and last the folder
        // both depend on.
        using var run = new GameRun();
        using var display = VirtualDisplay.Start();
        using var game = run.StartGame(display, Script, ["--scene", "1"], redirect: true);
        var output = new System.Text.StringBuilder();
        // Output and error lines arrive on background threads, possibly at once, and StringBuilder
        // is not thread-safe, hence the lock.
        game.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        game.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        // Without these readers a full pipe would block the game.
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            // A fresh save starts with no money: the gas run pays 500, the delivery 300 more.
            WaitForLine(run.LogPath, "gas paid", TimeSpan.FromMinutes(3), game);
            // Must see 500 before the second job pays, as the balance is 800 from then on; the
            // script's gap between steps 511 and 640 leaves time for that.
            Assert.Equal(500.0, SavedMoney(run, 500.0));
            WaitForLine(run.LogPath, "ice paid", TimeSpan.FromMinutes(2), game);
            Assert.Equal(800.0, SavedMoney(run, 800.0));
        }
        finally
        {
            if (!game.HasExited) game.Kill(); // SIGKILL: nothing more is written
            // Without a timeout this also waits for the redirected output to end, so the text read
            // below is complete.
            game.WaitForExit();
        }
        Assert.Equal(800.0, SavedMoney(run, 800.0));
        string log;
        lock (output) log = output.ToString();
        Assert.DoesNotContain("Exception", log + File.ReadAllText(run.LogPath));

        string? keep = Environment.GetEnvironmentVariable("EMPINA_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            foreach (var shot in Directory.GetFiles(run.Dir, "*.png")) File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), true);
        }
        string[] names =
        [
            "gas-depot", "gas-workbike", "gas-riding", "gas-house1", "gas-house1-done", "gas-close", "gas-paid",
            "ice-shop", "ice-carrying", "ice-house", "ice-paid",
        ];
        var shots = names.Select(n => Png.Read(run.Shot(n + ".png"))).ToArray();
        foreach (var p in shots) Assert.True(p.DistinctColours() > 40, "a screenshot looks blank");
        Png Shot(string n) => shots[Array.IndexOf(names, n)];

        // The job's button sits low in the middle: green to start, hand over and pick up, yellow to close and deliver.
        double Button(string n, (byte r, byte g, byte b) c) => Shot(n).FractionNear(0.33, 0.63, 0.67, 0.71, c.r, c.g, c.b, 30);
        foreach (var n in new[] { "gas-depot", "gas-house1", "ice-shop" }) Assert.True(Button(n, Go) > 0.4, $"{n}: no job button ({Button(n, Go):0.00})");
        foreach (var n in new[] { "gas-close", "ice-house" }) Assert.True(Button(n, Accent) > 0.4, $"{n}: no job button ({Button(n, Accent):0.00})");
        foreach (var n in new[] { "gas-workbike", "gas-riding", "gas-house1-done", "ice-carrying" })
            Assert.True(Button(n, Go) < 0.1 && Button(n, Accent) < 0.1, $"{n}: a job button still shows");
        Assert.True(Shot("gas-workbike").MeanDifference(Shot("gas-riding")) > 3, "riding the work bike changed nothing on screen");
        // Only a press of Enter separates these two pictures, so a smaller change is enough than
        // for the ride above.
        Assert.True(Shot("gas-house1").MeanDifference(Shot("gas-house1-done")) > 1, "handing over a cylinder changed nothing on screen");
    }

    /// <summary>The balance in the store file as another program sees it, once it reads <paramref name="expected"/> or after 5 s.</summary>
    private static double SavedMoney(GameRun run, double expected)
    {
        var clock = Stopwatch.StartNew();
        // NaN equals no number, so the loop cannot stop early, and a balance that was never read
        // fails the caller's assertion.
        double seen = double.NaN;
        while (clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            try
            {
                if (run.SavedValues().TryGetValue("Dinheiro", out var v)) seen = Convert.ToDouble(v.value, System.Globalization.CultureInfo.InvariantCulture);
                if (seen == expected) break;
            }
            catch (Microsoft.Data.Sqlite.SqliteException)
            {
                // Busy or not made yet.
            }
            Thread.Sleep(100);
        }
        return seen;
    }

    /// <summary>
    /// Returns once the text is anywhere in the file; fails the test if the game ends first and
    /// throws when time runs out.
    /// </summary>
    private static void WaitForLine(string path, string text, TimeSpan timeout, Process game)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            // The message is built even when the check passes, and ExitCode throws on a running
            // process, hence the inner test of HasExited.
            Assert.False(game.HasExited, $"the game ended (exit {(game.HasExited ? game.ExitCode : 0)}) before '{text}'");
            try
            {
                // The sharing flags let the game keep the log open for writing while it is read;
                // each pass rereads it from the start.
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                if (new StreamReader(stream).ReadToEnd().Contains(text, StringComparison.Ordinal)) return;
            }
            catch (IOException)
            {
                // Not there yet.
            }
            Thread.Sleep(50);
        }
        throw new TimeoutException($"no '{text}' in {path} within {timeout.TotalSeconds} s");
    }
}
