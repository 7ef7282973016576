using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Storage;
using Empina.Game.State;

namespace Empina.Game.Riding;

/// <summary>
/// The gamepad ridden in proportion: the right trigger is throttle and the left the brake, the left stick
/// leans and steers through a dead zone and a response curve, the right stick pulled back asks for the wheelie.
/// </summary>
public static class AnalogPad
{
    public const float DefaultDeadZone = 0.15f, DefaultCurve = 1.6f;
    public const float MinDeadZone = 0f, MaxDeadZone = 0.5f, MinCurve = 1f, MaxCurve = 3f;
    /// <summary>How far back the right stick goes before it asks for the wheelie.</summary>
    public const float WheelieStick = 0.6f;

    /// <summary>The dead zone as saved, kept in range (a hand-edited store cannot make the sticks dead or twitchy).</summary>
    public static float DeadZone
    {
        get => Clean(Prefs.GetFloat(SavedKeys.PadDeadZone, DefaultDeadZone), MinDeadZone, MaxDeadZone, DefaultDeadZone);
        set => Prefs.SetFloat(SavedKeys.PadDeadZone, Clean(value, MinDeadZone, MaxDeadZone, DefaultDeadZone));
    }

    public static float Curve
    {
        get => Clean(Prefs.GetFloat(SavedKeys.PadCurve, DefaultCurve), MinCurve, MaxCurve, DefaultCurve);
        set => Prefs.SetFloat(SavedKeys.PadCurve, Clean(value, MinCurve, MaxCurve, DefaultCurve));
    }

    /// <summary>Hands the saved dead zone and curve to the scene's bikes at once (the options panel changed them).</summary>
    public static void ApplyToBikes()
    {
        float dz = DeadZone, c = Curve;
        foreach (var m in Engine.Core.EngineObject.FindObjectsOfType<MotoController>(true))
        {
            m.padDeadZone = dz;
            m.padCurve = c;
        }
    }

    private static float Clean(float v, float min, float max, float fallback) => float.IsFinite(v) ? Maths.Clamp(v, min, max) : fallback;

    /// <summary>
    /// A stick's value shaped: nothing inside the dead zone, then the rest of the travel rescaled to 0…1
    /// and raised to the curve, so small movements steer gently and the full throw still reaches 1.
    /// </summary>
    public static float Shape(float v, float deadZone, float curve)
    {
        float a = MathF.Abs(v);
        if (!(a > deadZone)) return 0f;
        float t = Maths.Clamp01((a - deadZone) / (1f - deadZone));
        return MathF.Sign(v) * MathF.Pow(t, curve);
    }

    /// <summary>What the pad asks of the bike this frame; all zero without a pad.</summary>
    public readonly record struct Reading(float Steer, float Throttle, float Brake, bool Wheelie)
    {
        /// <summary>Throttle less brake, the bike's drive axis (-1…1).</summary>
        public float Drive => Throttle - Brake;
    }

    public static Reading Read(float deadZone, float curve)
    {
        if (!Input.padConnected) return default;
        // Triggers rest at 0; a small dead zone keeps a worn trigger from creeping.
        float throttle = Shape(Input.GetPadAxis(PadAxis.RightTrigger), 0.04f, 1f);
        float brake = Shape(Input.GetPadAxis(PadAxis.LeftTrigger), 0.04f, 1f);
        float steer = Shape(Input.GetPadAxis(PadAxis.LeftX), deadZone, curve);
        bool wheelie = Input.GetPadAxis(PadAxis.RightY) < -WheelieStick;
        return new Reading(steer, throttle, brake, wheelie);
    }
}
