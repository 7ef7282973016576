/*
 * Implements the controls a player can operate: button, toggle, slider and text field. UISystem
 * calls their pointer handlers, and Selectable turns those calls into pressed and hovered flags
 * that CurrentTint maps to a colour when the draw list is built. The controls store their value,
 * update their visuals and only then invoke their event, so a listener sees the finished state.
 * Keyboard focus is held in UISystem.Focused, not in the fields, so one InputField at most has it.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;

namespace Empina.Engine.UI;

/// <summary>
/// Tints are multiplied into the graphic's own colour, so white leaves it unchanged and a pressed
/// 0.72 turns a channel of 0.5 into 0.36.
/// </summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, disabledColor;
    public static ColorBlock Default => new()
    {
        normalColor = Color.White,
        highlightedColor = new Color(0.92f, 0.92f, 0.92f),
        pressedColor = new Color(0.72f, 0.72f, 0.72f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

/// <summary>An element the player can press: tints its graphic by state.</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public bool interactable = true;
    public Graphic? targetGraphic;
    public ColorBlock colors = ColorBlock.Default;
    internal bool pressed, hovered;

    /// <summary>
    /// A graphic assigned beforehand is kept; otherwise the one on this object is used, if there is
    /// one.
    /// </summary>
    public override void Awake() => targetGraphic ??= GetComponent<Graphic>();
    /// <summary>
    /// UISystem sends pointer calls only to running behaviours, so a disabled element could miss
    /// its up or exit and come back still looking pressed.
    /// </summary>
    public override void OnDisable() { pressed = hovered = false; }

    public bool IsInteractable() => interactable && World.Current.UI.GroupsAllowInteraction(transform);

    /// <summary>
    /// The first match wins: disabled hides pressed, and pressed hides hovered.
    /// </summary>
    internal Color CurrentTint =>
        !IsInteractable() ? colors.disabledColor :
        pressed ? colors.pressedColor :
        hovered ? colors.highlightedColor : colors.normalColor;

    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) pressed = true; }
    /// <summary>
    /// Release and hover are recorded even while not interactable, so the tint is right once
    /// interaction returns.
    /// </summary>
    public virtual void OnPointerUp(PointerEventData e) { pressed = false; }
    public virtual void OnPointerEnter(PointerEventData e) { hovered = true; }
    public virtual void OnPointerExit(PointerEventData e) { hovered = false; }
}

public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly UIEvent onClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        // Press comes here without UISystem's routing, so the active and interactable checks are
        // made here.
        if (isActiveAndEnabled && IsInteractable()) onClick.Invoke();
    }

    /// <summary>Presses the button as a click would (keyboard shortcuts, scripts).</summary>
    public void Press() => OnPointerClick(new PointerEventData());
}

public sealed class Toggle : Selectable, IPointerClickHandler
{
    public Graphic? graphic;
    private bool _isOn = true;
    public readonly UIEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            Refresh();
            onValueChanged.Invoke(value);
        }
    }

    /// <summary>
    /// Updates the mark without raising onValueChanged, for showing a state that the player did not
    /// choose.
    /// </summary>
    public void SetIsOnWithoutNotify(bool v) { _isOn = v; Refresh(); }
    public override void OnEnable() => Refresh();
    private void Refresh() { if (graphic) graphic!.enabled = _isOn; }

    public void OnPointerClick(PointerEventData e)
    {
        if (isActiveAndEnabled && IsInteractable()) isOn = !isOn;
    }
}

public enum SliderDirection { LeftToRight, BottomToTop }

public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    private float _value;
    public readonly UIEvent<float> onValueChanged = new();

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // With a range of 10 to 30, a value of 15 reads as 0.25; an empty range reads as 0 instead
        // of dividing by zero.
        get => maxValue == minValue ? 0f : (_value - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * Maths.Clamp01(value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        // Math.Clamp throws when its minimum exceeds its maximum, so the bounds are ordered first
        // and a reversed range works too.
        v = Math.Clamp(v, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
        if (wholeNumbers) v = MathF.Round(v);
        // An unchanged value raises no event, but the visuals are still refreshed because the
        // range may have changed since.
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    public override void OnEnable() => UpdateVisuals();

    /// <summary>
    /// Moves anchors only and leaves size and offset alone. At 0.25, horizontally, the fill spans 0
    /// to 0.25 of its parent and the handle sits on the line at 0.25. Call it after changing the
    /// range or direction, which are plain fields.
    /// </summary>
    public void UpdateVisuals()
    {
        float n = Maths.Clamp01(normalizedValue);
        bool horizontal = direction == SliderDirection.LeftToRight;
        if (fillRect != null)
        {
            fillRect.anchorMin = Vector2.Zero;
            fillRect.anchorMax = horizontal ? new Vector2(n, 1) : new Vector2(1, n);
        }
        if (handleRect != null)
        {
            handleRect.anchorMin = horizontal ? new Vector2(n, 0) : new Vector2(0, n);
            handleRect.anchorMax = horizontal ? new Vector2(n, 1) : new Vector2(1, n);
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        // The value jumps to the pointer on the press itself, before any drag threshold is
        // reached.
        if (IsInteractable()) SetFromPointer(e.position);
    }

    /// <summary>
    /// Being found here stops UISystem's search for a begin-drag handler from climbing to a parent
    /// of the slider.
    /// </summary>
    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) { if (IsInteractable()) SetFromPointer(e.position); }

    private void SetFromPointer(Vector2 screen)
    {
        var r = ((RectTransform)transform).GetScreenRect();
        // For a rectangle starting at x 100 and 200 wide, a pointer at 150 gives 0.25. Positions
        // beyond the ends are clamped by normalizedValue.
        float t = direction == SliderDirection.LeftToRight
            ? (r.width <= 0 ? 0 : (screen.X - r.x) / r.width)
            : (r.height <= 0 ? 0 : (screen.Y - r.y) / r.height);
        normalizedValue = t;
    }
}

/// <summary>A one-line text entry: click to focus, type, Return to finish.</summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    public Text? textComponent;
    public Text? placeholder;
    public int characterLimit;
    private string _text = "";
    public readonly UIEvent<string> onValueChanged = new();
    public readonly UIEvent<string> onEndEdit = new();
    public bool isFocused => World.Current.UI.Focused == this;

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            // Cutting comes before the comparison, so typing into a full field changes nothing and
            // raises no event. A limit of 0 means no limit.
            if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
            if (value == _text) return;
            _text = value;
            Refresh();
            onValueChanged.Invoke(value);
        }
    }

    public override void OnEnable() => Refresh();
    public override void OnDisable()
    {
        base.OnDisable();
        // Focus is dropped here without raising onEndEdit.
        if (World.Current.UI.Focused == this) World.Current.UI.Focused = null;
    }

    private void Refresh()
    {
        if (textComponent != null) textComponent.text = _text;
        if (placeholder != null) placeholder.enabled = _text.Length == 0;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) World.Current.UI.Focused = this;
    }

    internal void Type(IReadOnlyList<char> chars, InputSystem input)
    {
        // Edits are gathered in a local and assigned once, so a frame raises at most one
        // onValueChanged. Typing "ab" with Backspace in the same frame appends just "a".
        string t = _text;
        for (int i = 0; i < chars.Count; i++)
            if (!char.IsControl(chars[i])) t += chars[i];
        if (input.GetKeyDown(KeyCode.Backspace) && t.Length > 0) t = t[..^1];
        text = t;
        if (input.GetKeyDown(KeyCode.Return)) EndEdit();
    }

    internal void EndEdit()
    {
        // Focus is released before the event, so a listener can move it to another field without
        // having it cleared afterwards.
        if (World.Current.UI.Focused == this) World.Current.UI.Focused = null;
        onEndEdit.Invoke(_text);
    }
}
