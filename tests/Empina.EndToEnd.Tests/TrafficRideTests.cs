using Xunit;

namespace Empina.EndToEnd.Tests;

public class TrafficRideTests
{
    // Up the avenue from the start, flat out, inside the traffic's lane: through three junctions with lights and
    // past the northbound radar (60 km/h) some 215 m on.
    private const string Script = """
        5 screenshot traffic-start.png
        10 hold up
        330 screenshot traffic-avenue.png
        420 screenshot traffic-junction-1.png
        500 screenshot traffic-junction-2.png
        600 screenshot traffic-radar-1.png
        680 screenshot traffic-radar-2.png
        760 screenshot traffic-radar-3.png
        840 screenshot traffic-radar-4.png
        850 release up
        860 quit
        """;

    /// <summary>Pixels of the fine notice's red (a strong red, little green or blue) in the top half's middle.</summary>
    private static int NoticeRed(Png p)
    {
        int n = 0;
        for (int y = p.Height / 10; y < p.Height / 2; y++)
            for (int x = p.Width / 3; x < 2 * p.Width / 3; x++)
            {
                int i = (y * p.Width + x) * p.Channels;
                if (p.Pixels[i] > 150 && p.Pixels[i + 1] < 60 && p.Pixels[i + 2] < 60) n++;
            }
        return n;
    }

    [SkippableFact]
    public void ARideUpTheAvenueThroughTrafficIsFinedAtTheRadar()
    {
        string? why = GameRun.NoDisplayReason();
        Skip.If(why != null, why);
        using var run = new GameRun();
        run.Run(Script, TimeSpan.FromMinutes(5), "--scene", "1");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        // EMPINA_SHOTS=DIR keeps the screenshots for a look.
        string? keep = Environment.GetEnvironmentVariable("EMPINA_SHOTS");
        if (keep != null)
        {
            Directory.CreateDirectory(keep);
            foreach (var png in Directory.GetFiles(Path.GetDirectoryName(run.Shot("x"))!, "traffic-*.png"))
                File.Copy(png, Path.Combine(keep, Path.GetFileName(png)), overwrite: true);
        }
        var start = Png.Read(run.Shot("traffic-start.png"));
        var avenue = Png.Read(run.Shot("traffic-avenue.png"));
        Assert.True(avenue.DistinctColours() > 40, "the avenue screenshot looks blank");
        Assert.True(start.MeanDifference(avenue) > 8, "the view barely changed along the avenue");
        var log = File.ReadAllText(run.LogPath);
        Assert.DoesNotContain("Exception", run.Stdout + run.Stderr + log);
        // The ride went past the radar above its limit: fined, and the notice on the screen.
        Assert.Contains("Multado", log);
        int red = 0;
        foreach (var shot in new[] { "traffic-radar-1.png", "traffic-radar-2.png", "traffic-radar-3.png", "traffic-radar-4.png" })
            red = Math.Max(red, NoticeRed(Png.Read(run.Shot(shot))));
        Assert.True(red > 2000, $"no fine notice on the screenshots after the radar ({red} red pixels)");
    }
}
