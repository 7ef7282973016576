/*
 * Runs the game from a timed input script and judges the wheelie meter from its screenshots and
 * saved values. GameRun plays the script and collects the output. The test then compares colour
 * shares in fixed regions of each picture, first with the meter hidden and then with it shown.
 * Last it reads the saved record, so display and storage are proved by the same ride.
 */
using Xunit;

namespace Empina.EndToEnd.Tests;

public class WheelieMeterRideTests
{
    // Up the avenue, a wheelie held for two seconds (short of where a flat-out one goes over), then down.
    private const string Script = """
        10 hold up
        100 screenshot riding.png
        120 hold shift
        220 screenshot wheelie.png
        225 screenshot wheelie-2.png
        230 screenshot wheelie-3.png
        240 release shift
        250 release up
        560 screenshot later.png
        570 quit
        """;

    [SkippableFact]
    public void AHeldWheelieShowsTheMeterWithItsRecordAndTheRecordIsSaved()
    {
        string? why = GameRun.NoDisplayReason();
        // Without a display the game cannot be drawn, so the test is reported as skipped rather
        // than failed.
        Skip.If(why != null, why);
        using var run = new GameRun();
        run.Run(Script, TimeSpan.FromMinutes(4), "--scene", "1");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.DoesNotContain("Exception", run.Stdout + run.Stderr);

        // The meter's dark face at the top centre and the pitch dial's beside the speedometer (the
        // dashboard face's colour over the scene), and the readings in the new-record green.
        double Face(Png p) => p.FractionNear(0.38, 0.04, 0.62, 0.20, 10, 12, 17, 24);
        // The corners are fractions of the picture, so the check does not depend on its pixel
        // size.
        double Dial(Png p) => p.FractionNear(0.23, 0.79, 0.34, 0.96, 10, 12, 17, 24);
        double Green(Png p) => p.FractionNear(0.36, 0.08, 0.64, 0.15, 45, 190, 96, 45);

        var riding = Png.Read(run.Shot("riding.png"));
        var later = Png.Read(run.Shot("later.png"));
        Assert.True(Face(riding) < 0.1 && Face(later) < 0.1, $"the meter shows while riding normally ({Face(riding):0.00}, {Face(later):0.00})");
        Assert.True(Dial(riding) < 0.1, $"the pitch dial shows while riding normally ({Dial(riding):0.00})");
        bool flashed = false;
        foreach (var name in new[] { "wheelie.png", "wheelie-2.png", "wheelie-3.png" })
        {
            var shot = Png.Read(run.Shot(name));
            Assert.True(Face(shot) > 0.2, $"{name}: no meter ({Face(shot):0.00})");
            Assert.True(Dial(shot) > 0.3, $"{name}: no pitch dial ({Dial(shot):0.00})");
            Assert.True(Green(shot) > 0.04, $"{name}: the first wheelie's readings are not a new record's green ({Green(shot):0.000})");
            // One shot out of three is enough here, since the banner need not be visible in each;
            // the meter and dial must be.
            flashed |= shot.FractionNear(0.55, 0.05, 0.66, 0.09, 45, 190, 96, 45) > 0.08;
        }
        Assert.True(flashed, "NOVO RECORDE! never showed");

        var saved = run.SavedValues();
        Assert.True(saved.TryGetValue("RecordeGrauTempo", out var time), "no wheelie record saved");
        float seconds = (float)Convert.ToDouble(time.value, System.Globalization.CultureInfo.InvariantCulture);
        // The range is wide around the two-second hold because the time counted as a wheelie need
        // not equal the time the key is down.
        Assert.InRange(seconds, 1.0f, 3.5f);
        float metres = (float)Convert.ToDouble(saved["RecordeGrauDistancia"].value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(metres, 8f, 40f);
    }
}
