/*
 * Tests a colour picker made of a saturation and value square and a hue bar, which tints a target
 * material. Build lays both out at known screen positions, so a pointer position can be worked out
 * as a fraction of each. The tests then drag the pointer or press keys, step a frame, and compare
 * the picker's numbers and the material's colour. HSV conversion is also checked on its own.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Packages;
using Empina.Engine.Rendering;
using Empina.Engine.Tests.UI;
using Empina.Engine.UI;
using Xunit;

namespace Empina.Engine.Tests.Packages;

public class ColourPickerTests
{
    private static void AssertColour(Color expected, Color actual)
    {
        // Compares to three decimals and leaves alpha out.
        Assert.Equal(expected.r, actual.r, 3);
        Assert.Equal(expected.g, actual.g, 3);
        Assert.Equal(expected.b, actual.b, 3);
    }

    /// <summary>A 200×200 square centred on the screen (x 860…1060, y 440…640) and a hue bar at x 1140…1180.</summary>
    private static (ColourPicker picker, Material tank) Build()
    {
        var canvas = UiFixture.Canvas();
        var page = UIObject.Create("PaintPage", canvas.transform);
        page.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(1920, 1080), Vector2.Zero);
        // The page stays off until the picker has its square, bar and target, so it is first
        // switched on with everything in place.
        page.SetActive(false);
        var square = UiFixture.Panel(page.transform, "Square", new Vector2(200, 200));
        var bar = UiFixture.Panel(page.transform, "Hue", new Vector2(40, 200), new Vector2(200, 0));
        var picker = page.AddComponent<ColourPicker>();
        var tank = new Material(Color.White, "Tank");
        picker.square = square;
        picker.hueBar = bar;
        picker.target = tank;
        page.SetActive(true);
        return (picker, tank);
    }

    [Theory]
    [InlineData(0f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(1f / 3, 1f, 1f, 0f, 1f, 0f)]
    [InlineData(2f / 3, 1f, 1f, 0f, 0f, 1f)]
    [InlineData(0.5f, 1f, 0.5f, 0f, 0.5f, 0.5f)]
    [InlineData(0.9f, 0f, 0.6f, 0.6f, 0.6f, 0.6f)]
    [InlineData(0.3f, 0.7f, 0f, 0f, 0f, 0f)]
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f)]
    public void HsvGivesTheExpectedColour(float h, float s, float v, float r, float g, float b) =>
        AssertColour(new Color(r, g, b), ColourPicker.FromHsv(h, s, v));

    [Fact]
    public void DraggingTheSquareAndTheBarTintsTheMaterialLive()
    {
        using var w = new TestWorld();
        var (picker, tank) = Build();

        // Saturation is (910 - 860) / 200 = 0.25 and value is (590 - 440) / 200 = 0.75, with y
        // growing upwards.
        w.Input.Pointer = new Vector2(910, 590);
        w.Input.Hold(KeyCode.Mouse0);
        w.Frame();
        Assert.Equal((0f, 0.25f, 0.75f), (picker.hue, picker.saturation, picker.value));
        AssertColour(ColourPicker.FromHsv(0, 0.25f, 0.75f), tank.color);

        w.Input.Pointer = new Vector2(1200, 900); // dragged past the corner: full saturation and value
        w.Frame();
        AssertColour(new Color(1, 0, 0), tank.color);
        // The button must come up first, since a drag begun on the square keeps acting on it
        // outside its edges and would not pass to the bar.
        w.Input.Release(KeyCode.Mouse0);
        w.Frame();

        // Halfway up the bar, (540 - 440) / 200 = 0.5, is cyan. Saturation and value are still 1
        // from the drag past the corner.
        w.Input.Pointer = new Vector2(1160, 540);
        w.Input.Hold(KeyCode.Mouse0);
        w.Frame();
        Assert.Equal(0.5f, picker.hue, 3);
        AssertColour(new Color(0, 1, 1), tank.color);
        // The square is redrawn for the new hue: its top-right corner is the pure hue.
        var tex = picker.square!.texture!;
        // Texture row 0 is the top, unlike the screen's y, so full value is at row 0 and black is
        // in the last row.
        AssertColour(new Color(0, 1, 1), tex.GetPixel(tex.width - 1, 0));
        AssertColour(new Color(0, 0, 0), tex.GetPixel(0, tex.height - 1));
    }

    [Fact]
    public void ArrowKeysNudgeOnlyWhileThePageIsOn()
    {
        using var w = new TestWorld();
        var (picker, tank) = Build();
        picker.Set(0, 0.5f, 0.5f);

        w.Input.Press(KeyCode.RightArrow);
        w.Frame();
        w.Input.Press(KeyCode.UpArrow);
        w.Frame();
        w.Input.Press(KeyCode.PageUp);
        w.Frame();
        // One press moves its number by 0.02: right for saturation, up for value and Page Up for
        // hue. Rounding hides float error in the sums.
        Assert.Equal((0.02f, 0.52f, 0.52f), (MathF.Round(picker.hue, 4), MathF.Round(picker.saturation, 4), MathF.Round(picker.value, 4)));
        AssertColour(picker.colour, tank.color);

        w.Input.Press(KeyCode.PageDown);
        // The second frame lets the key come up, so the next press counts as a new one. The hue
        // goes from 0.02 to 0 and then below it.
        w.Frames(2);
        w.Input.Press(KeyCode.PageDown);
        w.Frame();
        Assert.Equal(0.98f, picker.hue, 3); // the hue wraps round

        var before = tank.color;
        // With the page off, the left arrow would otherwise lower the saturation and change the
        // tint.
        picker.gameObject.SetActive(false);
        w.Input.Press(KeyCode.LeftArrow);
        w.Frame();
        Assert.Equal(before, tank.color);
    }
}
