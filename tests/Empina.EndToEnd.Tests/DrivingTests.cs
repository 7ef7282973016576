using Xunit;

namespace Empina.EndToEnd.Tests;

public class DrivingTests
{
    // Get off the bike, sprint to the dealership's kiosk, take money with the cheat, open the screen,
    // page to the second car, buy it, drive it from the bay, stop, get out, then get back in and drive on.
    private const string Script = """
        30 press q
        60 hold shift
        60 hold s
        60 hold d
        270 release d
        290 release s
        290 release shift
        330 screenshot drive-kiosk.png
        335 press e
        340 press e
        350 press l
        400 screenshot drive-shop.png
        410 press right
        440 press b
        480 screenshot drive-bought.png
        490 press n
        540 screenshot drive-in.png
        550 hold w
        730 screenshot drive-driving.png
        740 release w
        740 hold space
        880 release space
        890 press k
        940 screenshot drive-out.png
        950 press k
        980 hold w
        1060 screenshot drive-again.png
        1070 quit
        """;

    // The green entry buttons low in the middle of the screen; the dealership's gold title bar at the top.
    private static double GreenButton(Png p, double y0, double y1) => p.FractionNear(0.42, y0, 0.58, y1, 45, 190, 96, 40);

    [SkippableFact]
    public void BuyACarAtTheDealershipDriveItGetOutAndBackIn()
    {
        string? why = GameRun.NoDisplayReason();
        Skip.If(why != null, why);
        using var run = new GameRun();
        run.Run(Script, TimeSpan.FromMinutes(5), "--scene", "1");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.DoesNotContain("Exception", run.Stdout + run.Stderr);

        // EMPINA_KEEP_SHOTS=DIR keeps the screenshots for a look.
        string? keep = Environment.GetEnvironmentVariable("EMPINA_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            foreach (var shot in Directory.GetFiles(run.Dir, "drive-*.png")) File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), true);
        }
        var kiosk = Png.Read(run.Shot("drive-kiosk.png"));
        var shop = Png.Read(run.Shot("drive-shop.png"));
        var bought = Png.Read(run.Shot("drive-bought.png"));
        var inCar = Png.Read(run.Shot("drive-in.png"));
        var driving = Png.Read(run.Shot("drive-driving.png"));
        var outOf = Png.Read(run.Shot("drive-out.png"));
        var again = Png.Read(run.Shot("drive-again.png"));
        foreach (var p in new[] { kiosk, shop, bought, inCar, driving, outOf, again }) Assert.True(p.DistinctColours() > 40, "a screenshot looks blank");

        Assert.True(kiosk.MeanDifference(shop) > 4, "opening the dealership changed nothing on screen");
        Assert.True(shop.MeanDifference(bought) > 1, "paging and buying changed nothing on screen");
        Assert.True(inCar.MeanDifference(driving) > 4, "driving changed nothing on screen");
        Assert.True(GreenButton(outOf, 0.62, 0.72) > 0.3, $"no get-in button beside the car after getting out ({GreenButton(outOf, 0.62, 0.72):0.00})");
        Assert.True(GreenButton(again, 0.62, 0.72) < 0.02, "the get-in button still shows while driving again");
        Assert.True(outOf.MeanDifference(again) > 4, "getting back in and driving changed nothing on screen");

        // Floats are stored as their bits.
        var saved = run.SavedValues();
        // Floats are stored as REAL, readable as they are.
        static float F(object v) => (float)Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(1f, F(saved["Carro2"].value));
        Assert.Equal(20000f - 15000f, F(saved["Dinheiro"].value));
    }
}
