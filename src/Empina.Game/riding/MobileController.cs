/*
 * Every fixed step overwrites the steer, lean and throttle axes and the wheelie request on the
 * MotoController beside it, which turns them into forces. While this component is enabled, that
 * controller leaves its own keyboard and pad reading out, so the two never compete for the axes.
 * Throttle comes from buttons in both modes; only steering and the wheelie request change source.
 */
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Packages;

namespace Empina.Game.Riding;

/// <summary>Turns the on-screen riding buttons or the touch stick into the bike's input axes.</summary>
public sealed class MobileController : Behaviour
{
    public MotoController? motoController;
    public MobileButtonHandler? forward, backward, left, right, wheelie, Corte;
    /// <summary>True: the arrow buttons steer. False: the touch stick steers.</summary>
    public bool IsOnArrows;
    public TouchStick? analog;
    /// <summary>The controller that started last in the running world.</summary>
    public static MobileController? Instance
    {
        get => World.Current.GetState<InstanceSlot<MobileController>>().Value;
        set => World.Current.GetState<InstanceSlot<MobileController>>().Value = value;
    }

    public override void Start()
    {
        Instance = this;
        motoController = GetComponent<MotoController>();
        IsOnArrows = false;
    }

    private static int P(MobileButtonHandler? b) => b == null ? 0 : b.buttonPressed;

    public override void FixedUpdate()
    {
        var m = motoController;
        if (m == null) return;
        // Looked up again each step until a stick exists, then kept.
        analog ??= TouchStick.Instance;
        float dt = Time.unscaledDeltaTime;
        if (IsOnArrows)
        {
            int steer = P(left) + P(right);
            // The wheelie button adds to the throttle here, since the lift at full power needs
            // throttle as well as the request.
            int throttle = P(forward) + P(wheelie) + P(backward);
            m.customSteerAxis = m.MobileInput(steer, m.steerControls.X, m.steerControls.Y, m.customSteerAxis, false);
            // MobileInput doubles the sum: a throttle of 1 fills the axis from 0 in half a second,
            // and releasing it takes one second to return to 0.
            m.customAccelerationAxis = m.MobileInput(throttle, 1f, 1f, m.customAccelerationAxis, false);
            m.customLeanAxis = m.MobileInput(steer, m.steerControls.X, m.steerControls.Y, m.customLeanAxis, false);
            m.rawCustomAccelerationAxis = 2f * throttle;
            m.wheelieInput = P(wheelie) != 0;
        }
        else
        {
            int throttle = P(forward) + P(backward);
            m.customAccelerationAxis = m.MobileInput(throttle, 1f, 1f, m.customAccelerationAxis, false);
            m.rawCustomAccelerationAxis = 2f * throttle;
            float x = analog != null ? analog.Horizontal : 0f;
            float k = Maths.Clamp01(dt * 2.5f);
            // A 0.02 s step gives k = 0.05, so the axis closes 5% of its gap to the stick.
            m.customLeanAxis = Maths.LerpUnclamped(m.customLeanAxis, x, k);
            m.customSteerAxis = Maths.LerpUnclamped(m.customSteerAxis, x, k);
            // Pulling the stick down lifts the front wheel.
            m.wheelieInput = analog != null && analog.Vertical <= -0.3f;
        }
    }
}
