using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.UI;

namespace Empina.Game.Character;

/// <summary>What drives an on-foot stick besides a finger: nothing, the move keys, or the mouse and the right stick.</summary>
public enum StickKeys { None, Move, Look }

/// <summary>
/// The on-foot stick: a background image with the knob as its first child. Touching it puts the stick
/// where the finger is (left edge −1, right edge +1, bottom −1, top +1); two presses in quick
/// succession hold its own button until it is let go. It enters itself in the registry under its two
/// axis names and its button name. On the desktop the same stick also follows the move keys or the
/// mouse (<see cref="keys"/>) while no finger holds it.
/// </summary>
public sealed class VirtualAnalogPERSON : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public string inputXAxis = "Horizontal";
    public bool invertX;
    public string inputYAxis = "Vertical";
    public bool invertY;
    public float dead = 0.02f;
    public float sensitivity = 1f;
    public string buttonName = "";
    public Color pressColor = new(1f, 0.8f, 0.3f, 0.8f);

    public StickKeys keys = StickKeys.None;
    /// <summary>Look mode: degrees of camera turn per pixel of mouse travel, at the camera's full turn rate.</summary>
    public float mousePerPixel = 0.02f;
    /// <summary>Look mode: the mouse turns the camera only while the pointer is captured.</summary>
    public bool mouseNeedsCapture = true;

    private Image? bg;
    private Image? joystick;
    private Vector2 stickPosition;
    private bool pressed;
    private Color releaseColor;
    private float doubleClickTimer;
    private float doubleClickDelay = 0.4f;
    private int _pointer = int.MinValue;

    public Vector2 StickPosition => stickPosition;
    public bool IsPressed => pressed;

    public override void Start()
    {
        doubleClickTimer = 0f;
        bg = GetComponent<Image>();
        joystick = transform.childCount > 0 ? transform.GetChild(0).gameObject.GetComponent<Image>() : null;
        if (joystick != null) releaseColor = joystick.color;
        VirtualInputPERSON.AddAxis(inputXAxis, this);
        VirtualInputPERSON.AddAxis(inputYAxis, this);
        VirtualInputPERSON.AddAxis(buttonName, this);
    }

    public override void OnDestroy() => VirtualInputPERSON.Forget(this);

    // A stick hidden while held lets go, as a finger lifted would.
    public override void OnDisable()
    {
        if (_pointer != int.MinValue) Release();
    }

    public override void Update()
    {
        if (keys == StickKeys.None || _pointer != int.MinValue) return;
        // Keys drive it only while its panel shows (the player walks).
        stickPosition = !this.IsShown() ? Vector2.Zero : keys == StickKeys.Move ? MoveKeys() : LookKeys();
    }

    private static Vector2 MoveKeys()
    {
        float x = 0f, y = 0f;
        if (Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow)) x += 1f;
        if (Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow)) x -= 1f;
        if (Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow)) y += 1f;
        if (Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow)) y -= 1f;
        var v = new Vector2(x, y);
        if (v == Vector2.Zero)
        {
            var s = World.Current.Input;
            v = new Vector2(s.GetPadAxis(PadAxis.LeftX), s.GetPadAxis(PadAxis.LeftY));
            if (v.Length() < 0.15f) v = Vector2.Zero;
        }
        float l = v.Length();
        return l > 1f ? v / l : v;
    }

    private Vector2 LookKeys()
    {
        var s = World.Current.Input;
        var pad = new Vector2(s.GetPadAxis(PadAxis.RightX), s.GetPadAxis(PadAxis.RightY));
        if (pad.Length() >= 0.15f) return pad;
        if (mouseNeedsCapture && Cursor.lockState != CursorLockMode.Locked) return Vector2.Zero;
        // A rate the camera multiplies by its turn speed and the frame time: one pixel turns it mousePerPixel × turn speed degrees.
        float dt = Time.unscaledDeltaTime;
        return dt > 0f ? s.MouseDelta * (mousePerPixel / (dt * 60f)) : Vector2.Zero;
    }

    public void OnPointerDown(PointerEventData e)
    {
        _pointer = e.pointerId;
        float now = Time.time;
        if (doubleClickTimer > 0f && now - doubleClickTimer < doubleClickDelay)
        {
            if (joystick != null) joystick.color = pressColor;
            pressed = true;
        }
        doubleClickTimer = now;
        OnDrag(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.pointerId != _pointer) return;
        var rt = (RectTransform)transform;
        var size = rt.rect;
        // Only a fresh vector is scaled: a failed conversion leaves the last one as it was.
        if (size.width <= 0f || size.height <= 0f || !rt.ScreenPointToLocal(e.position, out var local)) return;
        float px = local.X / size.width, py = local.Y / size.height;
        var v = new Vector2(2f * px + 1f, 2f * py - 1f);
        if (v.Length() > 1f) v = Vector2.Normalize(v);
        if (joystick != null) joystick.rectTransform.anchoredPosition = new Vector2(v.X * size.width / 3f, v.Y * size.height / 3f);
        stickPosition = v * sensitivity;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.pointerId == _pointer) Release();
    }

    private void Release()
    {
        _pointer = int.MinValue;
        if (joystick != null)
        {
            joystick.color = releaseColor;
            joystick.rectTransform.anchoredPosition = Vector2.Zero;
        }
        pressed = false;
        stickPosition = Vector2.Zero;
    }

    /// <summary>Sets the stick vector directly (keyboard stand-ins, tests).</summary>
    public void SetStick(Vector2 v) => stickPosition = v;

    public float GetAxis(string axisName)
    {
        if (stickPosition.Length() <= dead) return 0f;
        if (axisName == inputXAxis) return invertX ? -stickPosition.X : stickPosition.X;
        if (axisName == inputYAxis) return invertY ? -stickPosition.Y : stickPosition.Y;
        return 0f;
    }

    public float GetAxisRaw(string axisName)
    {
        if (axisName == inputXAxis) return MathF.Sign(invertX ? -stickPosition.X : stickPosition.X);
        if (axisName == inputYAxis) return MathF.Sign(invertY ? -stickPosition.Y : stickPosition.Y);
        if (axisName == buttonName) return pressed ? 1f : 0f;
        return 0f;
    }

    public bool GetButton(string name) => name == buttonName && pressed;
}
