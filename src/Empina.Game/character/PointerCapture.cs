using Empina.Engine.Core;
using Empina.Engine.Input;

namespace Empina.Game.Character;

/// <summary>
/// Holds the mouse pointer while the player walks, so the mouse turns the camera: taken when walking
/// starts, let go by Esc, while the game is paused and when walking ends; a click takes it again.
/// </summary>
public sealed class PointerCapture : Behaviour
{
    public override void OnEnable() => Cursor.lockState = CursorLockMode.Locked;
    public override void OnDisable() => Cursor.lockState = CursorLockMode.None;

    public override void Update()
    {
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
