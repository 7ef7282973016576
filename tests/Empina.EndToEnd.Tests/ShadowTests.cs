using Xunit;
using Xunit.Abstractions;

namespace Empina.EndToEnd.Tests;

public class ShadowTests(ITestOutputHelper output)
{
    private const string Script = """
        # The bike at rest at the spawn, seen by the chase camera.
        60 screenshot city.png
        62 quit
        """;

    /// <summary>
    /// Pixels of the road around the bike that are much darker than the road itself: the bike's tyres and
    /// dark parts in every picture, and its and the rider's shadow where there is one.
    /// </summary>
    private static double DarkRoadShare(Png p)
    {
        int x0 = (int)(p.Width * 0.30), x1 = (int)(p.Width * 0.70), y0 = (int)(p.Height * 0.45), y1 = (int)(p.Height * 0.74);
        var luma = new List<double>();
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * p.Width + x) * p.Channels;
                luma.Add(0.299 * p.Pixels[i] + 0.587 * p.Pixels[i + 1] + 0.114 * p.Pixels[i + 2]);
            }
        var sorted = luma.OrderBy(v => v).ToList();
        double road = sorted[sorted.Count / 2];
        return luma.Count(v => v < road * 0.72) / (double)luma.Count;
    }

    [SkippableFact]
    public void TheSunCastsShadowsAtTheHigherLevelsAndNoneAtTheLowest()
    {
        string? why = GameRun.NoDisplayReason();
        Skip.If(why != null, why);
        var share = new double[6];
        foreach (int level in new[] { 0, 2, 4 })
        {
            using var run = new GameRun();
            run.Run(Script, TimeSpan.FromMinutes(2), "--scene", "1", "--quality", level.ToString());
            Assert.True(run.ExitCode == 0, $"level {level}: exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
            var shot = Png.Read(run.Shot("city.png"));
            Assert.True(shot.DistinctColours() > 40, $"level {level}: the screenshot looks blank");
            share[level] = DarkRoadShare(shot);
            output.WriteLine($"level {level}: {share[level]:P2} of the road round the bike is in deep shade");
        }
        // The bike alone darkens about the same share at every level; its shadow adds a patch beside it.
        Assert.True(share[2] > share[0] + 0.015, $"no shadow at level 2: {share[2]:P2} against {share[0]:P2} at level 0");
        Assert.True(share[4] > share[0] + 0.015, $"no shadow at level 4: {share[4]:P2} against {share[0]:P2} at level 0");
    }
}
