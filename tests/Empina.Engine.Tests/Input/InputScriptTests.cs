/*
 * Checks the text format of input scripts, in which a line gives a time, a command and its
 * arguments. InputScript.Parse turns the text into commands sorted by frame, each carrying its
 * source line and an action, with a key, a point or a text depending on the action. The tests take
 * one family of commands at a time, then ordering and timing, and end with the lines that must be
 * refused. Nothing is played back here, so no world is needed.
 */
using System.Numerics;
using Empina.Engine.Input;
using Xunit;

namespace Empina.Engine.Tests.Input;

public sealed class InputScriptTests
{
    /// <summary>
    /// Names ignore case, and short forms map to one key: shift means the left one and a single
    /// digit the row above the letters. Times in seconds become whole frames at 60 a second, so
    /// 2.5s is frame 150 and 0.01s, which is 0.6 of a frame, becomes frame 1.
    /// </summary>
    [Theory]
    [InlineData("0 press e", 0, ScriptAction.Press, KeyCode.E)]
    [InlineData("12 hold Space", 12, ScriptAction.Hold, KeyCode.Space)]
    [InlineData("12 HOLD space", 12, ScriptAction.Hold, KeyCode.Space)]
    [InlineData("3 release shift", 3, ScriptAction.Release, KeyCode.LeftShift)]
    [InlineData("3 press 7", 3, ScriptAction.Press, KeyCode.Alpha7)]
    [InlineData("3 press enter", 3, ScriptAction.Press, KeyCode.Return)]
    [InlineData("3 press esc", 3, ScriptAction.Press, KeyCode.Escape)]
    [InlineData("3 press up", 3, ScriptAction.Press, KeyCode.UpArrow)]
    [InlineData("3 press F11", 3, ScriptAction.Press, KeyCode.F11)]
    [InlineData("3 press RightControl", 3, ScriptAction.Press, KeyCode.RightControl)]
    [InlineData("2.5s press a", 150, ScriptAction.Press, KeyCode.A)]
    [InlineData("0.01s press a", 1, ScriptAction.Press, KeyCode.A)]
    [InlineData("  40   press   d   # steer right", 40, ScriptAction.Press, KeyCode.D)]
    public void KeyCommandsParseTheirTimeAndKey(string line, int frame, ScriptAction action, KeyCode key)
    {
        var c = Assert.Single(InputScript.Parse(line).Commands);
        Assert.Equal((1, frame, action, key), (c.Line, c.Frame, c.Action, c.Key));
    }

    /// <summary>
    /// Coordinates may have fractions, and zero is a valid one.
    /// </summary>
    [Theory]
    [InlineData("5 move 100 200", ScriptAction.Move, 100f, 200f)]
    [InlineData("5 click 960.5 540", ScriptAction.Click, 960.5f, 540f)]
    [InlineData("5 down 0 1080", ScriptAction.Down, 0f, 1080f)]
    [InlineData("5 up 10 20", ScriptAction.Up, 10f, 20f)]
    public void PointerCommandsParseTheirPoint(string line, ScriptAction action, float x, float y)
    {
        var c = Assert.Single(InputScript.Parse(line).Commands);
        Assert.Equal(action, c.Action);
        Assert.Equal(new Vector2(x, y), c.Point);
    }

    /// <summary>
    /// The text keeps its inner spaces. A # inside a word, as in C#, belongs to the text, while the
    /// one after a space in the log line starts a comment and is cut along with the space before
    /// it.
    /// </summary>
    [Theory]
    [InlineData("9 tap NextBike", ScriptAction.Tap, "NextBike")]
    [InlineData("9 type hello world", ScriptAction.Type, "hello world")]
    [InlineData("9 type C# rocks", ScriptAction.Type, "C# rocks")]
    [InlineData("9 screenshot shots/menu.png", ScriptAction.Screenshot, "shots/menu.png")]
    [InlineData("9 log reached the city", ScriptAction.Log, "reached the city")]
    [InlineData("9 log halfway # a note", ScriptAction.Log, "halfway")]
    [InlineData("9 quit", ScriptAction.Quit, "")]
    public void TextCommandsKeepTheRestOfTheLine(string line, ScriptAction action, string text)
    {
        var c = Assert.Single(InputScript.Parse(line).Commands);
        Assert.Equal((action, text), (c.Action, c.Text));
    }

    [Fact]
    public void UpWithoutAPointLeavesThePointerWhereItIs()
    {
        var c = Assert.Single(InputScript.Parse("4 up").Commands);
        Assert.Equal(ScriptAction.Up, c.Action);
        // NaN marks a missing point, as (0, 0) is a real position. It has to be tested with IsNaN
        // because NaN never equals itself under ==.
        Assert.True(float.IsNaN(c.Point.X));
    }

    [Fact]
    public void CommandsAreOrderedByFrameThenByLineSkippingBlanksAndComments()
    {
        var s = InputScript.Parse("# a menu run\r\n\r\n30 tap Play\n10 press a\n  # indented note\n10 press b\n1s quit\n");
        Assert.Equal(new[] { (4, 10), (6, 10), (3, 30), (7, 60) }, s.Commands.Select(c => (c.Line, c.Frame)));
    }

    [Fact]
    public void SecondsUseTheGivenFrameStep()
    {
        // Two seconds at 30 frames a second are 60 frames, where the default step would give 120.
        Assert.Equal(60, Assert.Single(InputScript.Parse("2s quit", frameStep: 1.0 / 30.0).Commands).Frame);
    }

    /// <summary>
    /// Numbers such as 12 or 999, lists such as a,b and the members None and Count are all things a
    /// plain Enum.TryParse would accept, so the parser has to turn them away itself. A fraction is
    /// valid only with the s suffix, and negative times are refused in both forms. The last row
    /// shows that lines after a quit are still checked.
    /// </summary>
    [Theory]
    [InlineData("10 jump", 1, "unknown command 'jump'")]
    [InlineData("10 press a\n20 press Sift", 2, "unknown key 'Sift'")]
    [InlineData("10 press", 1, "unknown key ''")]
    [InlineData("10 press 12", 1, "unknown key '12'")]
    [InlineData("10 press 999", 1, "unknown key '999'")]
    [InlineData("10 press a,b", 1, "unknown key 'a,b'")]
    [InlineData("10 press None", 1, "unknown key 'None'")]
    [InlineData("10 press Count", 1, "unknown key 'Count'")]
    [InlineData("# header\n\nsoon press a", 3, "'soon' is neither a frame number")]
    [InlineData("1.5 press a", 1, "'1.5' is neither")]
    [InlineData("-3 press a", 1, "'-3' is neither")]
    [InlineData("-1s press a", 1, "'-1s' is neither")]
    [InlineData("10", 1, "expected WHEN COMMAND")]
    [InlineData("10 click 100", 1, "expected X Y")]
    [InlineData("10 click 100 x", 1, "expected X Y")]
    [InlineData("10 move 1 2 3", 1, "expected X Y")]
    [InlineData("10 tap", 1, "tap needs the name")]
    [InlineData("1 quit\n2 quit\n3 screenshot", 3, "screenshot needs a file name")]
    public void BadLinesAreRefusedWithTheirLineNumber(string text, int line, string message)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text));
        // The line number is that of the faulty line in the whole text, counting comments and
        // blanks, so a writer can go straight to it.
        Assert.StartsWith($"input script line {line}: ", e.Message);
        Assert.Contains(message, e.Message);
    }
}
