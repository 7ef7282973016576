using System.Numerics;
using Empina.Engine.Input;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Empina.Raylib;

/// <summary>What the input layer reads from the window: the window itself, or a stand-in in tests.</summary>
internal interface IWindowInput
{
    int Width { get; }
    int Height { get; }
    bool IsKeyDown(KeyboardKey key);
    /// <summary>The next key press the window queued since the last frame; Null when none is left.</summary>
    KeyboardKey NextKeyPressed();
    /// <summary>The next typed character the window queued; 0 when none is left.</summary>
    int NextCharPressed();
    /// <summary>The system clipboard's text, or null when it holds none.</summary>
    string? ClipboardText();
    bool IsMouseButtonDown(MouseButton button);
    /// <summary>How many times the button went down since the last call.</summary>
    int TakeMouseButtonPresses(MouseButton button);
    Vector2 MousePosition { get; }
    float MouseWheelMove { get; }
    int TouchPointCount { get; }
    Vector2 TouchPosition(int index);
    int TouchPointId(int index);
    bool IsGamepadAvailable { get; }
    float GamepadAxisMovement(GamepadAxis axis);
    bool IsGamepadButtonDown(GamepadButton button);
    void Vibrate(float low, float high, float seconds);
}

/// <summary>The raylib window as the input layer reads it.</summary>
internal sealed class RaylibWindowInput : IWindowInput
{
    private const int Pad = 0;
    private bool _hooked;

    public int Width => Rl.GetScreenWidth();
    public int Height => Rl.GetScreenHeight();
    public bool IsKeyDown(KeyboardKey key) => Rl.IsKeyDown(key);
    public KeyboardKey NextKeyPressed() => (KeyboardKey)Rl.GetKeyPressed();
    public int NextCharPressed() => Rl.GetCharPressed();
    public string? ClipboardText() => Rl.GetClipboardText_();
    public bool IsMouseButtonDown(MouseButton button) => Rl.IsMouseButtonDown(button);

    public int TakeMouseButtonPresses(MouseButton button)
    {
        if (!_hooked)
        {
            _hooked = true;
            if (!GlfwMouseButtons.TryInstall(out string why))
                Engine.Core.Debug.LogWarning($"Clicks shorter than a frame may be missed: {why}.");
        }
        return GlfwMouseButtons.Take((int)button);
    }

    public Vector2 MousePosition => Rl.GetMousePosition();
    public float MouseWheelMove => Rl.GetMouseWheelMove();
    public int TouchPointCount => Rl.GetTouchPointCount();
    public Vector2 TouchPosition(int index) => Rl.GetTouchPosition(index);
    public int TouchPointId(int index) => Rl.GetTouchPointId(index);
    public bool IsGamepadAvailable => Rl.IsGamepadAvailable(Pad);
    public float GamepadAxisMovement(GamepadAxis axis) => Rl.GetGamepadAxisMovement(Pad, axis);
    public bool IsGamepadButtonDown(GamepadButton button) => Rl.IsGamepadButtonDown(Pad, button);
    public void Vibrate(float low, float high, float seconds)
    {
        if (Rl.IsGamepadAvailable(Pad)) Rl.SetGamepadVibration(Pad, low, high, seconds);
    }
}

