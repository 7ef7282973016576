using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.UI;
using Raylib_cs;
using Xunit;

namespace Empina.Raylib.Tests;

/// <summary>
/// The desktop input layer fed by a stand-in window: between two frames the test says what the window
/// saw (presses queued, buttons counted) and what is down when the frame reads it.
/// </summary>
public class WindowInputTests
{
    internal sealed class FakeWindow : IWindowInput
    {
        public readonly HashSet<KeyboardKey> Down = new();
        public readonly Queue<KeyboardKey> Pressed = new();
        public readonly HashSet<MouseButton> ButtonsDown = new();
        public readonly Dictionary<MouseButton, int> ButtonPresses = new();
        public Vector2 Mouse;

        /// <summary>A key pressed and let go again before the next frame reads the window.</summary>
        public void Tap(KeyboardKey k) => Pressed.Enqueue(k);
        public void Hold(KeyboardKey k) { Down.Add(k); Pressed.Enqueue(k); }
        public void Release(KeyboardKey k) => Down.Remove(k);
        /// <summary>A click whose press and release both fall between two frames.</summary>
        public void QuickClick(Vector2 at) { Mouse = at; ButtonPresses[MouseButton.Left] = ButtonPresses.GetValueOrDefault(MouseButton.Left) + 1; }

        public int Width => 1920;
        public int Height => 1080;
        public bool IsKeyDown(KeyboardKey key) => Down.Contains(key);
        public KeyboardKey NextKeyPressed() => Pressed.Count > 0 ? Pressed.Dequeue() : KeyboardKey.Null;
        public int NextCharPressed() => 0;
        public string? Clipboard;
        public string? ClipboardText() => Clipboard;
        public bool IsMouseButtonDown(MouseButton button) => ButtonsDown.Contains(button);

        public int TakeMouseButtonPresses(MouseButton button)
        {
            int n = ButtonPresses.GetValueOrDefault(button);
            ButtonPresses[button] = 0;
            return n;
        }

        public Vector2 MousePosition => Mouse;
        public float MouseWheelMove => 0f;
        public int TouchPointCount => 0;
        public Vector2 TouchPosition(int index) => default;
        public int TouchPointId(int index) => 0;
        public bool IsGamepadAvailable => false;
        public float GamepadAxisMovement(GamepadAxis axis) => 0f;
        public bool IsGamepadButtonDown(GamepadButton button) => false;
        public List<(float, float, float)> Vibrations = new();
        public void Vibrate(float low, float high, float seconds) => Vibrations.Add((low, high, seconds));
    }

    private static (InputSystem input, FakeWindow window) Input()
    {
        var window = new FakeWindow();
        return (new InputSystem { Source = new RaylibInput(window) }, window);
    }

    /// <summary>
    /// What happens to a key between frames (T tap, H press and hold, R release, "." nothing), one
    /// letter per frame gap, and what the frames show: d went down, u came up, h held, "." up.
    /// </summary>
    [Theory]
    [InlineData("T....", "du...")]       // a tap shorter than a frame: down once, up the next frame
    [InlineData("TT...", "dudu.")]       // two taps in two frame gaps: two presses, the second a frame later
    [InlineData("T.T..", "dudu.")]
    [InlineData("H..R.", "dhhu.")]       // a held key as before
    [InlineData("H.T..", "dhudh")]       // held, let go and pressed again between two frames: not merged
    [InlineData(".....", ".....")]
    public void EveryPressTheWindowSawShowsAsOneFrameDown(string between, string shown)
    {
        var (input, window) = Input();
        var seen = new char[between.Length];
        for (int i = 0; i < between.Length; i++)
        {
            switch (between[i])
            {
                case 'T': window.Tap(KeyboardKey.E); break;
                case 'H': window.Hold(KeyboardKey.E); break;
                case 'R': window.Release(KeyboardKey.E); break;
            }
            input.BeginFrame(1f / 20f);
            bool down = input.GetKeyDown(KeyCode.E), up = input.GetKeyUp(KeyCode.E), held = input.GetKey(KeyCode.E);
            Assert.False(down && up);
            seen[i] = down ? 'd' : up ? 'u' : held ? 'h' : '.';
        }
        Assert.Equal(shown, new string(seen));
    }

