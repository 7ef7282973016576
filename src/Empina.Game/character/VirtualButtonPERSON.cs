using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.UI;

namespace Empina.Game.Character;

/// <summary>
/// An on-foot button: held while a finger (or one of its keys) holds it; its down and up edges last
/// from the frame update that sees them to the next, so a reader asking once a frame sees each once.
/// It enters itself in the registry under <see cref="inputName"/>.
/// </summary>
public sealed class VirtualButtonPERSON : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public string inputName = "";
    public Color pressColor = new(1f, 0.8f, 0.3f, 0.8f);
    /// <summary>Keys and gamepad buttons that hold it too (the desktop's way to press it); None for none.</summary>
    public KeyCode key, altKey, padButton;

    private Image? button;
    private Color releaseColor;
    private bool pressed;
    private bool pressedDown;
    private bool pressedUp;
    private int frames;
    private bool _byKey, _byPointer;

    public override void Start()
    {
        button = GetComponent<Image>();
        if (button != null) releaseColor = button.color;
        VirtualInputPERSON.AddButton(inputName, this);
    }

    public override void OnDestroy() => VirtualInputPERSON.Forget(this);

    public override void OnDisable()
    {
        _byKey = _byPointer = false;
        SetHeld(false);
    }

    public void OnPointerDown(PointerEventData e)
    {
        _byPointer = true;
        SetHeld(true);
    }

    public void OnPointerUp(PointerEventData e)
    {
        _byPointer = false;
        if (!_byKey) SetHeld(false);
    }

    private void SetHeld(bool on)
    {
        pressed = on;
        if (button != null) button.color = on ? pressColor : releaseColor;
    }

    public override void Update()
    {
        // Keys hold it only while its panel shows (the player walks).
        bool keyHeld = (Held(key) || Held(altKey) || Held(padButton)) && this.IsShown();
        if (keyHeld != _byKey)
        {
            _byKey = keyHeld;
            if (keyHeld) SetHeld(true);
            else if (!_byPointer) SetHeld(false);
        }

        if (pressed)
        {
            if (pressedDown) pressedDown = false;
            else if (frames == 0) pressedDown = true;
            frames++;
        }
        else
        {
            if (pressedUp) pressedUp = false;
            else if (frames != 0) pressedUp = true;
            frames = 0;
            pressedDown = false;
        }
    }

    private static bool Held(KeyCode k) => k != KeyCode.None && Input.GetKey(k);

    public bool Get() => pressed;
    public bool GetDown() => pressedDown;
    public bool GetUp() => pressedUp;
    public int GetRaw() => pressed ? 1 : 0;
}
