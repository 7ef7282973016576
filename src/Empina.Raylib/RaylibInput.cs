using System.Numerics;
using Empina.Engine.Input;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Empina.Raylib;

/// <summary>Keyboard, mouse, touch and the first gamepad of the window, as the engine's input frame.</summary>
public sealed class RaylibInput : IInputSource
{
    private const int Pad = 0;

    public void Fill(InputFrame frame)
    {
        int w = Rl.GetScreenWidth(), h = Rl.GetScreenHeight();
        frame.ScreenWidth = w;
        frame.ScreenHeight = h;

        var keys = frame.Keys;
        for (int k = 1; k < (int)KeyCode.Count; k++)
        {
            var (main, alt) = KeyMap.Table[k];
            if (main == KeyboardKey.Null) continue;
            keys[k] = Rl.IsKeyDown(main) || (alt != KeyboardKey.Null && Rl.IsKeyDown(alt));
        }
        keys[(int)KeyCode.Mouse0] = Rl.IsMouseButtonDown(MouseButton.Left);
        keys[(int)KeyCode.Mouse1] = Rl.IsMouseButtonDown(MouseButton.Right);
        keys[(int)KeyCode.Mouse2] = Rl.IsMouseButtonDown(MouseButton.Middle);

        Vector2 mouse = Rl.GetMousePosition();
        frame.MousePosition = KeyMap.FlipY(mouse, h);
        frame.MousePresent = true;
        frame.Scroll = Rl.GetMouseWheelMove();

        frame.Touches.Clear();
        int touches = Rl.GetTouchPointCount();
        for (int i = 0; i < touches; i++)
        {
            Vector2 p = Rl.GetTouchPosition(i);
            // The desktop backend has no touch of its own; it mirrors the mouse as touch 0.
            if (KeyMap.IsMouseEcho(p, mouse)) continue;
            frame.Touches.Add((Rl.GetTouchPointId(i), KeyMap.FlipY(p, h)));
        }

        bool pad = Rl.IsGamepadAvailable(Pad);
        frame.PadConnected = pad;
        var axes = frame.PadAxes;
        if (pad)
        {
            // Stick up is negative in raylib; the engine's vertical axes point up.
            axes[(int)PadAxis.LeftX] = Rl.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX);
            axes[(int)PadAxis.LeftY] = -Rl.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY);
            axes[(int)PadAxis.RightX] = Rl.GetGamepadAxisMovement(Pad, GamepadAxis.RightX);
            axes[(int)PadAxis.RightY] = -Rl.GetGamepadAxisMovement(Pad, GamepadAxis.RightY);
            axes[(int)PadAxis.LeftTrigger] = KeyMap.TriggerToUnit(Rl.GetGamepadAxisMovement(Pad, GamepadAxis.LeftTrigger));
            axes[(int)PadAxis.RightTrigger] = KeyMap.TriggerToUnit(Rl.GetGamepadAxisMovement(Pad, GamepadAxis.RightTrigger));
        }
        else Array.Clear(axes);
        var buttons = KeyMap.PadButtons;
        for (int i = 0; i < buttons.Length; i++)
            keys[(int)KeyCode.JoystickButton0 + i] = pad && Rl.IsGamepadButtonDown(Pad, buttons[i]);

        int cp;
        while ((cp = Rl.GetCharPressed()) != 0)
        {
            if (cp < 0x10000) frame.Typed.Add((char)cp);
            else if (cp <= 0x10FFFF)
            {
                cp -= 0x10000;
                frame.Typed.Add((char)(0xD800 + (cp >> 10)));
                frame.Typed.Add((char)(0xDC00 + (cp & 0x3FF)));
            }
        }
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

    /// <summary>Raylib window point (y down) to engine window point (y up).</summary>
    public static Vector2 FlipY(Vector2 p, int windowHeight) => new(p.X, windowHeight - p.Y);

    /// <summary>A touch point at the mouse position is raylib's mouse mirror, not a finger.</summary>
    public static bool IsMouseEcho(Vector2 touch, Vector2 mouse) => Vector2.DistanceSquared(touch, mouse) < 1f;

    /// <summary>Raylib triggers rest at −1 and press to +1; the engine's rest at 0.</summary>
    public static float TriggerToUnit(float raw) => Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);
}
