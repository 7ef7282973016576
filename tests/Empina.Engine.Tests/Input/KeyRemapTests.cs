/*
 * Checks the key binding table alone, then through a world's input. A binding maps the key the
 * game asks for to the physical key that answers it, and binding a key already in use swaps the
 * two readings, so the table stays one to one through Bind, Serialize and TryLoad. The last test
 * feeds physical keys from a script and reads them back through the bindings.
 */
using Empina.Engine.Core;
using Empina.Engine.Input;
using Xunit;

namespace Empina.Engine.Tests.Input;

public class KeyRemapTests
{
    [Fact]
    public void BindingAKeyInUseSwapsTheTwoAndTheTableSurvivesItsText()
    {
        var r = new KeyRemap();
        Assert.True(r.IsIdentity);
        r.Bind(KeyCode.UpArrow, KeyCode.I);
        Assert.Equal(KeyCode.I, r.PhysicalFor(KeyCode.UpArrow));
        Assert.Equal(KeyCode.UpArrow, r.PhysicalFor(KeyCode.I)); // I's own reading moved to the up arrow
        r.Bind(KeyCode.Q, KeyCode.UpArrow);
        Assert.Equal(KeyCode.UpArrow, r.PhysicalFor(KeyCode.Q));
        Assert.Equal(KeyCode.Q, r.PhysicalFor(KeyCode.I));

        var copy = new KeyRemap();
        Assert.True(copy.TryLoad(r.Serialize(), out _));
        for (int k = 1; k < (int)KeyCode.Count; k++) Assert.Equal(r.PhysicalFor((KeyCode)k), copy.PhysicalFor((KeyCode)k));
        Assert.Throws<ArgumentException>(() => r.Bind(KeyCode.Mouse0, KeyCode.A));
        r.Reset();
        Assert.True(r.IsIdentity);
        Assert.Equal("", r.Serialize());
    }

    [Theory]
    [InlineData("UpArrow=Nope;")]
    [InlineData("UpArrow=I")]               // I's reading left without a key: I given twice
    [InlineData("UpArrow=Mouse0;Mouse0=UpArrow;")]
    [InlineData("UpArrow=I;I=UpArrow;Q=I;")]
    [InlineData("garbage")]
    public void ABrokenSavedTableLeavesEveryKeyItself(string text)
    {
        var r = new KeyRemap();
        // A binding made first shows that a failed load clears the table instead of keeping the
        // earlier one.
        r.Bind(KeyCode.A, KeyCode.B);
        Assert.False(r.TryLoad(text, out var error));
        Assert.NotEmpty(error);
        Assert.True(r.IsIdentity);
    }

    [Fact]
    public void TheGameReadsItsKeysThroughTheBindingsWhateverTheSourceHolds()
    {
        using var w = new World();
        using var scope = w.MakeCurrentOnThisThread();
        var script = InputScript.Parse("1 hold i\n10 release i\n");
        w.Input.Source = new ScriptedInput(script);
        w.Input.Remap.Bind(KeyCode.UpArrow, KeyCode.I);
        w.Input.BeginFrame(0.02f);
        // The script counts its frames from 0, so the hold on frame 1 needs a second BeginFrame.
        w.Input.BeginFrame(0.02f);
        Assert.True(w.Input.GetKeyDown(KeyCode.UpArrow));
        Assert.False(w.Input.GetKey(KeyCode.I));
        Assert.True(w.Input.PhysicalKeyDown(KeyCode.I));
        for (int i = 0; i < 5; i++) w.Input.BeginFrame(0.02f);
        // A held scripted key stays held through the translation.
        Assert.True(w.Input.GetKey(KeyCode.UpArrow));
        Assert.Equal(1f, w.Input.GetAxisRaw("Vertical"));
        for (int i = 0; i < 5; i++) w.Input.BeginFrame(0.02f);
        Assert.False(w.Input.GetKey(KeyCode.UpArrow));
    }
}
