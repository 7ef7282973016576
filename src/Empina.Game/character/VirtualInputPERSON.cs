using Empina.Engine.Core;
using Empina.Engine.Packages;

namespace Empina.Game.Character;

/// <summary>
/// The on-foot controls by name: sticks and buttons enter themselves under their names, and the
/// walking controller and its camera ask for axes and buttons by name. One registry per running game
/// (each world keeps its own); the static names below are how everything reaches it.
/// </summary>
public static class VirtualInputPERSON
{
    /// <summary>The maps of one game.</summary>
    public sealed class Registry
    {
        public readonly Dictionary<string, VirtualAnalogPERSON> analogs = new(StringComparer.Ordinal);
        public readonly Dictionary<string, VirtualButtonPERSON> buttons = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// The registry of the game running on this thread (made empty on first use). It is the world's
    /// own state, so parallel games never share controls and a finished game's registry goes with it.
    /// </summary>
    public static Registry Current => World.Current.GetState<Registry>();

    public static Dictionary<string, VirtualAnalogPERSON> analogs => Current.analogs;
    public static Dictionary<string, VirtualButtonPERSON> buttons => Current.buttons;

    /// <summary>Reads the registry for the walking controller and its camera.</summary>
    public static readonly INamedInput Reader = new NamedReader();

    public static void AddAxis(string axisName, VirtualAnalogPERSON analog) => Current.analogs[axisName] = analog;
    public static void AddButton(string buttonName, VirtualButtonPERSON button) => Current.buttons[buttonName] = button;
    public static bool RemoveAxis(string axisName) => Current.analogs.Remove(axisName);
    public static bool RemoveButton(string buttonName) => Current.buttons.Remove(buttonName);

    /// <summary>Removes the names that still map to this stick (a later stick under a name keeps it).</summary>
    public static void Forget(VirtualAnalogPERSON analog)
    {
        var r = World.Current.PeekState<Registry>();
        if (r == null) return;
        ForgetIn(r.analogs, analog, analog.inputXAxis);
        ForgetIn(r.analogs, analog, analog.inputYAxis);
        ForgetIn(r.analogs, analog, analog.buttonName);
    }

    public static void Forget(VirtualButtonPERSON button)
    {
        var r = World.Current.PeekState<Registry>();
        if (r != null) ForgetIn(r.buttons, button, button.inputName);
    }

    private static void ForgetIn<T>(Dictionary<string, T> map, T control, string? name) where T : class
    {
        if (name != null && map.TryGetValue(name, out var c) && ReferenceEquals(c, control)) map.Remove(name);
    }

    public static float GetAxis(string axisName)
    {
        if (Current.analogs.TryGetValue(axisName, out var a))
        {
            float v = a.GetAxis(axisName);
            if (v != 0f) return v;
        }
        return 0f;
    }

    public static float GetAxisRaw(string axisName)
    {
        var r = Current;
        if (r.analogs.TryGetValue(axisName, out var a))
        {
            float v = a.GetAxisRaw(axisName);
            if (v != 0f) return v;
        }
        if (r.buttons.TryGetValue(axisName, out var b)) return b.GetRaw();
        return 0f;
    }

    public static bool GetButton(string buttonName)
    {
        var r = Current;
        if (r.buttons.TryGetValue(buttonName, out var b) && b.Get()) return true;
        return r.analogs.TryGetValue(buttonName, out var a) && a.buttonName == buttonName && a.GetButton(buttonName);
    }

    public static bool GetButtonDown(string buttonName) => Current.buttons.TryGetValue(buttonName, out var b) && b.GetDown();
    public static bool GetKeyDown(string name) => GetButtonDown(name);
    public static bool GetButtonUp(string buttonName) => Current.buttons.TryGetValue(buttonName, out var b) && b.GetUp();
    public static bool GetKeyUp(string name) => GetButtonUp(name);
    public static bool GetKey(string name) => Current.buttons.TryGetValue(name, out var b) && b.Get();

    private sealed class NamedReader : INamedInput
    {
        public float GetAxis(string name) => VirtualInputPERSON.GetAxis(name);
        public float GetAxisRaw(string name) => VirtualInputPERSON.GetAxisRaw(name);
        public bool GetButton(string name) => VirtualInputPERSON.GetButton(name);
        public bool GetButtonDown(string name) => VirtualInputPERSON.GetButtonDown(name);
    }
}
