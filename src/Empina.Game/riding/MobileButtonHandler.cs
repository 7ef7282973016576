using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.UI;

namespace Empina.Game.Riding;

/// <summary>Press state of one on-screen riding button: its direction while held, else 0.</summary>
public sealed class MobileButtonHandler : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public int buttonPressed;
    public bool isPressed;
    public int direction;
    /// <summary>Keys that hold the button down too (the desktop's way to press it); None for none.</summary>
    public KeyCode key, altKey;
    private bool _byKey;

    public void OnPointerDown(PointerEventData e) => Press();
    public void OnPointerUp(PointerEventData e) => Release();

    public void Press()
    {
        isPressed = true;
        buttonPressed = direction;
    }

    public void Release()
    {
        buttonPressed = 0;
        isPressed = false;
    }

    public override void Update()
    {
        if (key == KeyCode.None && altKey == KeyCode.None) return;
        // Keys hold it only while its panel shows: walking, W is not the throttle.
        bool held = this.IsShown() && ((key != KeyCode.None && Input.GetKey(key)) || (altKey != KeyCode.None && Input.GetKey(altKey)));
        if (held && !isPressed)
        {
            Press();
            _byKey = true;
        }
        else if (!held && _byKey)
        {
            _byKey = false;
            Release();
        }
    }

    // A button hidden while held must not stay pressed.
    public override void OnDisable()
    {
        _byKey = false;
        Release();
    }
}
