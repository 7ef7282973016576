using Xunit;

namespace Empina.EndToEnd.Tests;

public class TrickRideTests
{
    // Up the avenue on the back wheel, seen from the cinematic view: each trick in turn, the wheelie
    // kept below its balance point by easing off throttle and wheelie for 0.3 s in every 0.9 s; then
    // held flat out until it goes over and throws the rider, and the reset.
    private const string Script = """
        10 hold up
        120 hold shift
        170 press c
        174 release up
        174 release shift
        192 hold up
        192 hold shift
        200 press 1
        228 screenshot trick-1.png
        228 release up
        228 release shift
        240 press 2
        246 hold up
        246 hold shift
        268 screenshot trick-2.png
        280 press 3
        282 release up
        282 release shift
        300 hold up
        300 hold shift
        308 screenshot trick-3.png
        320 press 4
        336 release up
        336 release shift
        348 screenshot trick-4.png
        354 hold up
        354 hold shift
        360 press 5
        388 screenshot trick-5.png
        390 release up
        390 release shift
        400 press 5
        408 hold up
        408 hold shift
        600 release shift
        700 release up
        720 screenshot fallen.png
        730 press r
        760 screenshot reset.png
        770 quit
        """;

    private static readonly string[] Tricks = { "trick-1.png", "trick-2.png", "trick-3.png", "trick-4.png", "trick-5.png" };

    [SkippableFact]
    public void EachTrickOnAWheelieThenAFallAndTheReset()
    {
        string? why = GameRun.NoDisplayReason();
        Skip.If(why != null, why);
        using var run = new GameRun();
        run.Run(Script, TimeSpan.FromMinutes(4), "--scene", "1");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.DoesNotContain("Exception", run.Stdout + run.Stderr);

        foreach (var name in Tricks)
        {
            var shot = Png.Read(run.Shot(name));
            Assert.True(shot.DistinctColours() > 40, $"{name} looks blank");
            // The dashboard's dark face at the bottom centre, and the trick buttons (orange) on the left
            // because the bike is up on its back wheel.
            Assert.True(shot.FractionNear(0.40, 0.90, 0.60, 0.97, 10, 12, 17, 24) > 0.25, $"{name}: no dashboard");
            Assert.True(shot.FractionNear(0.02, 0.28, 0.14, 0.62, 242, 140, 26, 40) > 0.15, $"{name}: the trick buttons are not showing");
        }

        // The reset button (green, above the centre) shows after the fall and is gone after the reset.
        var fallen = Png.Read(run.Shot("fallen.png"));
        var reset = Png.Read(run.Shot("reset.png"));
        double before = fallen.FractionNear(0.42, 0.35, 0.58, 0.42, 45, 190, 96, 40);
        double after = reset.FractionNear(0.42, 0.35, 0.58, 0.42, 45, 190, 96, 40);
        Assert.True(before > 0.3, $"no reset button after the fall ({before:0.00})");
        Assert.True(after < 0.05, $"the reset button stayed after the reset ({after:0.00})");
    }
}
