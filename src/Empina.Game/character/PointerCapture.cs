using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.UI;

namespace Empina.Game.Character;

/// <summary>
/// Holds the mouse pointer while the player walks, so the mouse turns the camera: taken when walking
/// starts, let go by Esc, while the game is paused and when walking ends; a click takes it again.
/// While the on-foot panel rests (the drone, the phone, the photo screen) the pointer is free for their
/// buttons, and it is taken again when the panel comes back.
/// </summary>
public sealed class PointerCapture : Behaviour
{
    public Canvas? panel;
    private bool _panelShown = true;

    public override void OnEnable()
    {
        _panelShown = true;
        Cursor.lockState = CursorLockMode.Locked;
    }

    public override void OnDisable() => Cursor.lockState = CursorLockMode.None;

    public override void Update()
    {
        bool shown = panel == null || panel.enabled;
        if (!shown)
        {
            if (_panelShown) Cursor.lockState = CursorLockMode.None;
            _panelShown = false;
            return;
        }
        if (!_panelShown)
        {
            _panelShown = true;
            Cursor.lockState = CursorLockMode.Locked;
        }
        if (Input.GetKeyDown(KeyCode.Escape) || Time.timeScale == 0f)
        {
            Cursor.lockState = CursorLockMode.None;
            return;
        }
        if (Cursor.lockState == CursorLockMode.None && Input.GetMouseButtonDown(0) &&
            World.Current.UI.Raycast(World.Current.Input.MousePosition) == null)
            Cursor.lockState = CursorLockMode.Locked;
    }
}
