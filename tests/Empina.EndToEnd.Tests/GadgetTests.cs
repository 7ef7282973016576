using Xunit;

namespace Empina.EndToEnd.Tests;

public class GadgetTests
{
    // From a fresh store: get off, walk to the stalls and buy the phone and the drone, launch the drone,
    // climb, fly north past the corner building of the block east of the largo and round it east, roll
    // it, put it away; open the phone and each page, take a photo from the camera page; then sprint
    // round the blocks to the photo spot in the park, strike the four poses, take a photo with F12 and
    // one with the photo screen's button, and leave.
    private const string Script = """
        30 press q
        70 hold shift
        70 hold s
        100 release s
        100 hold d
        570 release d
        575 hold s
        725 release s
        725 release shift
        750 screenshot shop-phone.png
        760 press u
        790 hold shift
        790 hold d
        860 release d
        860 release shift
        890 screenshot shop-drone.png
        900 press u
        920 screenshot gadget-onfoot.png
        930 press z
        955 screenshot drone-launched.png
        960 hold space
        1080 release space
        1080 hold d
        1110 release d
        1110 hold w
        1300 screenshot drone-flying.png
        1395 release w
        1440 hold right
        1500 release right
        1500 hold w
        1600 screenshot drone-round.png
        1740 release w
        1750 press i
        1790 screenshot drone-roll.png
        1830 press z
        1850 screenshot drone-away.png
        1860 press m
        1875 screenshot phone-home.png
        1880 tap OpenMENUOPCOES
        1895 screenshot phone-options.png
        1900 tap Back
        1910 tap OpenMENUCAMERA
        1925 screenshot phone-camera.png
        1930 tap TirarFotoCelular
        1960 tap Back
        1970 tap OpenMENUBANCO
        1985 screenshot phone-bank.png
        1990 tap Back
        2000 tap OpenMENUCONTROLES
        2015 screenshot phone-controls.png
        2020 press m
        2035 screenshot phone-closed.png
        2040 hold shift
        2040 hold w
        2620 release w
        2620 hold d
        3290 release d
        3290 hold w
        5040 release w
        5040 hold d
        5140 release d
        5140 release shift
        5170 screenshot pose-entry.png
        5180 press p
        5230 screenshot pose-1.png
        5240 press 2
        5290 screenshot pose-2.png
        5300 press 3
        5350 screenshot pose-3.png
        5360 press 4
        5410 screenshot pose-4.png
        5420 press F12
        5420 screenshot pose-4-with-interface.png
        5460 tap TirarFoto
        5500 press p
        5540 screenshot pose-left.png
        5560 quit
        """;

