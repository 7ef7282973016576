using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Rendering;
using Empina.Engine.UI;

namespace Empina.Engine.Packages;

/// <summary>
/// Our stand-in for a ready-made colour picker: a saturation/value square and a hue bar, dragged
/// with the mouse or a finger, that tint a material live. While the picker is on, the arrow keys
/// nudge it (left/right saturation, up/down value, Page Up/Down the hue). Nothing is saved.
/// </summary>
public sealed class ColourPicker : Behaviour
{
    /// <summary>The square: x is saturation, y is value. Its image's texture is redrawn for the hue.</summary>
    public Image? square;
    /// <summary>The bar: hue from bottom (0) to top (1).</summary>
    public Image? hueBar;
    public RectTransform? squareHandle, hueHandle;
    /// <summary>The material the picked colour goes to, while this picker is on.</summary>
    public Material? target;
    public float nudge = 0.02f;
    public readonly UIEvent<Color> onColourChanged = new();

    public float hue { get; private set; }
    public float saturation { get; private set; } = 1f;
    public float value { get; private set; } = 1f;
    public Color colour => FromHsv(hue, saturation, value);

    private const int SquareSize = 32;
    private Texture2D? _squareTexture;
    private float _drawnHue = -1f;

    public override void Awake()
    {
        if (square != null)
        {
            _squareTexture = new Texture2D(SquareSize, SquareSize) { name = "PickerSquare", repeat = false };
            square.texture = _squareTexture;
            Area.On(square.gameObject, this, isHue: false);
        }
        if (hueBar != null)
        {
            var bar = new Texture2D(1, 64) { name = "PickerHue", repeat = false };
            for (int y = 0; y < 64; y++) bar.SetPixel(0, 63 - y, FromHsv(y / 63f, 1f, 1f)); // rows from the top
            bar.Apply();
            hueBar.texture = bar;
            Area.On(hueBar.gameObject, this, isHue: true);
        }
        Redraw();
    }

    public override void Update()
    {
        float ds = 0, dv = 0, dh = 0;
        if (Empina.Engine.Input.Input.GetKeyDown(KeyCode.LeftArrow)) ds -= nudge;
        if (Empina.Engine.Input.Input.GetKeyDown(KeyCode.RightArrow)) ds += nudge;
        if (Empina.Engine.Input.Input.GetKeyDown(KeyCode.DownArrow)) dv -= nudge;
        if (Empina.Engine.Input.Input.GetKeyDown(KeyCode.UpArrow)) dv += nudge;
        if (Empina.Engine.Input.Input.GetKeyDown(KeyCode.PageDown)) dh -= nudge;
        if (Empina.Engine.Input.Input.GetKeyDown(KeyCode.PageUp)) dh += nudge;
        if (ds != 0 || dv != 0 || dh != 0) Set(Wrap(hue + dh), saturation + ds, value + dv);
    }

    /// <summary>Sets the colour as hue, saturation and value (each 0…1) and applies it.</summary>
    public void Set(float h, float s, float v)
    {
        hue = Maths.Clamp01(h);
        saturation = Maths.Clamp01(s);
        value = Maths.Clamp01(v);
        Redraw();
        if (target != null) target.color = colour;
        onColourChanged.Invoke(colour);
    }

    internal void PointAt(bool isHue, Vector2 screen)
    {
        var rt = (RectTransform)(isHue ? hueBar! : square!).transform;
        var r = rt.GetScreenRect();
        float x = r.width <= 0 ? 0 : (screen.X - r.x) / r.width;
        float y = r.height <= 0 ? 0 : (screen.Y - r.y) / r.height;
        if (isHue) Set(y, saturation, value);
        else Set(hue, x, y);
    }

    private static float Wrap(float h) => h < 0 ? h + 1 : h > 1 ? h - 1 : h;

    private void Redraw()
    {
        if (squareHandle != null) squareHandle.anchorMin = squareHandle.anchorMax = new Vector2(saturation, value);
        if (hueHandle != null) hueHandle.anchorMin = hueHandle.anchorMax = new Vector2(0.5f, hue);
        if (_squareTexture == null || _drawnHue == hue) return;
        _drawnHue = hue;
        for (int y = 0; y < SquareSize; y++)
            for (int x = 0; x < SquareSize; x++)
                _squareTexture.SetPixel(x, SquareSize - 1 - y, FromHsv(hue, x / (SquareSize - 1f), y / (SquareSize - 1f)));
        _squareTexture.Apply();
    }

    /// <summary>Hue, saturation and value (0…1) to an opaque colour.</summary>
    public static Color FromHsv(float h, float s, float v)
    {
        float h6 = (h >= 1 ? 0 : h) * 6f;
        int sector = (int)MathF.Floor(h6);
        float f = h6 - sector;
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return sector switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    /// <summary>Takes the pointer on the square or the bar and hands it to the picker.</summary>
    private sealed class Area : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler
    {
        private ColourPicker _picker = null!;
        private bool _isHue;

        public static void On(GameObject go, ColourPicker picker, bool isHue)
        {
            var a = go.AddComponent<Area>();
            a._picker = picker;
            a._isHue = isHue;
        }

        public void OnPointerDown(PointerEventData e) => _picker.PointAt(_isHue, e.position);
        public void OnBeginDrag(PointerEventData e) { }
        public void OnDrag(PointerEventData e) => _picker.PointAt(_isHue, e.position);
    }
}
