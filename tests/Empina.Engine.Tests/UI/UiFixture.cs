using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.UI;

namespace Empina.Engine.Tests.UI;

/// <summary>Builds small interfaces the way the game does, recording which buttons were clicked.</summary>
internal sealed class UiFixture
{
    public readonly List<string> Clicks = new();

    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = UIObject.Create(name);
        go.Rect().Stretch();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    public static Image Panel(Transform parent, string name, Vector2 size, Vector2 offset = default)
    {
        var go = UIObject.Create(name, parent);
        go.Rect().Place(new Vector2(0.5f, 0.5f), size, offset);
        return go.AddComponent<Image>();
    }

    /// <summary>A button centred on its parent (plus offset), in canvas units.</summary>
    public Button Button(Transform parent, string name, Vector2 size, Vector2 offset = default)
    {
        var img = Panel(parent, name, size, offset);
        var b = img.gameObject.AddComponent<Button>();
        b.onClick.AddListener(() => Clicks.Add(name));
        return b;
    }

    /// <summary>Clicks at a window point (pixels, origin bottom-left): down this frame, up the next.</summary>
    public static void Click(TestWorld w, Vector2 at)
    {
        w.Input.Click(at);
        w.Frames(2);
    }
}
