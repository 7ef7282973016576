namespace Empina.Raylib;

/// <summary>
/// Turns what the window saw between two frames into the key states one frame shows. The window is
/// read once a frame, so a press and its release that both fall between two frames (a quick tap at
/// 20 frames a second) leave the key up at both readings: a press the window reported counts as down
/// for the next frame even when the key is already up again. A held key released and pressed again
/// between two frames shows up for one frame and down the next, so the second press is not merged
/// into the first.
/// </summary>
public sealed class PressLatch
{
    private readonly bool[] _shown, _pressed, _pending;

    public PressLatch(int count)
    {
        _shown = new bool[count];
        _pressed = new bool[count];
        _pending = new bool[count];
    }

    /// <summary>The window reported that <paramref name="index"/> went down since the last frame.</summary>
    public void Pressed(int index)
    {
        if ((uint)index < (uint)_pressed.Length) _pressed[index] = true;
    }

    /// <summary>
    /// On entry <paramref name="keys"/> holds what is down at this reading; on return, what this frame
    /// shows. Presses reported since the last call are used up.
    /// </summary>
    public void Apply(bool[] keys)
    {
        int n = Math.Min(keys.Length, _shown.Length);
        for (int i = 0; i < n; i++)
        {
            bool shown;
            if (_pending[i])
            {
                shown = true;
                _pending[i] = false;
            }
            else if (_pressed[i] && _shown[i])
            {
                // Shown down last frame and pressed again since: it was let go in between.
                shown = false;
                _pending[i] = true;
            }
            else shown = keys[i] || _pressed[i];
            _pressed[i] = false;
            _shown[i] = shown;
            keys[i] = shown;
        }
    }
}
