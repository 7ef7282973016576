using System.Numerics;

namespace Empina.Engine.Input;

/// <summary>Turns each frame's raw input into held / down / up states, axes and touches.</summary>
public sealed class InputSystem
{
    private InputFrame _cur = new(), _prev = new();
    private readonly InputFrame _raw = new();
    private readonly bool[] _rawPrevKeys = new bool[(int)KeyCode.Count];

    /// <summary>Which physical key gives each key the game reads (identity until the player rebinds).</summary>
    public readonly KeyRemap Remap = new();

    /// <summary>A physical key went down this frame, whatever it is bound to (for a page that asks for a key).</summary>
    public bool PhysicalKeyDown(KeyCode k) => _raw.Keys[(int)k] && !_rawPrevKeys[(int)k];
    private readonly List<Touch> _touches = new(10);
    private readonly Dictionary<int, Vector2> _lastTouchPos = new();
    private float _h, _v;
    private Vector2 _mouseDelta;
    private readonly bool[] _heldKeys = new bool[(int)KeyCode.Count], _heldPrevKeys = new bool[(int)KeyCode.Count];
    private readonly float[] _heldPad = new float[(int)PadAxis.Count];

    /// <summary>
    /// A dialog that takes the keyboard and the pad while it shows (the game sees no key, button or stick;
    /// the mouse still reaches the interface, where the dialog covers what is beneath it).
    /// </summary>
    public object? KeyOwner { get; private set; }

    public void TakeKeys(object owner)
    {
        if (KeyOwner == owner) return;
        KeyOwner = owner;
        Array.Clear(_heldKeys);
        Array.Clear(_heldPrevKeys);
        Array.Clear(_heldPad);
    }

    public void ReleaseKeys(object owner)
    {
        if (KeyOwner == owner) KeyOwner = null;
    }

    /// <summary>The key as the owner of the keys sees it (false to anyone else).</summary>
    public bool OwnerKeyDown(object owner, KeyCode k) => owner == KeyOwner && _heldKeys[(int)k] && !_heldPrevKeys[(int)k];

    /// <summary>A pad axis as the owner of the keys sees it (0 to anyone else).</summary>
    public float OwnerPadAxis(object owner, PadAxis a) => owner == KeyOwner ? _heldPad[(int)a] : 0f;
    private bool _firstFrame = true;

    public IInputSource Source = new NoInput();
    /// <summary>Axis smoothing (units per second), as keyboard axes usually feel.</summary>
    public float AxisSensitivity = 3f, AxisGravity = 3f;
    public bool PadDeadZoneApplied = true;

    public InputFrame Current => _cur;
    public InputFrame Previous => _prev;

    /// <summary>Starts a frame; a known window size is handed to the source (scripted points scale to it).</summary>
    public void BeginFrame(float dt, int screenWidth = 0, int screenHeight = 0)
    {
        (_prev, _cur) = (_cur, _prev);
        // The source fills its own frame, which keeps what it holds from frame to frame; the game reads
        // a copy with the keys translated through the bindings.
        Array.Copy(_raw.Keys, _rawPrevKeys, _rawPrevKeys.Length);
        if (screenWidth > 0 && screenHeight > 0)
        {
            _raw.ScreenWidth = screenWidth;
            _raw.ScreenHeight = screenHeight;
        }
        else
        {
            _raw.ScreenWidth = _prev.ScreenWidth;
            _raw.ScreenHeight = _prev.ScreenHeight;
        }
        _raw.Typed.Clear();
        _raw.Scroll = 0f;
        Source.Fill(_raw);
        _cur.CopyHeldFrom(_raw);
        _cur.Typed.Clear();
        _cur.Typed.AddRange(_raw.Typed);
        _cur.Scroll = _raw.Scroll;
        Remap.Apply(_raw.Keys, _cur.Keys);
        if (KeyOwner != null) WithholdKeys();

        _mouseDelta = _firstFrame ? Vector2.Zero : _cur.MousePosition - _prev.MousePosition;
        _firstFrame = false;
        UpdateTouches();
        _h = SmoothAxis(_h, RawAxis(true), dt);
        _v = SmoothAxis(_v, RawAxis(false), dt);
    }

    private void WithholdKeys()
    {
        Array.Copy(_heldKeys, _heldPrevKeys, _heldKeys.Length);
        Array.Copy(_cur.Keys, _heldKeys, _heldKeys.Length);
        Array.Copy(_cur.PadAxes, _heldPad, _heldPad.Length);
        for (int i = 0; i < _cur.Keys.Length; i++)
            if (i < (int)KeyCode.Mouse0 || i > (int)KeyCode.Mouse2) _cur.Keys[i] = false;
        Array.Clear(_cur.PadAxes);
    }

    private void UpdateTouches()
    {
        _touches.Clear();
        for (int i = 0; i < _cur.Touches.Count; i++)
        {
            var (id, pos) = _cur.Touches[i];
            var t = new Touch { fingerId = id, position = pos };
            if (_lastTouchPos.TryGetValue(id, out var last))
            {
                t.deltaPosition = pos - last;
                t.phase = t.deltaPosition == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            }
            else t.phase = TouchPhase.Began;
            _touches.Add(t);
        }
        for (int i = 0; i < _prev.Touches.Count; i++)
        {
            var (id, pos) = _prev.Touches[i];
            bool still = false;
            for (int j = 0; j < _cur.Touches.Count; j++) if (_cur.Touches[j].id == id) { still = true; break; }
            if (!still) _touches.Add(new Touch { fingerId = id, position = pos, phase = TouchPhase.Ended });
        }
        _lastTouchPos.Clear();
        for (int i = 0; i < _cur.Touches.Count; i++) _lastTouchPos[_cur.Touches[i].id] = _cur.Touches[i].position;
    }

