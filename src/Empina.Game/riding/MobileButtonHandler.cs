using Empina.Engine.Core;
using Empina.Engine.UI;

namespace Empina.Game.Riding;

/// <summary>Press state of one on-screen riding button: its direction while held, else 0.</summary>
public sealed class MobileButtonHandler : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public int buttonPressed;
    public bool isPressed;
    public int direction;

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

    // A button hidden while held must not stay pressed.
    public override void OnDisable() => Release();
}
