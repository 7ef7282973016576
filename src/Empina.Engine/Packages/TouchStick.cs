using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.UI;

namespace Empina.Engine.Packages;

/// <summary>
/// An on-screen stick: press inside its area and drag; <see cref="Position"/> runs from −1 to 1 on
/// each axis (y up) and springs back to zero on release. One instance per role is shared through
/// <see cref="Instance"/> (the bike's stick, one per world); other controls can keep their own.
/// </summary>
public sealed class TouchStick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public static TouchStick? Instance
    {
        get => World.Current.GetState<InstanceSlot<TouchStick>>().Value;
        set => World.Current.GetState<InstanceSlot<TouchStick>>().Value = value;
    }

    /// <summary>The knob that follows the finger (a child of this element).</summary>
    public RectTransform? handle;
    /// <summary>How far the knob travels from the centre, in canvas units.</summary>
    public float range = 110f;
    /// <summary>Registers as the shared instance when it wakes.</summary>
    public bool isShared = true;
    public Vector2 Position { get; private set; }
    public bool IsHeld { get; private set; }
    private int _pointer = int.MinValue;

    public float Horizontal => Position.X;
    public float Vertical => Position.Y;

    public override void Awake() { if (isShared) Instance = this; }
    public override void OnDestroy() { if (Instance == this) Instance = null; }
    public override void OnDisable() => Release();

    public void OnPointerDown(PointerEventData e)
    {
        _pointer = e.pointerId;
        IsHeld = true;
        Follow(e.position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.pointerId == _pointer) Follow(e.position);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.pointerId == _pointer) Release();
    }

    /// <summary>Sets the stick as if held at a normalised position (keyboard fallbacks, tests).</summary>
    public void SetPosition(Vector2 p)
    {
        float l = p.Length();
        Position = l > 1f ? p / l : p;
        if (handle != null) handle.anchoredPosition = Position * range;
    }

    private void Follow(Vector2 screen)
    {
        ((RectTransform)transform).ScreenPointToLocal(screen, out var local);
        SetPosition(range <= 0f ? Vector2.Zero : local / range);
    }

    private void Release()
    {
        IsHeld = false;
        _pointer = int.MinValue;
        SetPosition(Vector2.Zero);
    }
}
