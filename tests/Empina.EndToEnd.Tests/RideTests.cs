/*
 * Starts the game straight in the city with a scripted ride, then compares a screenshot from the
 * beginning with one taken while shift is held. It also needs a clean exit, a saved money balance
 * and no exception text in the output.
 */
using Xunit;

namespace Empina.EndToEnd.Tests;

public class RideTests
{
    /// <summary>
    /// The second screenshot, at 230, has to stay between the press of shift at 170 and its release
    /// at 240; the throttle is held throughout that stretch.
    /// </summary>
    private const string Script = """
        # Straight into the city: throttle, a turn, then lift the front wheel.
        5 screenshot ride-start.png
        10 hold up
        100 hold left
        130 release left
        170 hold shift
        230 screenshot ride-wheelie.png
        240 release shift
        245 release up
        250 quit
        """;

    [SkippableFact]
    public void AScriptedRideInTheCityWheeliesAndIsSaved()
    {
        string? why = GameRun.NoDisplayReason();
        Skip.If(why != null, why);
        using var run = new GameRun();
        run.Run(Script, TimeSpan.FromMinutes(3), "--scene", "1");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        var start = Png.Read(run.Shot("ride-start.png"));
        var wheelie = Png.Read(run.Shot("ride-wheelie.png"));
        Assert.True(wheelie.DistinctColours() > 40, "the ride screenshot looks blank");
        // The chase camera followed the bike down the avenue: the view changed a lot.
        Assert.True(start.MeanDifference(wheelie) > 8, $"the view barely changed ({start.MeanDifference(wheelie):0.0})");
        Assert.True(run.SavedValues().ContainsKey("Dinheiro"));
        Assert.DoesNotContain("Exception", run.Stdout + run.Stderr);
    }
}
