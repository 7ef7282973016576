namespace Empina.Engine.Input;

public enum CursorLockMode { None, Locked }

/// <summary>
/// The pointer of the running game: locked, it is hidden and held by the window so the mouse turns a
/// camera without leaving it; the desktop backend applies the state every frame.
/// </summary>
public static class Cursor
{
    internal sealed class State { public CursorLockMode lockState; }
    private static State S => Core.World.Current.GetState<State>();

    public static CursorLockMode lockState { get => S.lockState; set => S.lockState = value; }
    public static bool visible => S.lockState != CursorLockMode.Locked;

    /// <summary>The state of one world (the backend reads its own world's).</summary>
    public static CursorLockMode LockStateOf(Core.World world) => world.PeekState<State>()?.lockState ?? CursorLockMode.None;
}
