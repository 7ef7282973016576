using Xunit;

namespace Empina.EndToEnd.Tests;

/// <summary>The real window input, worked by xdotool: taps and clicks far shorter than a frame of software drawing.</summary>
public class QuickInputTests
{
    // Three "e" taps (each press and release a fraction of a millisecond apart, well inside one frame
    // at the software renderer's 15-25 frames a second) and one such click on ESCOLHER, which saves
    // the chosen bike. A first start asks about the adverts first: the click on ACEITAR answers it.
    private const string Driver = """
        sleep 5
        xdotool windowfocus "$WID"
        xdotool mousemove --window "$WID" 487 493
        sleep 0.5
        xdotool click --window "$WID" 1
        sleep 1
        xdotool mousemove --window "$WID" 640 660
        sleep 0.5
        for i in 1 2 3; do xdotool key --window "$WID" e; sleep 0.4; done
        xdotool click --window "$WID" 1
        sleep 1
        """;

    [SkippableFact]
    public void KeyTapsAndAClickShorterThanAFrameEachRegisterOnce()
    {
        string? why = GameRun.NoDisplayReason();
        Skip.If(why != null, why);
        Skip.If(!GameRun.HasXdotool(), "xdotool is not installed (Debian package xdotool)");
        using var run = new GameRun();
        run.RunDriven(Driver, TimeSpan.FromMinutes(2));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");

        var saved = run.SavedValues();
        Assert.True(saved.TryGetValue("Dinheiro", out var money), "no money saved");
        // Floats are stored as REAL: a standard tool reads the balance as it is.
        float balance = (float)Convert.ToDouble(money.value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(30000f, balance);
        Assert.True(saved.TryGetValue("IdBike", out var bike), $"the click on ESCOLHER was lost\n{run.Stdout}");
        Assert.Equal(0L, Convert.ToInt64(bike.value, System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(saved.TryGetValue("ConsentimentoAnuncios", out var consent), $"the advert consent was not kept\n{run.Stdout}");
        Assert.Equal(1L, Convert.ToInt64(consent.value, System.Globalization.CultureInfo.InvariantCulture));
    }
}
