using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.UI;

namespace Empina.Game.Basketball;

/// <summary>
/// A throw for players without a pointer drag: hold Space and the power swings up and down, the side
/// arrows aim, letting go throws with the swipe that power and aim stand for.
/// </summary>
public sealed class ThrowKeys : Behaviour
{
    public const KeyCode PowerKey = KeyCode.Space;
    /// <summary>Seconds for the power to rise from nothing to full.</summary>
    public float riseTime = 1.2f;
    /// <summary>The upward drag of full power, as a share of the screen height.</summary>
    public float fullDrag = 0.6f;
    /// <summary>The sideways drag of full aim, as a share of the screen width.</summary>
    public float fullAim = 0.1f;
    public Shoot? shoot;
    public Slider? powerBar;
    /// <summary>0–1 while Space is held.</summary>
    public float power { get; private set; }
    /// <summary>−1 (left) … +1 (right).</summary>
    public float aim { get; private set; }
    private float _phase;
    private bool _charging;

    public override void OnDisable()
    {
        _charging = false;
        power = 0f;
        if (powerBar != null) powerBar.value = 0f;
    }

    public override void Update()
    {
        if (shoot == null) return;
        float dt = Time.deltaTime;
        float turn = (Input.GetKey(KeyCode.RightArrow) ? 1f : 0f) - (Input.GetKey(KeyCode.LeftArrow) ? 1f : 0f);
        aim = Maths.Clamp(aim + turn * dt, -1f, 1f);
        if (Input.GetKeyDown(PowerKey) && shoot._enableTouch && !shoot._isShoot)
        {
            _charging = true;
            _phase = 0f;
        }
        if (_charging && Input.GetKey(PowerKey))
        {
            _phase += dt / riseTime;
            power = Maths.PingPong(_phase, 1f);
        }
        else if (_charging)
        {
            _charging = false;
            shoot.Throw(DragFor(power), aim * fullAim * World.Current.ScreenWidth);
            power = 0f;
        }
        if (powerBar != null) powerBar.value = power;
    }

    /// <summary>The upward drag in pixels that <paramref name="p"/> power stands for.</summary>
    public float DragFor(float p)
    {
        float h = World.Current.ScreenHeight;
        float min = shoot != null ? shoot.minDistance : h * 100f / 960f;
        return min + (fullDrag * h - min) * Maths.Clamp01(p);
    }
}
