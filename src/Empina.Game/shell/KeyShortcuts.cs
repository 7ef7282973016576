using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.UI;

namespace Empina.Game.Shell;

/// <summary>
/// Keyboard and gamepad shortcuts for on-screen buttons: a key press presses the button, if it is
/// showing, exactly as a click would.
/// </summary>
public sealed class KeyShortcuts : Behaviour
{
    [Serializable]
    public struct Binding
    {
        public KeyCode key, altKey, padButton;
        /// <summary>-1 or +1: the gamepad stick pushed left or right presses the button; 0 = none.</summary>
        public int stickDirection;
        public Button? button;
    }

    public List<Binding> bindings = new();
    private float _lastStick;
    private readonly List<Button> _toPress = new();

    public void Add(Button button, KeyCode key, KeyCode altKey = KeyCode.None, KeyCode padButton = KeyCode.None, int stickDirection = 0) =>
        bindings.Add(new Binding { button = button, key = key, altKey = altKey, padButton = padButton, stickDirection = stickDirection });

    public override void Update()
    {
        float stick = Engine.Input.Input.GetAxisRaw("Horizontal");
        int stickEdge = stick != _lastStick && stick != 0f && !Engine.Input.Input.GetKey(KeyCode.LeftArrow) &&
                        !Engine.Input.Input.GetKey(KeyCode.RightArrow) && !Engine.Input.Input.GetKey(KeyCode.A) &&
                        !Engine.Input.Input.GetKey(KeyCode.D) ? Math.Sign(stick) : 0;
        _lastStick = stick;
        // Decide every press before making any: a press that swaps two buttons on one key (on/off
        // pairs) must not press the one it has just shown.
        _toPress.Clear();
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            if (b.button == null || !b.button.isActiveAndEnabled || !b.button.IsShown()) continue;
            bool pressed = Down(b.key) || Down(b.altKey) || Down(b.padButton) || (b.stickDirection != 0 && b.stickDirection == stickEdge);
            if (pressed) _toPress.Add(b.button);
        }
        for (int i = 0; i < _toPress.Count; i++) _toPress[i].Press();
    }

    private static bool Down(KeyCode k) => k != KeyCode.None && Engine.Input.Input.GetKeyDown(k);
}
