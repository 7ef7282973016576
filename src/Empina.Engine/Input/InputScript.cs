/*
 * Turns a text of timed commands into a list sorted by frame, then replays that list into the raw
 * input frame. Parse does all the checking up front, so a malformed line stops the load with a
 * FormatException that names it, and playback works only on finished commands. ScriptedInput reads
 * the list through a single forward index and expects one Fill per frame on the same InputFrame,
 * because held keys live in that frame between calls. InputSystem.BeginFrame makes that call and
 * translates the keys through its bindings afterwards, so scripts name physical keys.
 */
using System.Globalization;
using System.Numerics;

namespace Empina.Engine.Input;

public enum ScriptAction { Press, Hold, Release, Move, Click, Down, Up, Tap, Type, Screenshot, Quit, Log, Measure }

/// <summary>
/// Line is the 1-based line in the text, used for messages and to order commands of the same frame.
/// Key is None, and Point or Text is default or empty, where the action has no use for it.
/// </summary>
public readonly record struct ScriptCommand(int Line, int Frame, ScriptAction Action, KeyCode Key, Vector2 Point, string Text);

/// <summary>
/// A text file of timed input: one command per line, "WHEN COMMAND ARGS". WHEN is a frame number
/// ("120") or seconds from the start ("2.5s"). See docs/scripted-input.md.
/// </summary>
public sealed class InputScript
{
    public readonly List<ScriptCommand> Commands = new();

