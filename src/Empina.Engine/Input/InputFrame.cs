using System.Numerics;

namespace Empina.Engine.Input;

/// <summary>Raw input of one frame as a source reports it. Pointer positions are in window pixels, origin bottom-left.</summary>
public sealed class InputFrame
{
    public readonly bool[] Keys = new bool[(int)KeyCode.Count];
    public Vector2 MousePosition;
    public bool MousePresent = true;
    public float Scroll;
    /// <summary>Active touches: finger id and position.</summary>
    public readonly List<(int id, Vector2 position)> Touches = new(10);
    public readonly float[] PadAxes = new float[(int)PadAxis.Count];
    public bool PadConnected;
    /// <summary>Characters typed this frame, for text fields.</summary>
    public readonly List<char> Typed = new(8);
    public int ScreenWidth = 1920, ScreenHeight = 1080;

    public void CopyHeldFrom(InputFrame o)
    {
        Array.Copy(o.Keys, Keys, Keys.Length);
        MousePosition = o.MousePosition;
        MousePresent = o.MousePresent;
        Touches.Clear();
        Touches.AddRange(o.Touches);
        Array.Copy(o.PadAxes, PadAxes, PadAxes.Length);
        PadConnected = o.PadConnected;
        ScreenWidth = o.ScreenWidth;
        ScreenHeight = o.ScreenHeight;
    }
}

/// <summary>Where a frame's input comes from: the window, a script, or nothing.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> with the state of this frame (it arrives cleared of typed text and scroll).</summary>
    void Fill(InputFrame frame);
}

public sealed class NoInput : IInputSource
{
    public void Fill(InputFrame frame) { }
}
