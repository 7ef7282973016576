/*
 * Checks the arithmetic that turns anchors, pivot, size and position into rectangles, first on
 * bare RectTransforms and then through canvases that scale to the window. The bare cases call
 * LayoutIn with an explicit parent rectangle and need no world. The canvas cases create a
 * TestWorld first, because the canvas takes its size from that world's screen, and then read the
 * result in screen pixels. A last test covers the clamping of an image's fill amount.
 */
using System.Numerics;
using Empina.Engine.Mathematics;
using Empina.Engine.UI;
using Xunit;

namespace Empina.Engine.Tests.UI;

public sealed class LayoutTests
{
    private static readonly Rect Screen = new(0, 0, 1920, 1080);

    /// <summary>
    /// The size is the anchor span plus sizeDelta, and the pivot point sits at the same fraction of
    /// the anchor span, moved by the position. For the lowered top bar, width is 1920 - 100 = 1820,
    /// x is 960 - 910 = 50, and y is 1080 - 10 - 80 = 990.
    /// </summary>
    [Theory]
    // anchorMin       anchorMax       pivot         size          position      expected x, y, w, h
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, 200, 100, 0, 0, 860, 490, 200, 100)]      // centred
    [InlineData(0, 0, 0, 0, 0, 0, 200, 100, 10, 20, 10, 20, 200, 100)]                   // bottom-left corner
    [InlineData(1, 1, 1, 1, 1, 1, 200, 100, -10, -20, 1710, 960, 200, 100)]              // top-right corner, inset
    [InlineData(0, 0, 1, 1, .5f, .5f, 0, 0, 0, 0, 0, 0, 1920, 1080)]                     // stretched
    [InlineData(0, 0, 1, 1, .5f, .5f, -40, -20, 0, 0, 20, 10, 1880, 1060)]               // stretched with margins
    [InlineData(0, 0, 1, 1, 0, 0, -40, -20, 0, 0, 0, 0, 1880, 1060)]                     // margins all taken from the pivot side
    [InlineData(0, 1, 1, 1, .5f, 1, 0, 80, 0, 0, 0, 1000, 1920, 80)]                      // top bar
    [InlineData(0, 1, 1, 1, .5f, 1, -100, 80, 0, -10, 50, 990, 1820, 80)]                 // top bar, narrower and lowered
    [InlineData(.5f, .5f, .5f, .5f, 0, 1, 100, 50, 0, 0, 960, 490, 100, 50)]             // pivot at its top-left
    [InlineData(.25f, .5f, .75f, .5f, .5f, .5f, 0, 60, 0, 10, 480, 520, 960, 60)]         // stretched across the middle half
    public void LayoutInPlacesTheRectFromAnchorsPivotSizeAndPosition(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY, float sX, float sY, float posX, float posY,
        float x, float y, float width, float height)
    {
        var rt = new RectTransform
        {
            anchorMin = new Vector2(aMinX, aMinY), anchorMax = new Vector2(aMaxX, aMaxY), pivot = new Vector2(pX, pY),
            sizeDelta = new Vector2(sX, sY), anchoredPosition = new Vector2(posX, posY),
        };
        Assert.Equal(new Rect(x, y, width, height), rt.LayoutIn(Screen));
        // Moving the parent's origin must shift the result by the same amount and leave its size
        // alone.
        Assert.Equal(new Rect(x + 100, y + 50, width, height), rt.LayoutIn(new Rect(100, 50, 1920, 1080)));
    }

    /// <summary>
    /// Both cases keep the default anchors, whose point is (960, 540). Doubling 200 by 100 about
    /// the centre starts the rect at 960 - 200 = 760; with a zero pivot it grows up and right from
    /// the anchor point.
    /// </summary>
    [Fact]
    public void ScaleGrowsTheRectAboutItsPivot()
    {
        var rt = new RectTransform { sizeDelta = new Vector2(200, 100), localScale = new Vector3(2, 2, 1) };
        Assert.Equal(new Rect(760, 440, 400, 200), rt.LayoutIn(Screen));
        rt.pivot = Vector2.Zero;
        Assert.Equal(new Rect(960, 540, 400, 200), rt.LayoutIn(Screen));
    }

    /// <summary>
    /// The scale blends the width and height ratios to 1920 by 1080 as a geometric mean weighted by
    /// match. For 2560 by 1080 at 0.5, the ratios 1.3333 and 1 give the square root of 1.3333,
    /// about 1.1547, and the canvas is the screen divided by that.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f, 1920, 1080)]
    [InlineData(1280, 720, 0.5f, 2f / 3f, 1920, 1080)]
    [InlineData(3840, 2160, 0.5f, 2f, 1920, 1080)]
    [InlineData(1920, 1200, 0f, 1f, 1920, 1200)]         // match width
    [InlineData(1920, 1200, 1f, 1.1111112f, 1728, 1080)] // match height
    [InlineData(2560, 1080, 0.5f, 1.1547005f, 2217.0097f, 935.3074f)]
    public void CanvasScalesFromTheReferenceResolution(int screenW, int screenH, float match, float scale, float canvasW, float canvasH)
    {
        using var w = new TestWorld();
        w.World.ScreenWidth = screenW;
        w.World.ScreenHeight = screenH;
        // The fixture sets no reference resolution, so the expected values rest on the canvas's
        // default.
        var canvas = UiFixture.Canvas();
        canvas.matchWidthOrHeight = match;
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(canvasW, canvas.CanvasSize.X, 1);
        Assert.Equal(canvasH, canvas.CanvasSize.Y, 1);
    }

    /// <summary>
    /// The second row is the first times 1280 / 1920, for example 860 * 2 / 3 = 573.3333.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 860, 490, 200, 100)]
    [InlineData(1280, 720, 573.3333f, 326.6667f, 133.3333f, 66.6667f)]
    public void ElementsOnAScaledCanvasLandOnTheSamePartOfTheScreen(int screenW, int screenH, float x, float y, float width, float height)
    {
        using var w = new TestWorld();
        w.World.ScreenWidth = screenW;
        w.World.ScreenHeight = screenH;
        var canvas = UiFixture.Canvas();
        var panel = UiFixture.Panel(canvas.transform, "Panel", new Vector2(600, 300), new Vector2(0, 0));
        var inner = UiFixture.Panel(panel.transform, "Inner", new Vector2(200, 100));
        var r = inner.rectTransform.GetScreenRect();
        Assert.Equal(x, r.x, 3);
        Assert.Equal(y, r.y, 3);
        Assert.Equal(width, r.width, 3);
        Assert.Equal(height, r.height, 3);
        Assert.True(inner.rectTransform.ContainsScreenPoint(new Vector2(screenW / 2f, screenH / 2f)));

        // Local coordinates are measured from the pivot in unscaled canvas units, so the window's
        // centre maps to zero and rect stays 200 by 100 at both window sizes.
        Assert.True(inner.rectTransform.ScreenPointToLocal(new Vector2(screenW / 2f, screenH / 2f), out var local));
        Assert.Equal(Vector2.Zero, local);
        Assert.Equal(new Rect(-100, -50, 200, 100), inner.rectTransform.rect);
    }

    [Fact]
    public void NestedStretchFollowsItsParent()
    {
        using var w = new TestWorld();
        var canvas = UiFixture.Canvas();
        var bar = UIObject.Create("Bar", canvas.transform).Rect();
        bar.anchorMin = new Vector2(0, 0);
        bar.anchorMax = new Vector2(1, 0);
        bar.pivot = new Vector2(0.5f, 0);
        bar.sizeDelta = new Vector2(-200, 120);
        bar.anchoredPosition = new Vector2(0, 40);
        var fill = UIObject.Create("Fill", bar).Rect().Stretch();
        fill.sizeDelta = new Vector2(-20, -20);
        // The bar is 1920 - 200 = 1720 wide at x 100, y 40 and 120 high; the fill loses 10 on each
        // side of that.
        Assert.Equal(new Rect(110, 50, 1700, 100), fill.GetScreenRect());
    }

    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    public void FillAmountIsClampedTo0To1(float set, float expected)
    {
        using var w = new TestWorld();
        var img = UiFixture.Panel(UiFixture.Canvas().transform, "Bar", new Vector2(10, 10));
        img.fillAmount = set;
        Assert.Equal(expected, img.fillAmount);
    }
}