    [SkippableFact]
    public void BuyTheDroneAndPhoneFlyRoundABuildingOpenEachPhonePageThenPoseAndTakePhotos()
    {
        string? why = GameRun.NoDisplayReason();
        Skip.If(why != null, why);
        using var run = new GameRun();
        string pictures = Path.Combine(run.Dir, "pictures");
        run.Environment["XDG_PICTURES_DIR"] = pictures;
        run.Run(Script, TimeSpan.FromMinutes(8), "--scene", "1", "--size", "800x450");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.DoesNotContain("Exception", run.Stdout + run.Stderr);
        Assert.DoesNotContain("not saved", run.Stdout);

        string? keep = Environment.GetEnvironmentVariable("EMPINA_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            foreach (var shot in Directory.GetFiles(run.Dir, "*.png")) File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), true);
            if (Directory.Exists(Path.Combine(pictures, "Empina")))
                foreach (var shot in Directory.GetFiles(Path.Combine(pictures, "Empina"))) File.Copy(shot, Path.Combine(keep, "photo-" + Path.GetFileName(shot)), true);
        }

        // Bought in the game: both purchases are in the store, and 200 went.
        var saved = run.SavedValues();
        Assert.True(saved.ContainsKey("lojadedrone") && saved.ContainsKey("LojaDeCelularEstado"), "the purchases were not saved");
        Assert.Equal(-200.0, Convert.ToDouble(saved["Dinheiro"].value), 3);

        string[] names =
        [
            "shop-phone", "shop-drone", "gadget-onfoot", "drone-launched", "drone-flying", "drone-round", "drone-roll", "drone-away",
            "phone-home", "phone-options", "phone-camera", "phone-bank", "phone-controls", "phone-closed",
            "pose-entry", "pose-1", "pose-2", "pose-3", "pose-4", "pose-4-with-interface", "pose-left",
        ];
        var shots = names.Select(n => Png.Read(run.Shot(n + ".png"))).ToArray();
        foreach (var p in shots) Assert.True(p.DistinctColours() > 40, "a screenshot looks blank");
        Png Shot(string n) => shots[Array.IndexOf(names, n)];

        Assert.True(Shot("gadget-onfoot").MeanDifference(Shot("drone-launched")) > 4, "launching the drone changed nothing on screen");
        Assert.True(Shot("drone-launched").MeanDifference(Shot("drone-flying")) > 4, "flying changed nothing on screen");
        Assert.True(Shot("drone-flying").MeanDifference(Shot("drone-round")) > 4, "turning round the building changed nothing on screen");
        Assert.True(Shot("drone-flying").MeanDifference(Shot("drone-away")) > 4, "putting the drone away changed nothing on screen");
        Assert.True(Shot("drone-roll").MeanDifference(Shot("drone-away")) > 4, "putting the drone away after the roll changed nothing on screen");
        for (int i = 8; i < 12; i++)
            Assert.True(shots[i].MeanDifference(shots[i + 1]) > 0.3, $"{names[i]} and {names[i + 1]} look the same");
        Assert.True(Shot("phone-home").MeanDifference(Shot("phone-closed")) > 2, "closing the phone changed nothing on screen");

        // The entry button (yellow) at the deck, gone while posing; each pose looks different through the photo camera.
        Assert.True(Shot("pose-entry").FractionNear(0.38, 0.5, 0.62, 0.56, 255, 198, 26, 40) > 0.3, "no poses entry at the photo spot");
        Assert.True(Shot("pose-entry").MeanDifference(Shot("pose-1")) > 4, "posing changed nothing on screen");
        for (int i = 15; i < 18; i++)
            Assert.True(shots[i].MeanDifference(shots[i + 1], 0.3, 0.1, 0.7, 0.8) > 1, $"{names[i]} and {names[i + 1]} look the same");
        Assert.True(Shot("pose-4").MeanDifference(Shot("pose-left")) > 4, "leaving the poses changed nothing on screen");

        // Three photos (the phone's, F12's and the photo screen's), each a PNG of the window's size.
        var photos = Directory.GetFiles(Path.Combine(pictures, "Empina"), "*.png").Order().ToArray();
        Assert.Equal(3, photos.Length);
        var read = photos.Select(Png.Read).ToArray();
        foreach (var p in read) Assert.Equal((800, 450), (p.Width, p.Height));
        Assert.Equal(3, run.Stdout.Split('\n').Count(l => l.StartsWith("Photo saved to " + Path.Combine(pictures, "Empina"), StringComparison.Ordinal)));
        // F12's photo is the frame of the screenshot taken with it, without the interface: the same scene,
        // but where the pose bar and the distance slider are drawn, the photo has the park instead.
        var f12 = read[1];
        var withUi = Shot("pose-4-with-interface");
        Assert.True(f12.MeanDifference(withUi, 0.05, 0.3, 0.45, 0.6) < 3, "the photo is not the frame it was taken in");
        Assert.True(f12.MeanDifference(withUi, 0.83, 0.25, 0.97, 0.75) > 12, "the pose bar is in the photo");
        Assert.True(f12.MeanDifference(withUi, 0.32, 0.86, 0.68, 0.95) > 12, "the distance slider is in the photo");
    }
}
