using Empina.Engine.Input;

namespace Empina.Engine.Core;

/// <summary>
/// Runs a world's frame loop with a fixed frame step and scripted input, without a window:
/// tests and benchmarks run exactly the code the game runs.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public readonly World World;
    public double FrameStep;
    private readonly ManualInput _manual = new();

    public HeadlessHost(World world, double frameStep = 1.0 / 60.0)
    {
        World = world;
        FrameStep = frameStep;
        world.Input.Source = _manual;
    }

    /// <summary>Input set by the test between frames (keys held, pointer, touches).</summary>
    public ManualInput Input => _manual;

    public void UseScript(InputScript script) => World.Input.Source = new ScriptedInput(script) { Quit = () => World.QuitRequested = true };

    public void Frame() => World.Frame(FrameStep);

    public void RunFrames(int n)
    {
        for (int i = 0; i < n && !World.QuitRequested; i++) World.Frame(FrameStep);
    }

    public void RunSeconds(double seconds) => RunFrames((int)Math.Ceiling(seconds / FrameStep - 1e-9));

    /// <summary>Runs until the condition holds or the time runs out; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        int max = (int)Math.Ceiling(maxSeconds / FrameStep);
        for (int i = 0; i < max; i++)
        {
            if (condition()) return true;
            World.Frame(FrameStep);
        }
        return condition();
    }

    public void Dispose() => World.Dispose();
}

/// <summary>Input a test drives directly: hold keys, move and press the pointer, touch.</summary>
public sealed class ManualInput : IInputSource
{
    private readonly bool[] _keys = new bool[(int)KeyCode.Count];
    private readonly List<KeyCode> _tapKeys = new();
    private readonly List<char> _typed = new();
    private readonly List<(int, System.Numerics.Vector2)> _touches = new();
    public System.Numerics.Vector2 Pointer;
    /// <summary>A gamepad's sticks and triggers, as a source reports them; <see cref="PadConnected"/> says one is there.</summary>
    public readonly float[] PadAxes = new float[(int)PadAxis.Count];
    public bool PadConnected;
    private bool _clickPending, _releasePending;

    public void Hold(KeyCode k) => _keys[(int)k] = true;
    public void Release(KeyCode k) => _keys[(int)k] = false;
    /// <summary>Down for the next frame only.</summary>
    public void Press(KeyCode k) => _tapKeys.Add(k);
    public void Type(string s) => _typed.AddRange(s);
    /// <summary>Pointer down at a window point (origin bottom-left) next frame, up the frame after.</summary>
    public void Click(System.Numerics.Vector2 at) { Pointer = at; _clickPending = true; }
    public void SetTouches(params (int id, System.Numerics.Vector2 pos)[] touches) { _touches.Clear(); _touches.AddRange(touches); }

    public void Fill(InputFrame frame)
    {
        if (_releasePending) { _keys[(int)KeyCode.Mouse0] = false; _releasePending = false; }
        Array.Copy(_keys, frame.Keys, _keys.Length);
        foreach (var k in _tapKeys) frame.Keys[(int)k] = true;
        _tapKeys.Clear();
        if (_clickPending) { frame.Keys[(int)KeyCode.Mouse0] = true; _clickPending = false; _releasePending = true; }
        frame.MousePosition = Pointer;
        frame.Typed.AddRange(_typed);
        _typed.Clear();
        frame.Touches.Clear();
        frame.Touches.AddRange(_touches);
        Array.Copy(PadAxes, frame.PadAxes, PadAxes.Length);
        frame.PadConnected = PadConnected;
    }
}
