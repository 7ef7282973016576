using Xunit;

namespace Empina.EndToEnd.Tests;

public class ReplayRideTests
{
    // A wheelie held flat out until it goes over; after the fall the lit replay button is taken (F5), the
    // replay is slowed to a quarter and left with Backspace; then the record wheelie's ghost is called up
    // beside the fallen bike.
    private const string Script = """
        10 hold up
        100 screenshot riding.png
        120 hold shift
        600 release shift
        600 release up
        610 screenshot offered.png
        620 press F5
        660 screenshot replay-half.png
        790 press down
        840 screenshot replay-quarter-1.png
        870 screenshot replay-quarter-2.png
        910 press backspace
        960 screenshot after.png
        965 screenshot before-ghost.png
        970 press F6
        975 screenshot ghost.png
        1000 quit
        """;

    // Dark pixels of the replay bar at its left end, clear of the dashboard.
    private static double Bar(Png p) => p.FractionNear(0.07, 0.88, 0.12, 0.95, 17, 19, 27, 20);

    // Pixels clearly bluer than the grey road, right of the bike, where the see-through ghost rides.
    private static double Blue(Png p)
    {
        int n = 0, blue = 0;
        for (int y = (int)(p.Height * 0.45); y < p.Height * 0.85; y++)
            for (int x = (int)(p.Width * 0.55); x < p.Width * 0.85; x++)
            {
                int i = (y * p.Width + x) * p.Channels;
                n++;
                if (p.Pixels[i + 2] - p.Pixels[i] > 28) blue++;
            }
        return (double)blue / n;
    }

    [SkippableFact]
    public void AFallIsReplayedInSlowMotionAndTheRecordWheelieRidesAgainAsAGhost()
    {
        string? why = GameRun.NoDisplayReason();
        Skip.If(why != null, why);
        using var run = new GameRun();
        run.Run(Script, TimeSpan.FromMinutes(4), "--scene", "1");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        string log = File.ReadAllText(run.LogPath);
        Assert.DoesNotContain("Exception", run.Stdout + run.Stderr + log);

        // After the fall the replay button is lit in the accent yellow, beside the reset.
        var offered = Png.Read(run.Shot("offered.png"));
        Assert.True(offered.FractionNear(0.82, 0.545, 0.97, 0.595, 255, 198, 26, 40) > 0.3, "the replay is not offered after the fall");

        // The replay began after the fall, went to a quarter speed and back to the ride.
        int begun = log.IndexOf("Instant replay:", StringComparison.Ordinal);
        int quarter = log.IndexOf("Instant replay at 1/4 speed", StringComparison.Ordinal);
        int back = log.IndexOf("Instant replay: back to the ride", StringComparison.Ordinal);
        Assert.True(begun >= 0 && quarter > begun && back > quarter, "the replay did not start, slow down and end in order:\n" + log);

        var riding = Png.Read(run.Shot("riding.png"));
        var half = Png.Read(run.Shot("replay-half.png"));
        var q1 = Png.Read(run.Shot("replay-quarter-1.png"));
        var q2 = Png.Read(run.Shot("replay-quarter-2.png"));
        var after = Png.Read(run.Shot("after.png"));
        Assert.True(Bar(riding) < 0.2, $"the replay bar shows while riding ({Bar(riding):0.00})");
        foreach (var (name, shot) in new[] { ("half", half), ("quarter-1", q1), ("quarter-2", q2) })
            Assert.True(Bar(shot) > 0.6, $"{name}: no replay bar ({Bar(shot):0.00})");
        Assert.True(Bar(after) < 0.2, $"the replay bar stayed after leaving ({Bar(after):0.00})");
        // In slow motion the picture still moves, half a second of real time apart.
        Assert.True(q1.MeanDifference(q2) > 0.5, $"the slow replay stood still ({q1.MeanDifference(q2):0.00})");

        // The fall ended a first (so record) wheelie: its ghost is kept beside the saved game and shows.
        Assert.True(File.Exists(Path.Combine(run.DataDir, "ghost-wheelie.bin")), "no ghost file kept");
        var before = Png.Read(run.Shot("before-ghost.png"));
        var ghost = Png.Read(run.Shot("ghost.png"));
        Assert.True(Blue(ghost) > Blue(before) + 0.01, $"no ghost beside the bike ({Blue(before):0.000} → {Blue(ghost):0.000})");
    }
}
