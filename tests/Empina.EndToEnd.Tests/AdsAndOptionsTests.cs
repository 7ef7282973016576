using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Xunit;
using Xunit.Abstractions;

namespace Empina.EndToEnd.Tests;

public partial class AdsAndOptionsTests(ITestOutputHelper output)
{
    // In the city with the adverts accepted: the banner, a rewarded advert watched to its end from the
    // button beside the money, then the pause screen's options: the highest and lowest quality, the
    // volume slider pulled down, and a hundred quality switches measured.
    private static string Script()
    {
        var s = new StringBuilder("""
            80 screenshot ads-city.png
            90 tap PremioAnuncio
            150 screenshot ads-rewarded.png
            720 screenshot ads-earned.png
            730 tap AdCloseButton
            790 screenshot ads-paid.png
            800 press esc
            820 tap OptionsButton
            850 screenshot options-open.png
            860 tap Quality5
            900 screenshot options-q5.png
            910 tap Quality0
            950 screenshot options-q0.png
            960 click 710 712
            990 screenshot options-volume.png

            """);
        // Every level once first, so what each first needs (the largest shadow map, 64 MiB on a software
        // renderer) is made before the count starts; then a hundred switches must keep nothing.
        for (int i = 0; i < 6; i++) s.Append(CultureInfo.InvariantCulture, $"{1000 + 4 * i} tap Quality{i}\n");
        s.Append("1040 measure start\n");
        int frame = 1043;
        for (int i = 0; i < 100; i++, frame += 3) s.Append(CultureInfo.InvariantCulture, $"{frame} tap Quality{i % 6}\n");
        s.Append(CultureInfo.InvariantCulture, $"{frame + 60} measure stop\n{frame + 70} quit\n");
        return s.ToString();
    }

    [GeneratedRegex(@"Measured (\d+) frames: (\d+) bytes allocated, ([\d.]+) ms per frame, 99th percentile [\d.]+ ms, longest ([\d.]+) ms; managed heap (\d+) -> (\d+) KiB, resident ([\d.]+) -> ([\d.]+) MiB")]
    private static partial Regex Measured();

    [SkippableFact]
    public void ARewardedAdvertPaysAndTheOptionsChangeQualityAndVolume()
    {
        string? why = GameRun.NoDisplayReason();
        Skip.If(why != null, why);
        using var run = new GameRun();
        run.Run("20 quit", TimeSpan.FromMinutes(2), "--scene", "1");
        Assert.True(run.ExitCode == 0 && run.HasStore, $"first run: exit {run.ExitCode}\n{run.Stderr}");
        double money = Convert.ToDouble(run.SavedValues()["Dinheiro"].value, CultureInfo.InvariantCulture);
        using (var c = new SqliteConnection($"Data Source={run.StorePath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT OR REPLACE INTO kv (key, kind, value) VALUES ('ConsentimentoAnuncios', 1, 1)";
            cmd.ExecuteNonQuery();
        }

        run.Run(Script(), TimeSpan.FromMinutes(8), "--scene", "1");
        output.WriteLine(run.Stdout);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.DoesNotContain("Exception", run.Stdout + run.Stderr);
        Assert.DoesNotContain("failed to load", run.Stdout + run.Stderr);
        Assert.Equal(money + 100, Convert.ToDouble(run.SavedValues()["Dinheiro"].value, CultureInfo.InvariantCulture));

        string? keep = Environment.GetEnvironmentVariable("EMPINA_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            foreach (var shot in Directory.GetFiles(run.Dir, "*.png")) File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), true);
        }
        Png Shot(string n) => Png.Read(run.Shot(n + ".png"));
        var city = Shot("ads-city");
        var rewarded = Shot("ads-rewarded");
        var earned = Shot("ads-earned");
        var paid = Shot("ads-paid");
        foreach (var p in new[] { city, rewarded, earned, paid }) Assert.True(p.DistinctColours() > 40, "a screenshot looks blank");

        // The banner: the first house advert's navy strip at the top centre, clear of the money at the right.
        double Banner(Png p) => p.FractionNear(0.40, 0.01, 0.60, 0.07, 0x14, 0x21, 0x3D, 18);
        Assert.True(Banner(city) > 0.3, $"no banner at the top centre ({Banner(city):0.00})");
        // The card covers the city; the countdown bar has filled by the reward; closed, the city is back.
        Assert.True(city.MeanDifference(rewarded) > 20, "the rewarded card did not show");
        Assert.True(rewarded.MeanDifference(earned) > 0.3, "the card did not count down");
        Assert.True(paid.MeanDifference(rewarded) > 20, "the card did not close");

        var open = Shot("options-open");
        var q5 = Shot("options-q5");
        var q0 = Shot("options-q0");
        var volume = Shot("options-volume");
        Assert.True(paid.MeanDifference(open) > 10, "the options panel did not open");
        // The city around the paused panel: half resolution and no shadows at level 0 against level 5.
        Assert.True(q5.MeanDifference(q0) > 1.0, $"levels 5 and 0 look the same ({q5.MeanDifference(q0):0.00})");
        // The slider's yellow fill, full at 0 dB, ends at a quarter at −60 dB.
        double Fill(Png p) => p.FractionNear(0.45, 0.645, 0.75, 0.67, 0xFF, 0xC6, 0x1A, 40);
        Assert.True(Fill(q0) > 0.5 && Fill(volume) < 0.1, $"the volume slider did not move (fill {Fill(q0):0.00} -> {Fill(volume):0.00})");

        var m = Measured().Match(run.Stdout);
        Assert.True(m.Success, "no measurement in the log");
        long heapBefore = long.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture), heapAfter = long.Parse(m.Groups[6].Value, CultureInfo.InvariantCulture);
        double rssBefore = double.Parse(m.Groups[7].Value, CultureInfo.InvariantCulture), rssAfter = double.Parse(m.Groups[8].Value, CultureInfo.InvariantCulture);
        Assert.True(heapAfter - heapBefore < 1024, $"the managed heap grew {heapAfter - heapBefore} KiB over 100 quality switches");
        Assert.True(rssAfter - rssBefore < 64, $"the process grew {rssAfter - rssBefore:0.0} MiB over 100 quality switches");
    }
}
