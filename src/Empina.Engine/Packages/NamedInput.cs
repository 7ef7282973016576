namespace Empina.Engine.Packages;

/// <summary>
/// Where the walking controller and its camera read their controls: axes and buttons asked for by
/// name, as a keyboard-and-gamepad input manager answers them. The game hands in its own registry.
/// </summary>
public interface INamedInput
{
    float GetAxis(string name);
    float GetAxisRaw(string name);
    bool GetButton(string name);
    bool GetButtonDown(string name);
}