    private float SmoothAxis(float value, float raw, float dt)
    {
        if (raw != 0f)
        {
            // Reversing direction snaps through zero, as players expect.
            if (MathF.Sign(raw) != MathF.Sign(value) && value != 0f) value = 0f;
            float next = value + raw * AxisSensitivity * dt;
            return MathF.Abs(next) > MathF.Abs(raw) ? raw : next;
        }
        float step = AxisGravity * dt;
        return MathF.Abs(value) <= step ? 0f : value - MathF.Sign(value) * step;
    }

    private float RawAxis(bool horizontal)
    {
        float v = KeyAxis(horizontal);
        if (v == 0f && _cur.PadConnected)
        {
            float p = _cur.PadAxes[(int)(horizontal ? PadAxis.LeftX : PadAxis.LeftY)];
            if (MathF.Abs(p) > 0.2f) v = p;
        }
        return v;
    }

    public bool GetKey(KeyCode k) => _cur.Keys[(int)k];
    public bool GetKeyDown(KeyCode k) => _cur.Keys[(int)k] && !_prev.Keys[(int)k];
    public bool GetKeyUp(KeyCode k) => !_cur.Keys[(int)k] && _prev.Keys[(int)k];

    public float GetAxis(string name) => name switch
    {
        "Horizontal" => _h,
        "Vertical" => _v,
        "Mouse X" => _mouseDelta.X * 0.1f,
        "Mouse Y" => _mouseDelta.Y * 0.1f,
        "Mouse ScrollWheel" => _cur.Scroll * 0.1f,
        _ => 0f,
    };

    public float GetAxisRaw(string name) => name switch
    {
        "Horizontal" => MathF.Sign(RawAxis(true)) * MathF.Ceiling(MathF.Abs(RawAxis(true))),
        "Vertical" => MathF.Sign(RawAxis(false)) * MathF.Ceiling(MathF.Abs(RawAxis(false))),
        _ => GetAxis(name),
    };

    /// <summary>A raw axis from the keys alone (-1, 0 or 1), for code that reads the pad's sticks in proportion itself.</summary>
    public float GetKeyAxisRaw(string name) => name switch
    {
        "Horizontal" => KeyAxis(true),
        "Vertical" => KeyAxis(false),
        _ => 0f,
    };

    private float KeyAxis(bool horizontal)
    {
        var k = _cur.Keys;
        float v = 0f;
        if (horizontal)
        {
            if (k[(int)KeyCode.RightArrow] || k[(int)KeyCode.D]) v += 1f;
            if (k[(int)KeyCode.LeftArrow] || k[(int)KeyCode.A]) v -= 1f;
        }
        else
        {
            if (k[(int)KeyCode.UpArrow] || k[(int)KeyCode.W]) v += 1f;
            if (k[(int)KeyCode.DownArrow] || k[(int)KeyCode.S]) v -= 1f;
        }
        return v;
    }

    public bool PadConnected => _cur.PadConnected;

    /// <summary>A rumble the game asked for and the host has not played yet (strongest of the frame wins).</summary>
    public Rumble? PendingRumble { get; private set; }
    /// <summary>Rumbles asked for so far (tests and the headless host read it; there is no motor).</summary>
    public int RumbleCount { get; private set; }

    /// <summary>Asks the pad to rumble: low and high motors 0…1, for <paramref name="seconds"/>.</summary>
    public void RequestRumble(float low, float high, float seconds)
    {
        var r = new Rumble(Math.Clamp(low, 0f, 1f), Math.Clamp(high, 0f, 1f), Math.Clamp(seconds, 0f, 2f));
        if (PendingRumble is not { } p || r.Low + r.High > p.Low + p.High) PendingRumble = r;
        RumbleCount++;
    }

    /// <summary>The host takes the rumble to play it.</summary>
    public bool TakeRumble(out Rumble rumble)
    {
        rumble = PendingRumble.GetValueOrDefault();
        bool any = PendingRumble.HasValue;
        PendingRumble = null;
        return any;
    }

    public Vector2 MousePosition => _cur.MousePosition;
    public Vector2 MouseDelta => _mouseDelta;
    public float Scroll => _cur.Scroll;
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int i) => _touches[i];
    public IReadOnlyList<char> TypedThisFrame => _cur.Typed;
    public float GetPadAxis(PadAxis a) => _cur.PadAxes[(int)a];
}

public readonly record struct Rumble(float Low, float High, float Seconds);

/// <summary>Input of the current world, in the usual game-engine shape.</summary>
public static class Input
{
    private static InputSystem S => Core.World.Current.Input;

    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static bool GetMouseButton(int b) => S.GetKey(KeyCode.Mouse0 + b);
    public static bool GetMouseButtonDown(int b) => S.GetKeyDown(KeyCode.Mouse0 + b);
    public static bool GetMouseButtonUp(int b) => S.GetKeyUp(KeyCode.Mouse0 + b);
    public static float GetAxis(string name) => S.GetAxis(name);
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);
    public static float GetKeyAxisRaw(string name) => S.GetKeyAxisRaw(name);
    public static float GetPadAxis(PadAxis a) => S.GetPadAxis(a);
    public static bool padConnected => S.PadConnected;
    public static void Rumble(float low, float high, float seconds) => S.RequestRumble(low, high, seconds);
    public static Vector3 mousePosition => new(S.MousePosition, 0f);
    public static int touchCount => S.TouchCount;
    public static Touch GetTouch(int i) => S.GetTouch(i);
    public static bool anyKeyDown
    {
        get
        {
            for (int i = 1; i < (int)KeyCode.Count; i++) if (S.GetKeyDown((KeyCode)i)) return true;
            return false;
        }
    }
}