    /// <summary>
    /// The frame step matters only for times given in seconds; frame numbers are taken as they are.
    /// </summary>
    public static InputScript Parse(string text, double frameStep = 1.0 / 60.0)
    {
        var s = new InputScript();
        var lines = text.Replace("\r", "").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = StripComment(lines[i].Trim());
            if (line.Length == 0) continue;
            // Blank and comment lines still count in i, so the reported number matches the text.
            s.Commands.Add(ParseLine(line, i + 1, frameStep));
        }
        // List.Sort is not stable, so the line number breaks ties and commands of one frame run in
        // written order.
        s.Commands.Sort((a, b) => a.Frame != b.Frame ? a.Frame.CompareTo(b.Frame) : a.Line.CompareTo(b.Line));
        return s;
    }

    /// <summary>'#' starts a comment, except in the text of a type command (which follows its WHEN).</summary>
    private static string StripComment(string line)
    {
        int hash = line.IndexOf('#');
        if (hash < 0) return line;
        // Only the first two words before the '#' decide: "10 type a#b" keeps its whole line,
        // while "10 press a # jump" is cut to "10 press a". A line that starts with '#' has no
        // words before it and comes out empty, so Parse skips it.
        var before = line[..hash].Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
        bool typing = before.Length >= 2 && before[1].Equals("type", StringComparison.OrdinalIgnoreCase);
        return typing ? line : line[..hash].Trim();
    }

    private static ScriptCommand ParseLine(string line, int n, double frameStep)
    {
        // At most three parts, so the last keeps its inner spaces: "5 type hello  world" types
        // both spaces.
        var parts = line.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2) throw Fail(n, "expected WHEN COMMAND");
        int frame = ParseWhen(parts[0], n, frameStep);
        string cmd = parts[1].ToLowerInvariant();
        string rest = parts.Length > 2 ? parts[2].Trim() : "";
        switch (cmd)
        {
            case "press": return new(n, frame, ScriptAction.Press, ParseKey(rest, n), default, "");
            case "hold": return new(n, frame, ScriptAction.Hold, ParseKey(rest, n), default, "");
            case "release": return new(n, frame, ScriptAction.Release, ParseKey(rest, n), default, "");
            case "move": return new(n, frame, ScriptAction.Move, KeyCode.None, ParsePoint(rest, n), "");
            case "click": return new(n, frame, ScriptAction.Click, KeyCode.None, ParsePoint(rest, n), "");
            case "down": return new(n, frame, ScriptAction.Down, KeyCode.None, ParsePoint(rest, n), "");
            // NaN marks an up without a point, which releases the button where the pointer already
            // is. Zero could not serve, as it is a real position.
            case "up": return new(n, frame, ScriptAction.Up, KeyCode.None, rest.Length > 0 ? ParsePoint(rest, n) : new Vector2(float.NaN), "");
            case "tap":
                if (rest.Length == 0) throw Fail(n, "tap needs the name of an interface element");
                return new(n, frame, ScriptAction.Tap, KeyCode.None, default, rest);
            case "type": return new(n, frame, ScriptAction.Type, KeyCode.None, default, rest);
            case "screenshot":
                if (rest.Length == 0) throw Fail(n, "screenshot needs a file name");
                return new(n, frame, ScriptAction.Screenshot, KeyCode.None, default, rest);
            case "quit": return new(n, frame, ScriptAction.Quit, KeyCode.None, default, "");
            case "log": return new(n, frame, ScriptAction.Log, KeyCode.None, default, rest);
            case "measure":
                // The command word may be in any case, but this argument must be lower case.
                if (rest is not ("start" or "stop")) throw Fail(n, "measure takes start or stop");
                return new(n, frame, ScriptAction.Measure, KeyCode.None, default, rest);
            default: throw Fail(n, $"unknown command '{parts[1]}'");
        }
    }

    private static int ParseWhen(string w, int n, double frameStep)
    {
        // With the default step "2.5s" gives 2.5 / (1/60) = frame 150. Negative seconds fall
        // through to the failure below.
        if (w.EndsWith('s') && double.TryParse(w[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out double sec) && sec >= 0)
            return (int)Math.Round(sec / frameStep);
        // NumberStyles.None admits digits only, so "-1" and "+5" are refused.
        if (int.TryParse(w, NumberStyles.None, CultureInfo.InvariantCulture, out int f)) return f;
        throw Fail(n, $"'{w}' is neither a frame number nor seconds like 2.5s");
    }

    public static KeyCode ParseKey(string k, int n = 0)
    {
        string t = k.Trim();
        // Counts on the letters having consecutive values in KeyCode: 'c' gives KeyCode.A + 2. The
        // digits below count on the same.
        if (t.Length == 1 && char.IsAsciiLetter(t[0])) return KeyCode.A + (char.ToUpperInvariant(t[0]) - 'A');
        if (t.Length == 1 && char.IsAsciiDigit(t[0])) return KeyCode.Alpha0 + (t[0] - '0');
        string alias = t.ToLowerInvariant() switch
        {
            "up" => nameof(KeyCode.UpArrow),
            "down" => nameof(KeyCode.DownArrow),
            "left" => nameof(KeyCode.LeftArrow),
            "right" => nameof(KeyCode.RightArrow),
            "shift" => nameof(KeyCode.LeftShift),
            "ctrl" => nameof(KeyCode.LeftControl),
            "alt" => nameof(KeyCode.LeftAlt),
            "enter" => nameof(KeyCode.Return),
            "esc" => nameof(KeyCode.Escape),
            _ => t,
        };
        // By name only: Enum.TryParse would also take numbers ("999") and flag lists ("a,b").
        foreach (var key in Enum.GetValues<KeyCode>())
            if (key is not (KeyCode.None or KeyCode.Count) && key.ToString().Equals(alias, StringComparison.OrdinalIgnoreCase)) return key;
        // A missing key name also ends here, since an empty string matches no key.
        throw Fail(n, $"unknown key '{k}'");
    }

    private static Vector2 ParsePoint(string s, int n)
    {
        var p = s.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (p.Length == 2 && float.TryParse(p[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) &&
            float.TryParse(p[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y))
            return new Vector2(x, y);
        throw Fail(n, "expected X Y in reference pixels (1920×1080, origin top-left)");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so the throw at each call site shows the
    /// compiler that the path ends.
    /// </summary>
    private static FormatException Fail(int line, string msg) => new($"input script line {line}: {msg}");
}

/// <summary>
/// Plays an <see cref="InputScript"/> frame by frame. Screenshots, quitting and interface taps are
/// handed to the host through the callbacks.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly InputScript _script;
    /// <summary>
    /// Index of the first command not yet run; it only moves forward.
    /// </summary>
    private int _next;
    /// <summary>
    /// Keys that a press put down in the last Fill, to be let go at the start of the next one.
    /// </summary>
    private readonly List<KeyCode> _releaseNext = new();
    private bool _mouseUpNext;
    /// <summary>
    /// Starts at -1 so that the first Fill plays frame 0.
    /// </summary>
    public int Frame { get; private set; } = -1;
    public Action<string>? Screenshot;
    public Action? Quit;
    /// <summary>Finds an interface element's centre in window pixels (origin bottom-left).</summary>
    public Func<string, Vector2?>? FindElement;
    public Action<string>? Log;
    /// <summary>"start" or "stop" of a measured stretch of frames (allocations, frame time).</summary>
    public Action<string>? Measure;
    /// <summary>
    /// True once the last command has run, though a key or button it pressed is let go only by one
    /// more Fill.
    /// </summary>
    public bool Finished => _next >= _script.Commands.Count;

    public ScriptedInput(InputScript script) { _script = script; }

    public void Fill(InputFrame frame)
    {
        Frame++;
        // Releases come before this frame's commands; the other way round, a press of a key at
        // frame 10 would wipe out a hold of it at frame 11.
        foreach (var k in _releaseNext) frame.Keys[(int)k] = false;
        _releaseNext.Clear();
        if (_mouseUpNext) { frame.Keys[(int)KeyCode.Mouse0] = false; _mouseUpNext = false; }

        // The list is sorted, so the first command of a later frame ends the loop.
        while (_next < _script.Commands.Count && _script.Commands[_next].Frame <= Frame)
        {
            var c = _script.Commands[_next++];
            switch (c.Action)
            {
                // Down for exactly one frame unless another command holds it: pressed at frame 10,
                // it reads as up at 11.
                case ScriptAction.Press: frame.Keys[(int)c.Key] = true; _releaseNext.Add(c.Key); break;
                case ScriptAction.Hold: frame.Keys[(int)c.Key] = true; break;
                case ScriptAction.Release: frame.Keys[(int)c.Key] = false; break;
                // Scaled when played, not when parsed, so the point follows the window's current
                // size.
                case ScriptAction.Move: frame.MousePosition = ToWindow(c.Point, frame); break;
                case ScriptAction.Click:
                    frame.MousePosition = ToWindow(c.Point, frame);
                    frame.Keys[(int)KeyCode.Mouse0] = true; _mouseUpNext = true; break;
                case ScriptAction.Down: frame.MousePosition = ToWindow(c.Point, frame); frame.Keys[(int)KeyCode.Mouse0] = true; break;
                case ScriptAction.Up:
                    if (!float.IsNaN(c.Point.X)) frame.MousePosition = ToWindow(c.Point, frame);
                    frame.Keys[(int)KeyCode.Mouse0] = false; break;
                case ScriptAction.Tap:
                    // Looked up when the tap plays, so the element need only exist by then. The
                    // result is already in window pixels and skips ToWindow. With no finder or no
                    // match, the tap is logged and the script goes on.
                    var p = FindElement?.Invoke(c.Text);
                    if (p == null) { Log?.Invoke($"input script line {c.Line}: no active element named '{c.Text}'"); break; }
                    frame.MousePosition = p.Value;
                    frame.Keys[(int)KeyCode.Mouse0] = true; _mouseUpNext = true; break;
                // The whole text arrives in one frame, after anything typed by an earlier command
                // of that frame.
                case ScriptAction.Type: frame.Typed.AddRange(c.Text); break;
                // The callbacks run inside Fill, before InputSystem copies this frame's input to
                // where the game reads it.
                case ScriptAction.Screenshot: Screenshot?.Invoke(c.Text); break;
                // Does not end the loop; later commands due by this frame still run.
                case ScriptAction.Quit: Quit?.Invoke(); break;
                case ScriptAction.Log: Log?.Invoke(c.Text); break;
                case ScriptAction.Measure: Measure?.Invoke(c.Text); break;
            }
        }
    }

    /// <summary>Reference pixels (1920×1080, origin top-left) to window pixels (origin bottom-left).</summary>
    public static Vector2 ToWindow(Vector2 reference, InputFrame f) =>
        new(reference.X / 1920f * f.ScreenWidth, (1f - reference.Y / 1080f) * f.ScreenHeight);
}
