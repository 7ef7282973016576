using Xunit;

namespace Empina.EndToEnd.Tests;

public class CityEdgeRideTests
{
    // Full throttle from the spawn up the whole avenue: the shopping avenue, over the viaduct at its end, into
    // the turnaround under the north hills.
    private const string Script = """
        10 hold up
        1000 screenshot city.png
        2000 screenshot viaduct.png
        2250 screenshot north.png
        2500 screenshot edge.png
        2510 quit
        """;

    /// <summary>The share of a rectangle (fractions of the image, y from the top) whose pixels are plainly green: hills and grass, not sky or fog.</summary>
    private static double Green(Png shot, double x0, double y0, double x1, double y1)
    {
        int px0 = (int)(x0 * shot.Width), px1 = (int)(x1 * shot.Width), py0 = (int)(y0 * shot.Height), py1 = (int)(y1 * shot.Height);
        long green = 0, all = 0;
        for (int y = py0; y < py1; y++)
            for (int x = px0; x < px1; x++)
            {
                int i = (y * shot.Width + x) * shot.Channels;
                all++;
                if (shot.Pixels[i + 1] - Math.Max(shot.Pixels[i], shot.Pixels[i + 2]) > 15) green++;
            }
        return all == 0 ? 0 : (double)green / all;
    }

    [SkippableFact]
    public void RidingUpTheWholeAvenueOverTheViaductEndsUnderTheHills()
    {
        string? why = GameRun.NoDisplayReason();
        Skip.If(why != null, why);
        using var run = new GameRun();
        // Without traffic: a car crossing the full-throttle ride up the avenue can end it short of the edge this
        // test is about (the traffic end-to-end ride meets the cars on purpose).
        run.Run(Script, TimeSpan.FromMinutes(5), "--scene", "1", "--traffic", "0");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.DoesNotContain("Exception", run.Stdout + run.Stderr);

        var city = Png.Read(run.Shot("city.png"));
        var viaduct = Png.Read(run.Shot("viaduct.png"));
        var north = Png.Read(run.Shot("north.png"));
        var edge = Png.Read(run.Shot("edge.png"));
        Assert.True(city.DistinctColours() > 40, "the city shot looks blank");
        Assert.True(viaduct.DistinctColours() > 40, "the viaduct shot looks blank");
        // Above the horizon, either side of the top panel: buildings and sky in the city; at the north end,
        // wherever the ride left the bike (flown off the viaduct, fallen on it or beside it), the hills.
        double Hills(Png shot) => (Green(shot, 0, 0.1, 0.33, 0.3) + Green(shot, 0.67, 0.1, 1, 0.3)) / 2;
        Assert.True(Hills(city) < 0.1, $"hills over the avenue already ({Hills(city):0.00})");
        double seen = Math.Max(Hills(viaduct), Math.Max(Hills(north), Hills(edge)));
        Assert.True(seen > 0.15, $"no hills at the north end ({Hills(viaduct):0.00}, {Hills(north):0.00}, {Hills(edge):0.00})");
    }
}