    [Fact]
    public void CtrlVTypesTheClipboardOncePerPressWithoutControlCharactersAndWithinTheLimit()
    {
        var (input, window) = Input();
        window.Clipboard = "https://example.com/skin.png\r\n";
        string Typed() { input.BeginFrame(0.05f); return new string(input.TypedThisFrame.ToArray()); }

        window.Hold(KeyboardKey.V);
        Assert.Equal("", Typed());                       // V alone types nothing of the clipboard
        window.Release(KeyboardKey.V);
        Typed();
        window.Hold(KeyboardKey.LeftControl);
        window.Hold(KeyboardKey.V);
        Assert.Equal("https://example.com/skin.png", Typed());
        Assert.Equal("", Typed());                       // held: no repeat
        window.Release(KeyboardKey.V);
        Typed();
        window.Hold(KeyboardKey.V);
        Assert.Equal("https://example.com/skin.png", Typed());

        window.Release(KeyboardKey.V);
        Typed();
        window.Clipboard = new string('a', RaylibInput.PasteLimit + 100);
        window.Hold(KeyboardKey.V);
        Assert.Equal(RaylibInput.PasteLimit, Typed().Length);
        window.Release(KeyboardKey.V);
        Typed();
        window.Clipboard = null;
        window.Hold(KeyboardKey.V);
        Assert.Equal("", Typed());
    }

    [Fact]
    public void AnElfFileWhoseTablesPointOutsideItFindsNothingInsteadOfThrowing()
    {
        string path = Path.Combine(Path.GetTempPath(), "empina-elf-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var f = new byte[128];
            f[0] = 0x7F; f[1] = (byte)'E'; f[2] = (byte)'L'; f[3] = (byte)'F'; f[4] = 2; f[5] = 1;
            BitConverter.GetBytes(64UL).CopyTo(f, 0x28);          // section headers at 64
            BitConverter.GetBytes((ushort)64).CopyTo(f, 0x3A);    // each 64 bytes
            BitConverter.GetBytes((ushort)1).CopyTo(f, 0x3C);     // one of them: a symbol table
            BitConverter.GetBytes(2U).CopyTo(f, 64 + 4);
            BitConverter.GetBytes(1UL << 40).CopyTo(f, 64 + 0x18); // whose symbols lie far past the end
            BitConverter.GetBytes(48UL).CopyTo(f, 64 + 0x20);
            BitConverter.GetBytes(24UL).CopyTo(f, 64 + 0x38);
            BitConverter.GetBytes(9U).CopyTo(f, 64 + 0x28);        // and whose names' table does not exist
            File.WriteAllBytes(path, f);
            Assert.Equal(new ulong[] { 0, 0 }, ElfSymbols.Read(path, "InitWindow", "glfwGetCurrentContext"));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void AQueuedPressOfASecondKeyCountsForItsKeyAndUnknownKeysForNothing()
    {
        var (input, window) = Input();
        window.Tap(KeyboardKey.KpEnter);
        window.Tap(KeyboardKey.PrintScreen);
        input.BeginFrame(0.05f);
        Assert.True(input.GetKeyDown(KeyCode.Return));
        Assert.False(input.GetKey(KeyCode.None));
        int downs = 0;
        for (int k = 1; k < (int)KeyCode.Count; k++) if (input.GetKeyDown((KeyCode)k)) downs++;
        Assert.Equal(1, downs);
    }

    [Fact]
    public void AClickShorterThanAFramePressesTheButtonUnderItOnce()
    {
        using var world = new World();
        using var scope = world.MakeCurrentOnThisThread();
        var host = new HeadlessHost(world, 1.0 / 20.0);
        var window = new FakeWindow();
        world.Input.Source = new RaylibInput(window);
        int clicks = 0;
        world.RegisterScene(0, "Menu", _ =>
        {
            var canvas = UIObject.Create("Canvas");
            canvas.Rect().Stretch();
            canvas.AddComponent<Canvas>();
            var go = UIObject.Create("Play", canvas.transform);
            go.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(300, 120), Vector2.Zero);
            go.AddComponent<Empina.Engine.UI.Image>();
            go.AddComponent<Button>().onClick.AddListener(() => clicks++);
        });
        world.LoadSceneNow(0);
        host.RunFrames(2);

        window.QuickClick(new Vector2(960, 540));
        host.RunFrames(4);
        Assert.Equal(1, clicks);

        // Away from the button, a quick click presses nothing.
        window.QuickClick(new Vector2(100, 100));
        host.RunFrames(4);
        Assert.Equal(1, clicks);
    }
}

public class RumbleTests
{
    [Fact]
    public void TheStrongestRumbleOfAFrameReachesThePadOnce()
    {
        var window = new WindowInputTests.FakeWindow();
        var input = new InputSystem();
        var host = new RaylibInput(window);
        input.RequestRumble(0.3f, 0.2f, 0.2f);
        input.RequestRumble(1f, 1f, 0.6f);
        input.RequestRumble(0.5f, 0.5f, 9f);
        host.PlayRumble(input);
        host.PlayRumble(input);
        Assert.Equal(new[] { (1f, 1f, 0.6f) }, window.Vibrations);
        Assert.Equal(3, input.RumbleCount);
    }
}