/// <summary>
/// Keyboard, mouse, touch and the first gamepad of the window, as the engine's input frame. A key or
/// mouse button the window saw go down since the last frame counts as down for a frame even when it is
/// already up again (<see cref="PressLatch"/>), so quick taps and clicks at low frame rates are not lost.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private readonly IWindowInput _window;
    private readonly PressLatch _latch = new((int)KeyCode.Count);
    private bool _pasteHeld;

    /// <summary>The most a paste types in one go: a long link fits, a clipboard full of a document does not.</summary>
    public const int PasteLimit = 4096;

    public RaylibInput() : this(new RaylibWindowInput()) { }

    internal RaylibInput(IWindowInput window) => _window = window;

    /// <summary>Plays the rumble the frame asked for, where the pad has motors.</summary>
    public void PlayRumble(InputSystem input)
    {
        if (input.TakeRumble(out var r)) _window.Vibrate(r.Low, r.High, r.Seconds);
    }

    public void Fill(InputFrame frame)
    {
        var win = _window;
        int w = win.Width, h = win.Height;
        frame.ScreenWidth = w;
        frame.ScreenHeight = h;

        var keys = frame.Keys;
        for (int k = 1; k < (int)KeyCode.Count; k++)
        {
            var (main, alt) = KeyMap.Table[k];
            if (main == KeyboardKey.Null) continue;
            keys[k] = win.IsKeyDown(main) || (alt != KeyboardKey.Null && win.IsKeyDown(alt));
        }
        keys[(int)KeyCode.Mouse0] = win.IsMouseButtonDown(MouseButton.Left);
        keys[(int)KeyCode.Mouse1] = win.IsMouseButtonDown(MouseButton.Right);
        keys[(int)KeyCode.Mouse2] = win.IsMouseButtonDown(MouseButton.Middle);

        KeyboardKey pressed;
        while ((pressed = win.NextKeyPressed()) != KeyboardKey.Null)
        {
            int code = KeyMap.ToKeyCode(pressed);
            if (code != 0) _latch.Pressed(code);
        }
        if (win.TakeMouseButtonPresses(MouseButton.Left) > 0) _latch.Pressed((int)KeyCode.Mouse0);
        if (win.TakeMouseButtonPresses(MouseButton.Right) > 0) _latch.Pressed((int)KeyCode.Mouse1);
        if (win.TakeMouseButtonPresses(MouseButton.Middle) > 0) _latch.Pressed((int)KeyCode.Mouse2);

        Vector2 mouse = win.MousePosition;
        frame.MousePosition = KeyMap.FlipY(mouse, h);
        frame.MousePresent = true;
        frame.Scroll = win.MouseWheelMove;

        frame.Touches.Clear();
        int touches = win.TouchPointCount;
        for (int i = 0; i < touches; i++)
        {
            Vector2 p = win.TouchPosition(i);
            // The desktop backend has no touch of its own; it mirrors the mouse as touch 0.
            if (KeyMap.IsMouseEcho(p, mouse)) continue;
            frame.Touches.Add((win.TouchPointId(i), KeyMap.FlipY(p, h)));
        }

        bool pad = win.IsGamepadAvailable;
        frame.PadConnected = pad;
        var axes = frame.PadAxes;
        if (pad)
        {
            // Stick up is negative in raylib; the engine's vertical axes point up.
            axes[(int)PadAxis.LeftX] = win.GamepadAxisMovement(GamepadAxis.LeftX);
            axes[(int)PadAxis.LeftY] = -win.GamepadAxisMovement(GamepadAxis.LeftY);
            axes[(int)PadAxis.RightX] = win.GamepadAxisMovement(GamepadAxis.RightX);
            axes[(int)PadAxis.RightY] = -win.GamepadAxisMovement(GamepadAxis.RightY);
            axes[(int)PadAxis.LeftTrigger] = KeyMap.TriggerToUnit(win.GamepadAxisMovement(GamepadAxis.LeftTrigger));
            axes[(int)PadAxis.RightTrigger] = KeyMap.TriggerToUnit(win.GamepadAxisMovement(GamepadAxis.RightTrigger));
        }
        else Array.Clear(axes);
        var buttons = KeyMap.PadButtons;
        for (int i = 0; i < buttons.Length; i++)
            keys[(int)KeyCode.JoystickButton0 + i] = pad && win.IsGamepadButtonDown(buttons[i]);

        _latch.Apply(keys);

        int cp;
        while ((cp = win.NextCharPressed()) != 0)
        {
            if (cp < 0x10000) frame.Typed.Add((char)cp);
            else if (cp <= 0x10FFFF)
            {
                cp -= 0x10000;
                frame.Typed.Add((char)(0xD800 + (cp >> 10)));
                frame.Typed.Add((char)(0xDC00 + (cp & 0x3FF)));
            }
        }

        // Ctrl+V (or Shift+Insert) types the clipboard into whatever text field has the focus, once per press.
        bool ctrl = keys[(int)KeyCode.LeftControl] || keys[(int)KeyCode.RightControl];
        bool shift = keys[(int)KeyCode.LeftShift] || keys[(int)KeyCode.RightShift];
        bool paste = (ctrl && keys[(int)KeyCode.V]) || (shift && keys[(int)KeyCode.Insert]);
        if (paste && !_pasteHeld && win.ClipboardText() is { Length: > 0 } clip)
        {
            int n = Math.Min(clip.Length, PasteLimit);
            for (int i = 0; i < n; i++)
                if (!char.IsControl(clip[i])) frame.Typed.Add(clip[i]);
        }
        _pasteHeld = paste;
    }
}

/// <summary>How the engine's key codes and pad buttons map onto raylib's.</summary>
internal static class KeyMap
{
    /// <summary>Per <see cref="KeyCode"/>: the raylib key, and a second key that counts as the same one (keypad Enter).</summary>
    public static readonly (KeyboardKey main, KeyboardKey alt)[] Table = Build();

    /// <summary>JoystickButton0…11 in the usual Xbox layout order.</summary>
    public static readonly GamepadButton[] PadButtons =
    {
        GamepadButton.RightFaceDown,  // 0: A
        GamepadButton.RightFaceRight, // 1: B
        GamepadButton.RightFaceLeft,  // 2: X
        GamepadButton.RightFaceUp,    // 3: Y
        GamepadButton.LeftTrigger1,   // 4: left bumper
        GamepadButton.RightTrigger1,  // 5: right bumper
        GamepadButton.MiddleLeft,     // 6: back / view
        GamepadButton.MiddleRight,    // 7: start / menu
        GamepadButton.LeftThumb,      // 8: left stick press
        GamepadButton.RightThumb,     // 9: right stick press
        GamepadButton.LeftTrigger2,   // 10: left trigger as a button
        GamepadButton.RightTrigger2,  // 11: right trigger as a button
    };

