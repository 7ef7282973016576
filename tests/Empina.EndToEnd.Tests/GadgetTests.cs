using Microsoft.Data.Sqlite;
using Xunit;

namespace Empina.EndToEnd.Tests;

public class GadgetTests
{
    // With the drone and the phone bought: get off, launch the drone, climb, fly ahead, roll it, put it
    // away, then open the phone and each of its pages, and close it.
    private const string Script = """
        30 press q
        80 screenshot gadget-onfoot.png
        90 press z
        140 screenshot drone-launched.png
        150 hold space
        240 release space
        240 hold w
        330 release w
        340 screenshot drone-flying.png
        350 press i
        400 screenshot drone-roll.png
        480 press z
        520 screenshot drone-away.png
        530 press m
        560 screenshot phone-home.png
        570 tap OpenMENUOPCOES
        590 screenshot phone-options.png
        600 tap Back
        610 tap OpenMENUCAMERA
        630 screenshot phone-camera.png
        640 tap Back
        650 tap OpenMENUBANCO
        670 screenshot phone-bank.png
        680 tap Back
        690 tap OpenMENUCONTROLES
        710 screenshot phone-controls.png
        720 press m
        750 screenshot phone-closed.png
        760 quit
        """;

    [SkippableFact]
    public void LaunchTheBoughtDroneFlyItRollItPutItAwayThenOpenEachPhonePage()
    {
        string? why = GameRun.NoDisplayReason();
        Skip.If(why != null, why);
        using var run = new GameRun();
        // A first run makes the store; the purchases go into it as the shops write them.
        run.Run("20 quit", TimeSpan.FromMinutes(2), "--scene", "1");
        Assert.True(run.ExitCode == 0 && run.HasStore, $"first run: exit {run.ExitCode}\n{run.Stderr}");
        using (var c = new SqliteConnection($"Data Source={run.StorePath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT OR REPLACE INTO kv (key, kind, value) VALUES ('lojadedrone', 1, 1), ('LojaDeCelularEstado', 1, 1)";
            cmd.ExecuteNonQuery();
        }
        run.Run(Script, TimeSpan.FromMinutes(4), "--scene", "1");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.DoesNotContain("Exception", run.Stdout + run.Stderr);

        string? keep = Environment.GetEnvironmentVariable("EMPINA_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            foreach (var shot in Directory.GetFiles(run.Dir, "*.png")) File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), true);
        }
        string[] names =
        [
            "gadget-onfoot", "drone-launched", "drone-flying", "drone-roll", "drone-away",
            "phone-home", "phone-options", "phone-camera", "phone-bank", "phone-controls", "phone-closed",
        ];
        var shots = names.Select(n => Png.Read(run.Shot(n + ".png"))).ToArray();
        foreach (var p in shots) Assert.True(p.DistinctColours() > 40, "a screenshot looks blank");
        Png Shot(string n) => shots[Array.IndexOf(names, n)];

        Assert.True(Shot("gadget-onfoot").MeanDifference(Shot("drone-launched")) > 4, "launching the drone changed nothing on screen");
        Assert.True(Shot("drone-launched").MeanDifference(Shot("drone-flying")) > 4, "flying changed nothing on screen");
        Assert.True(Shot("drone-flying").MeanDifference(Shot("drone-away")) > 4, "putting the drone away changed nothing on screen");
        for (int i = 5; i < 9; i++)
            Assert.True(shots[i].MeanDifference(shots[i + 1]) > 0.3, $"{names[i]} and {names[i + 1]} look the same");
        Assert.True(Shot("phone-home").MeanDifference(Shot("phone-closed")) > 2, "closing the phone changed nothing on screen");
    }
}
