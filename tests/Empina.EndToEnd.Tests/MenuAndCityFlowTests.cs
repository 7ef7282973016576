/*
 * Plays the built game from outside, as a separate process, and judges it by what it leaves
 * behind. One test runs a scripted visit to the menu, the city and the menu again, then reads the
 * exit code, four screenshots, the saved values and the log's memory figures. The other two start
 * it through dotnet with no display named in its environment and check only the exit code and the
 * printed text. GameRun must have finished before the files are read, and the screenshot names in
 * the script must match those the test opens.
 */
using Xunit;

namespace Empina.EndToEnd.Tests;

public class MenuAndCityFlowTests
{
    /// <summary>
    /// Two steps forward and one back move the choice from 0 to 1, which is why Selected and IdBike
    /// must both be saved as 1. Changing the number of NextBike or PrevBike taps changes those
    /// expected values too.
    /// </summary>
    private const string Script = """
        # Page the bikes, choose the second one, ride into the city and come back.
        20 screenshot menu-start.png
        30 tap NextBike
        45 tap NextBike
        60 tap PrevBike
        75 screenshot menu-paged.png
        80 tap SelectButton
        95 tap PlayButton
        160 screenshot city.png
        170 tap MenuButton
        230 screenshot menu-back.png
        240 quit
        """;

    [SkippableFact]
    public void PagingChoosingAndEnteringTheCityIsSaved()
    {
        string? why = GameRun.NoDisplayReason();
        Skip.If(why != null, why);
        using var run = new GameRun();
        run.Run(Script, TimeSpan.FromMinutes(3));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");

        foreach (var name in new[] { "menu-start.png", "menu-paged.png", "city.png", "menu-back.png" })
        {
            // Checked before decoding, so a missing shot fails with the game's own output and not
            // with a file error from Png.Read.
            Assert.True(File.Exists(run.Shot(name)), $"no screenshot {name}\n{run.Stdout}");
            var png = Png.Read(run.Shot(name));
            Assert.Equal((1280, 720), (png.Width, png.Height));
            // A frame of one flat colour gives a count of 1, so this tells a drawn scene from an
            // empty window.
            Assert.True(png.DistinctColours() > 40, $"{name} looks blank ({png.DistinctColours()} colours)");
        }
        var menu = Png.Read(run.Shot("menu-start.png"));
        var city = Png.Read(run.Shot("city.png"));
        Assert.True(menu.MeanDifference(city) > 10, "the city looks like the menu");
        // Paging changed the bike on show.
        Assert.True(menu.MeanDifference(Png.Read(run.Shot("menu-paged.png"))) > 0.5, "paging did not change the showroom");

        var saved = run.SavedValues();
        Assert.Equal(1L, Convert.ToInt64(saved["Selected"].value));
        Assert.Equal(1L, Convert.ToInt64(saved["IdBike"].value));
        Assert.True(saved.ContainsKey("Dinheiro"), "the money balance was not saved");
        Assert.Equal(1L, Convert.ToInt64(saved["LoadedFirst"].value));

        // Each load settles: the city's meshes are all up by the end of its load (most while the menu showed), and
        // what the load left is given back, not kept committed (steady play allocates nothing, so no later
        // collection would).
        var settled = System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(run.LogPath),
            @"Scene settled: .*? meshes uploaded in \d+ ms \((\d+) on the GPU\).*managed heap (\d+) MiB \((\d+) MiB committed\)");
        Assert.True(settled.Count >= 3, $"{settled.Count} loads settled\n{File.ReadAllText(run.LogPath)}");
        // Matches come in log order: index 0 is the first menu, 1 the city and 2 the menu again.
        // The count of at least 3 above guards both indexes.
        var (onGpu, heap, committed) = Figures(settled[1]);
        Assert.True(onGpu > 1000, $"{onGpu} meshes on the GPU after the city's load");
        // A quarter over the heap plus 8 MiB is allowed: a heap of 100 MiB may keep at most 133
        // MiB committed.
        Assert.True(committed <= heap * 1.25 + 8, $"after the city's load {committed} MiB stay committed for a {heap} MiB heap");
        var (_, menuHeap, menuCommitted) = Figures(settled[2]);
        // The city's geometry is kept for the next ride; its objects are not.
        Assert.True(menuHeap < heap - 8, $"back on the menu the heap is {menuHeap} MiB (the city's was {heap} MiB)");
        Assert.True(menuCommitted <= menuHeap * 1.25 + 8, $"back on the menu {menuCommitted} MiB stay committed for a {menuHeap} MiB heap");

        // The groups hold, in order, the meshes on the GPU, the managed heap and the committed
        // memory, the last two in MiB. Reordering the pattern's brackets would mix them up without
        // an error.
        static (int, int, int) Figures(System.Text.RegularExpressions.Match m) =>
            (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value));
    }

    [Fact]
    public void HelpPrintsTheOptionsWithoutADisplay()
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(GameRun.GameDll);
        psi.ArgumentList.Add("--help");
        // Changes the child's environment only; the test process keeps its own DISPLAY for the
        // tests that need one.
        psi.Environment.Remove("DISPLAY");
        using var p = System.Diagnostics.Process.Start(psi)!;
        string o = p.StandardOutput.ReadToEnd();
        p.WaitForExit(60000);
        Assert.Equal(0, p.ExitCode);
        foreach (var opt in new[] { "--data-dir", "--windowed", "--fullscreen", "--size", "--scene", "--script" })
            Assert.Contains(opt, o);
    }

    [SkippableFact]
    public void NoDisplayEndsWithExitCodeTwoAndAClearMessage()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "display detection is checked on Linux");
        // The random suffix keeps runs from sharing a data folder.
        var dir = Path.Combine(Path.GetTempPath(), "empina-nodisplay-" + Guid.NewGuid().ToString("N")[..8]);
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(GameRun.GameDll);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dir);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = System.Diagnostics.Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit(60000);
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("display", err, StringComparison.OrdinalIgnoreCase);
        // The folder may not exist, and a failed clean-up should not fail a test whose checks have
        // passed.
        try { Directory.Delete(dir, true); } catch { }
    }
}
