/*
 * Checks that disabling a nested canvas removes its button from both the root's draw list and
 * click handling, and that enabling it again brings clicks back. One or two panel canvases are
 * nested under a root with the button in the innermost, and the same point is clicked in each
 * state.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.UI;
using Xunit;

namespace Empina.Engine.Tests.UI;

public sealed class DisabledCanvasTests
{
    private static readonly Vector2 Centre = new(960, 540);

    /// <summary>A root canvas holding a panel canvas (optionally inside another) with a button in the middle.</summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(2, true)]
    public void ADisabledPanelCanvasNeitherDrawsNorTakesClicks(int depth, bool disableOuter)
    {
        using var w = new TestWorld();
        var ui = new UiFixture();
        var root = UiFixture.Canvas("Root");
        Transform parent = root.transform;
        var panels = new List<Canvas>();
        for (int i = 0; i < depth; i++)
        {
            var go = UIObject.Create("Panel" + i, parent);
            go.Rect().Stretch();
            panels.Add(go.AddComponent<Canvas>());
            parent = go.transform;
        }
        ui.Button(parent, "Go", new Vector2(300, 100));
        w.Frame();

        UiFixture.Click(w, Centre);
        Assert.Equal(new[] { "Go" }, ui.Clicks);
        Assert.Contains(w.World.UI.BuildDrawList(root).Items, d => d.rect.Contains(Centre));

        // With depth 2, disabling Panel0 leaves the button's own canvas, Panel1, enabled, so the
        // button must be ruled out through an ancestor.
        var off = disableOuter ? panels[0] : panels[^1];
        off.enabled = false;
        UiFixture.Click(w, Centre);
        // Clicks accumulates, so one entry means the second click added nothing.
        Assert.Single(ui.Clicks);
        Assert.DoesNotContain(w.World.UI.BuildDrawList(root).Items, d => d.rect.Contains(Centre));

        off.enabled = true;
        UiFixture.Click(w, Centre);
        Assert.Equal(2, ui.Clicks.Count);
    }
}
