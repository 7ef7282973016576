/*
 * Plays one scripted session of the real game and judges it from outside, by exit code, printed
 * text and screenshots. GameRun starts the game with the script and returns once it has quit; the
 * pictures it left in the run's folder are then read and compared. Each check takes two moments of
 * the session and asks for a mean difference above a threshold, so it shows that the screen
 * changed, not that it is right. The script's screenshot names and the list in the test must
 * agree.
 */
using Xunit;

namespace Empina.EndToEnd.Tests;

public class AttractionsTests
{
    // From the bike: the map, then by the map to the internet café; in, a basketball game with one
    // swipe to game over and a replay, out; the map on foot to the Ferris wheel, a ride; the map to
    // the bumper cars, a drive; back on foot.
    private const string Script = """
        30 press 0
        60 screenshot at-map-riding.png
        70 tap MapGoToInternetCafe
        110 press q
        170 screenshot at-cafe-door.png
        180 press enter
        220 screenshot at-cafe-inside.png
        230 press enter
        280 screenshot at-court-start.png
        290 press enter
        320 down 960 900
        321 move 960 820
        322 move 960 740
        323 move 960 660
        324 move 960 580
        325 move 960 500
        326 move 960 440
        327 up 960 440
        360 screenshot at-court-throw.png
        420 screenshot at-court-basket.png
        2240 screenshot at-court-gameover.png
        2250 press enter
        2290 screenshot at-court-replay.png
        2300 press Backspace
        2330 press Backspace
        2370 screenshot at-cafe-out.png
        2380 press 0
        2410 tap MapGoToFerrisWheel
        2450 press enter
        2640 screenshot at-wheel-ride.png
        2650 press Backspace
        2690 press 0
        2720 tap MapGoToBumperCars
        2760 press enter
        2800 hold up
        2920 screenshot at-bumper-drive.png
        2930 release up
        2940 press Backspace
        2990 screenshot at-bumper-out.png
        3000 quit
        """;

    [SkippableFact]
    public void PlayBasketballAtTheCafeToGameOverAndReplayRideTheWheelDriveTheBumperCarsByTheMap()
    {
        string? why = GameRun.NoDisplayReason();
        Skip.If(why != null, why);
        // Disposing the run deletes its folder, screenshots included, so everything that reads or
        // copies them has to happen inside this method.
        using var run = new GameRun();
        // Blocks until the script's closing quit step ends the game; without that step the run
        // would be killed after six minutes and throw TimeoutException.
        run.Run(Script, TimeSpan.FromMinutes(6), "--scene", "1");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.DoesNotContain("Exception", run.Stdout + run.Stderr);
        Assert.DoesNotContain("missing element", run.Stdout + run.Stderr);

        string? keep = Environment.GetEnvironmentVariable("EMPINA_KEEP_SHOTS");
        // Copied before the picture checks, so a failed comparison still leaves its images behind;
        // a bad exit code or a logged exception stops the test earlier and copies nothing.
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            foreach (var shot in Directory.GetFiles(run.Dir, "at-*.png")) File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), true);
        }
        string[] names =
        [
            "at-map-riding", "at-cafe-door", "at-cafe-inside", "at-court-start", "at-court-throw", "at-court-basket",
            "at-court-gameover", "at-court-replay", "at-cafe-out", "at-wheel-ride", "at-bumper-drive", "at-bumper-out",
        ];
        // Keeps the order of names, which both the Zip below and the lookup in Shot depend on.
        var shots = names.Select(n => Png.Read(run.Shot(n + ".png"))).ToArray();
        foreach (var (p, n) in shots.Zip(names)) Assert.True(p.DistinctColours() > 40, n + " looks blank");
        // A name missing from the list gives index -1, so a typo throws instead of failing an
        // assertion.
        Png Shot(string n) => shots[Array.IndexOf(names, n)];

        Assert.True(Shot("at-map-riding").MeanDifference(Shot("at-cafe-door")) > 6, "the map looks like the street");
        Assert.True(Shot("at-cafe-door").MeanDifference(Shot("at-cafe-inside")) > 3, "entering the café changed nothing on screen");
        Assert.True(Shot("at-cafe-inside").MeanDifference(Shot("at-court-start")) > 6, "the court did not open");
        Assert.True(Shot("at-court-start").MeanDifference(Shot("at-court-throw")) > 2, "the start panel did not go");
        // The limit is far lower than the others because both pictures show the same court.
        Assert.True(Shot("at-court-throw").MeanDifference(Shot("at-court-basket")) > 0.5, "the ball and camera did not move");
        Assert.True(Shot("at-court-gameover").MeanDifference(Shot("at-court-replay")) > 2, "replay did not hide the game-over panel");
        Assert.True(Shot("at-court-replay").MeanDifference(Shot("at-cafe-out")) > 6, "leaving the court and the café changed nothing");
        Assert.True(Shot("at-cafe-out").MeanDifference(Shot("at-wheel-ride")) > 6, "the wheel's ride view looks like the café's street");
        Assert.True(Shot("at-wheel-ride").MeanDifference(Shot("at-bumper-drive")) > 6, "the bumper car looks like the wheel");
        Assert.True(Shot("at-bumper-drive").MeanDifference(Shot("at-bumper-out")) > 2, "leaving the bumper cars changed nothing");
    }
}