    private static (KeyboardKey, KeyboardKey)[] Build()
    {
        var t = new (KeyboardKey, KeyboardKey)[(int)KeyCode.Count];
        for (int i = 0; i < 26; i++) t[(int)KeyCode.A + i] = (KeyboardKey.A + i, KeyboardKey.Null);
        for (int i = 0; i < 10; i++) t[(int)KeyCode.Alpha0 + i] = (KeyboardKey.Zero + i, KeyboardKey.Null);
        for (int i = 0; i < 12; i++) t[(int)KeyCode.F1 + i] = (KeyboardKey.F1 + i, KeyboardKey.Null);
        void Set(KeyCode k, KeyboardKey main, KeyboardKey alt = KeyboardKey.Null) => t[(int)k] = (main, alt);
        Set(KeyCode.Space, KeyboardKey.Space);
        Set(KeyCode.Return, KeyboardKey.Enter, KeyboardKey.KpEnter);
        Set(KeyCode.Escape, KeyboardKey.Escape);
        Set(KeyCode.Backspace, KeyboardKey.Backspace);
        Set(KeyCode.Tab, KeyboardKey.Tab);
        Set(KeyCode.Delete, KeyboardKey.Delete);
        Set(KeyCode.Insert, KeyboardKey.Insert);
        Set(KeyCode.Home, KeyboardKey.Home);
        Set(KeyCode.End, KeyboardKey.End);
        Set(KeyCode.PageUp, KeyboardKey.PageUp);
        Set(KeyCode.PageDown, KeyboardKey.PageDown);
        Set(KeyCode.LeftShift, KeyboardKey.LeftShift);
        Set(KeyCode.RightShift, KeyboardKey.RightShift);
        Set(KeyCode.LeftControl, KeyboardKey.LeftControl);
        Set(KeyCode.RightControl, KeyboardKey.RightControl);
        Set(KeyCode.LeftAlt, KeyboardKey.LeftAlt);
        Set(KeyCode.RightAlt, KeyboardKey.RightAlt);
        Set(KeyCode.UpArrow, KeyboardKey.Up);
        Set(KeyCode.DownArrow, KeyboardKey.Down);
        Set(KeyCode.LeftArrow, KeyboardKey.Left);
        Set(KeyCode.RightArrow, KeyboardKey.Right);
        Set(KeyCode.Minus, KeyboardKey.Minus, KeyboardKey.KpSubtract);
        Set(KeyCode.Equals, KeyboardKey.Equal, KeyboardKey.KpEqual);
        Set(KeyCode.Comma, KeyboardKey.Comma);
        Set(KeyCode.Period, KeyboardKey.Period, KeyboardKey.KpDecimal);
        Set(KeyCode.Slash, KeyboardKey.Slash, KeyboardKey.KpDivide);
        Set(KeyCode.Semicolon, KeyboardKey.Semicolon);
        Set(KeyCode.Quote, KeyboardKey.Apostrophe);
        Set(KeyCode.LeftBracket, KeyboardKey.LeftBracket);
        Set(KeyCode.RightBracket, KeyboardKey.RightBracket);
        Set(KeyCode.Backslash, KeyboardKey.Backslash);
        Set(KeyCode.BackQuote, KeyboardKey.Grave);
        return t;
    }

    private static readonly int[] FromRaylib = BuildReverse();

    /// <summary>The engine key a raylib key stands for (as main or second key), or 0 (none).</summary>
    public static int ToKeyCode(KeyboardKey key) => (uint)key < (uint)FromRaylib.Length ? FromRaylib[(int)key] : 0;

    private static int[] BuildReverse()
    {
        var r = new int[512];
        for (int k = 1; k < Table.Length; k++)
        {
            var (main, alt) = Table[k];
            if (main != KeyboardKey.Null && (int)main < r.Length) r[(int)main] = k;
            if (alt != KeyboardKey.Null && (int)alt < r.Length) r[(int)alt] = k;
        }
        return r;
    }

    /// <summary>Raylib window point (y down) to engine window point (y up).</summary>
    public static Vector2 FlipY(Vector2 p, int windowHeight) => new(p.X, windowHeight - p.Y);

    /// <summary>A touch point at the mouse position is raylib's mouse mirror, not a finger.</summary>
    public static bool IsMouseEcho(Vector2 touch, Vector2 mouse) => Vector2.DistanceSquared(touch, mouse) < 1f;

    /// <summary>Raylib triggers rest at −1 and press to +1; the engine's rest at 0.</summary>
    public static float TriggerToUnit(float raw) => Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);
}
