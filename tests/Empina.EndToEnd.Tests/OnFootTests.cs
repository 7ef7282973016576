using Xunit;

namespace Empina.EndToEnd.Tests;

public class OnFootTests
{
    // Ride a little, brake, get off with Q, walk round the parked bike (the camera stays put, so the
    // moves are ahead, right, back, left and ahead again), get back on with Q and ride away.
    private const string Script = """
        10 hold up
        90 release up
        95 hold down
        200 release down
        230 screenshot onfoot-riding.png
        240 press q
        300 screenshot onfoot-off.png
        310 hold w
        380 release w
        380 hold d
        470 release d
        475 screenshot onfoot-round.png
        480 hold s
        600 release s
        600 hold a
        690 release a
        690 hold w
        780 release w
        800 screenshot onfoot-back.png
        810 press q
        850 hold up
        960 screenshot onfoot-away.png
        970 quit
        """;

    // The get-on button (green) low in the middle of the screen, and the walking figure's red cap where
    // the riding rider's dark helmet is.
    private static double GetOnButton(Png p) => p.FractionNear(0.42, 0.82, 0.58, 0.87, 45, 190, 96, 40);
    private static double Cap(Png p) => p.FractionNear(0.46, 0.44, 0.54, 0.50, 200, 30, 30, 45);

    [SkippableFact]
    public void RideGetOffWalkRoundTheBikeGetOnAndRideAway()
    {
        string? why = GameRun.NoDisplayReason();
        Skip.If(why != null, why);
        using var run = new GameRun();
        run.Run(Script, TimeSpan.FromMinutes(4), "--scene", "1");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.DoesNotContain("Exception", run.Stdout + run.Stderr);
        Assert.DoesNotContain("câmera principal", run.Stdout + run.Stderr);

        var riding = Png.Read(run.Shot("onfoot-riding.png"));
        var off = Png.Read(run.Shot("onfoot-off.png"));
        var round = Png.Read(run.Shot("onfoot-round.png"));
        var back = Png.Read(run.Shot("onfoot-back.png"));
        var away = Png.Read(run.Shot("onfoot-away.png"));
        foreach (var p in new[] { riding, off, round, back, away }) Assert.True(p.DistinctColours() > 40, "a screenshot looks blank");

        Assert.True(GetOnButton(riding) < 0.02, "the get-on button shows while riding");
        Assert.True(GetOnButton(off) > 0.3, $"no get-on button by the parked bike ({GetOnButton(off):0.00})");
        Assert.True(Cap(off) > 0.02 && Cap(riding) < 0.01, $"the walking figure is not where the rider was (cap {Cap(off):0.000} / {Cap(riding):0.000})");
        Assert.True(off.MeanDifference(round) > 4, "walking round the bike changed nothing on screen");
        Assert.True(GetOnButton(back) > 0.3, "back by the bike, no get-on button");
        // Riding again: the dashboard's dark face at the bottom centre, no get-on button.
        Assert.True(away.FractionNear(0.40, 0.90, 0.60, 0.97, 10, 12, 17, 24) > 0.25, "no dashboard after getting on");
        Assert.True(GetOnButton(away) < 0.02, "the get-on button still shows while riding");
    }
}
