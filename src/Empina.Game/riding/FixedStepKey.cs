using Empina.Engine.Core;
using Empina.Engine.Input;

namespace Empina.Game.Riding;

/// <summary>
/// A key press read by fixed-step code exactly once. A key's "went down" state lasts a whole frame,
/// and a frame may run several fixed steps (each would see the press) or none (the press would be
/// lost). The first fixed step of the frame takes the press and marks the frame as used; if the frame
/// ran no fixed step, the frame update keeps it for the next fixed step.
/// </summary>
public struct FixedStepKey
{
    private int _usedFrame;
    private bool _pending;

    public FixedStepKey() { _usedFrame = -1; _pending = false; }

    /// <summary>From a fixed update: true once per press of either key (a keyboard key and a gamepad button).</summary>
    public bool Take(KeyCode key, KeyCode alt = KeyCode.None)
    {
        if (_pending)
        {
            _pending = false;
            return true;
        }
        if (!Down(key, alt) || _usedFrame == Time.frameCount) return false;
        _usedFrame = Time.frameCount;
        return true;
    }

    /// <summary>From the frame update: keeps a press that no fixed step of this frame took.</summary>
    public void Keep(KeyCode key, KeyCode alt = KeyCode.None)
    {
        if (!Down(key, alt) || _usedFrame == Time.frameCount) return;
        _usedFrame = Time.frameCount;
        _pending = true;
    }

    private static bool Down(KeyCode key, KeyCode alt) =>
        Input.GetKeyDown(key) || (alt != KeyCode.None && Input.GetKeyDown(alt));
}
