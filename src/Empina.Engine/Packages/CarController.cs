using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Engine.UI;

namespace Empina.Engine.Packages;

public enum CarDrive { Rear, Front, All }

/// <summary>How one car drives: its engine, gearbox, brakes, steering and chassis.</summary>
public sealed record CarTuning
{
    public float Mass { get; init; } = 1200f;
    /// <summary>Peak engine torque (N·m) at <see cref="PeakRpm"/>; 70 % of it at idle, 75 % at the redline.</summary>
    public float PeakTorque { get; init; } = 190f;
    public float IdleRpm { get; init; } = 900f;
    public float PeakRpm { get; init; } = 4200f;
    public float RedlineRpm { get; init; } = 6500f;
    /// <summary>Forward gears, first first; reverse uses <see cref="ReverseRatio"/>.</summary>
    public float[] Gears { get; init; } = [3.4f, 2.1f, 1.45f, 1.1f, 0.87f];
    public float ReverseRatio { get; init; } = 3.2f;
    public float FinalDrive { get; init; } = 3.9f;
    public CarDrive Drive { get; init; } = CarDrive.Rear;
    /// <summary>The speed the engine is governed to (km/h).</summary>
    public float TopSpeedKph { get; init; } = 175f;
    public float ReverseTopKph { get; init; } = 30f;
    /// <summary>Brake torque per wheel at a full pedal (N·m); the anti-lock keeps each wheel under its grip.</summary>
    public float BrakeTorque { get; init; } = 3200f;
    public float HandbrakeTorque { get; init; } = 5000f;
    /// <summary>Full lock at a standstill and at <see cref="SteerFadeKph"/> and above (degrees).</summary>
    public float SteerLow { get; init; } = 34f;
    public float SteerHigh { get; init; } = 9f;
    public float SteerFadeKph { get; init; } = 110f;
    /// <summary>Degrees per second the wheels turn toward the asked angle.</summary>
    public float SteerRate { get; init; } = 160f;
    /// <summary>Anti-roll bar stiffness per axle (N per unit of travel difference).</summary>
    public float AntiRoll { get; init; } = 9000f;
    /// <summary>Air drag: force = coefficient × speed² (N at m/s).</summary>
    public float AirDrag { get; init; } = 0.42f;
    /// <summary>Grip of the tyres (multiplies both friction curves).</summary>
    public float Grip { get; init; } = 1.1f;
    /// <summary>Rear grip sideways while the handbrake is pulled, as a fraction.</summary>
    public float HandbrakeRearGrip { get; init; } = 0.45f;
    /// <summary>Brake torque per wheel with no pedal pressed (engine braking and rolling loss, N·m).</summary>
    public float CoastBrake { get; init; } = 40f;
    public static readonly CarTuning Default = new();
}

/// <summary>
/// A four-wheel car on wheel colliders: an engine with a torque curve through an automatic gearbox
/// (with reverse), steering that narrows with speed, anti-lock brakes and a handbrake on the rear
/// wheels, an anti-roll bar per axle, air drag and a speed governor.
/// Commands come from the keys (W/S or the arrows, A/D, Space), the gamepad (triggers and the left
/// stick) and the on-screen pedals, only while <see cref="controlPanel"/> is shown; without a panel
/// the commands are whatever code writes into <see cref="throttle"/>, <see cref="brake"/>,
/// <see cref="steer"/> and <see cref="handbrake"/>. A car whose panel is hidden is parked: no torque,
/// the handbrake on.
/// </summary>
public sealed class CarController : Behaviour
{
    public CarTuning tuning = CarTuning.Default;
    public Rigidbody? body;
    /// <summary>Front left, front right, rear left, rear right.</summary>
    public WheelCollider?[] wheels = new WheelCollider?[4];
    /// <summary>The wheel meshes, in the order of <see cref="wheels"/>; they take the wheels' poses.</summary>
    public Transform?[] wheelMeshes = new Transform?[4];
    /// <summary>The car's control panel: the car answers the player only while it is shown.</summary>
    public Component? controlPanel;

    /// <summary>Driver commands: throttle and brake 0…1, steer −1…1 (right positive).</summary>
    public float throttle, brake, steer;
    public bool handbrake;

    /// <summary>On-screen pedals and wheel, written by the car panel's buttons.</summary>
    public bool touchThrottle, touchBrake, touchHandbrake;
    public float touchSteer;

    /// <summary>Gear in use: −1 reverse, 0 neutral, 1… forward.</summary>
    public int gear { get; private set; } = 1;
    public float engineRpm { get; private set; }
    public float steerAngle { get; private set; }
    /// <summary>Speed in km/h, without sign: the body's velocity magnitude × 3.6.</summary>
    public float CurrentSpeed => body == null ? 0f : body.velocity.Length() * 3.6f;
    /// <summary>Signed speed along the car's heading (m/s).</summary>
    public float forwardSpeed { get; private set; }
    public bool IsDriven => controlPanel == null || controlPanel.IsShown();

    private float _shiftTimer;

    public override void Start()
    {
        body ??= GetComponent<Rigidbody>();
        ApplySpec();
    }

    /// <summary>Sets the body's mass and the tyres' grip from <see cref="tuning"/>.</summary>
    public void ApplySpec()
    {
        if (body != null) body.mass = tuning.Mass;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (w == null) continue;
            w.forwardFriction = new WheelFrictionCurve(0.25f, 1f, 0.8f, 0.6f, tuning.Grip);
            w.sidewaysFriction = new WheelFrictionCurve(0.18f, 1f, 0.6f, 0.7f, tuning.Grip);
        }
    }

    public override void FixedUpdate()
    {
        var rb = body;
        if (rb == null || rb.isKinematic) return;
        float dt = Time.deltaTime;
        ReadCommands();

        Vector3 fwd = transform.forward;
        Vector3 v = rb.velocity;
        forwardSpeed = Vector3.Dot(v, fwd);
        float kph = v.Length() * 3.6f;

        // Pedals: W drives the way the car is going and S brakes; at a near standstill S picks reverse
        // and W forward again.
        bool reverse = gear < 0;
        if (MathF.Abs(forwardSpeed) < 1f)
        {
            if (brake > 0.1f && throttle < 0.1f && !reverse) { gear = -1; reverse = true; }
            else if (throttle > 0.1f && reverse) { gear = 1; reverse = false; }
        }
        float drivePedal = reverse ? brake : throttle;
        float brakePedal = reverse ? throttle : brake;
        if (reverse && forwardSpeed > 1f) { drivePedal = 0f; brakePedal = MathF.Max(throttle, brake); }
        if (!reverse && forwardSpeed < -1f) { drivePedal = 0f; brakePedal = MathF.Max(throttle, brake); }

        // Engine speed from the road speed, as through a locked converter; pulling away, the converter
        // lets it run up to where the torque is. The gearbox shifts up and down on it.
        float ratio = reverse ? tuning.ReverseRatio : tuning.Gears[Math.Clamp(gear, 1, tuning.Gears.Length) - 1];
        float roadRpm = MathF.Abs(forwardSpeed) / (MathF.Tau * WheelRadius()) * 60f;
        float rpm = roadRpm * ratio * tuning.FinalDrive;
        if (!reverse && _shiftTimer <= 0f)
        {
            if (rpm > tuning.RedlineRpm * 0.92f && gear < tuning.Gears.Length) { gear++; _shiftTimer = 0.25f; }
            else if (gear > 1 && rpm < tuning.RedlineRpm * 0.42f) { gear--; _shiftTimer = 0.25f; }
        }
        if (_shiftTimer > 0f) _shiftTimer -= dt;
        float launch = drivePedal > 0.05f ? tuning.PeakRpm * 0.6f : tuning.IdleRpm;
        engineRpm = Math.Clamp(MathF.Max(rpm, launch), tuning.IdleRpm, tuning.RedlineRpm);

        // The governor fades the throttle over the last 1.5 % below the top speed.
        float top = reverse ? tuning.ReverseTopKph : tuning.TopSpeedKph;
        float govern = Math.Clamp((top - kph) / (top * 0.015f), 0f, 1f);
        if (rpm >= tuning.RedlineRpm) govern = 0f;
        float torque = _shiftTimer > 0f ? 0f : Torque(engineRpm) * drivePedal * govern * ratio * tuning.FinalDrive * 0.9f;
        if (reverse) torque = -torque;

        // Steering narrows with speed and turns at a limited rate.
        float lockAngle = Maths.Lerp(tuning.SteerLow, tuning.SteerHigh, Math.Clamp(kph / tuning.SteerFadeKph, 0f, 1f));
        float target = Math.Clamp(steer, -1f, 1f) * lockAngle;
        float maxStep = tuning.SteerRate * dt;
        steerAngle += Math.Clamp(target - steerAngle, -maxStep, maxStep);

        int driven = tuning.Drive == CarDrive.All ? 4 : 2;
        for (int i = 0; i < 4; i++)
        {
            var w = wheels[i];
            if (w == null) continue;
            bool front = i < 2;
            if (front) w.steerAngle = steerAngle;
            bool isDriven = tuning.Drive == CarDrive.All || (front ? tuning.Drive == CarDrive.Front : tuning.Drive == CarDrive.Rear);
            // Traction control: a wheel spinning well past the road speed gets less torque.
            float tc = 1f;
            float spin = MathF.Abs(w.rpm) - roadRpm;
            if (w.isGrounded && spin > roadRpm * 0.15f + 40f) tc = Math.Clamp(1f - (spin - roadRpm * 0.15f - 40f) / (roadRpm * 0.3f + 80f), 0.15f, 1f);
            w.motorTorque = isDriven ? torque * tc / driven : 0f;

            // Anti-lock: never more brake than the tyre's grip on its present load.
            float grip = w.forwardFriction.extremumValue * w.forwardFriction.stiffness * w.sprungMass * 9.81f * w.radius * 0.95f;
            float bt = MathF.Min(tuning.BrakeTorque * brakePedal, MathF.Max(grip, 50f));
            if (drivePedal < 0.05f && brakePedal < 0.05f) bt = MathF.Max(bt, tuning.CoastBrake);
            var side = w.sidewaysFriction;
            side.stiffness = tuning.Grip;
            if (!front && handbrake)
            {
                bt = MathF.Max(bt, tuning.HandbrakeTorque);
                side.stiffness = tuning.Grip * tuning.HandbrakeRearGrip;
            }
            w.sidewaysFriction = side;
            w.brakeTorque = bt;
        }

        AntiRoll(rb, wheels[0], wheels[1]);
        AntiRoll(rb, wheels[2], wheels[3]);
        float speed = v.Length();
        if (speed > 0.5f) rb.AddForce(-v * (tuning.AirDrag * speed));
    }

    public override void Update()
    {
        for (int i = 0; i < 4; i++)
        {
            var w = wheels[i];
            var m = wheelMeshes[i];
            if (w == null || m == null) continue;
            w.GetWorldPose(out Vector3 p, out Quaternion q);
            m.position = p;
            m.rotation = q;
        }
    }

    private void ReadCommands()
    {
        if (controlPanel == null) return;
        if (!controlPanel.IsShown())
        {
            // Parked and empty: no pedals, the handbrake on.
            throttle = brake = steer = 0f;
            handbrake = true;
            return;
        }
        var input = World.Current.Input;
        float v = input.GetAxisRaw("Vertical");
        float h = input.GetAxisRaw("Horizontal");
        float rt = input.GetPadAxis(PadAxis.RightTrigger), lt = input.GetPadAxis(PadAxis.LeftTrigger);
        throttle = MathF.Max(MathF.Max(v, 0f), MathF.Max(rt, touchThrottle ? 1f : 0f));
        brake = MathF.Max(MathF.Max(-v, 0f), MathF.Max(lt, touchBrake ? 1f : 0f));
        steer = Math.Clamp(h + touchSteer, -1f, 1f);
        handbrake = input.GetKey(KeyCode.Space) || input.GetKey(KeyCode.JoystickButton0) || touchHandbrake;
    }

    private float WheelRadius()
    {
        var w = wheels[3] ?? wheels[0];
        return w == null ? 0.3f : MathF.Max(0.05f, w.radius);
    }

    /// <summary>Engine torque at an engine speed: a smooth hump peaking at <see cref="CarTuning.PeakRpm"/>.</summary>
    public float Torque(float rpm)
    {
        float low = 0.7f, high = 0.75f;
        if (rpm <= tuning.PeakRpm)
        {
            float t = Math.Clamp((rpm - tuning.IdleRpm) / MathF.Max(1f, tuning.PeakRpm - tuning.IdleRpm), 0f, 1f);
            return tuning.PeakTorque * (low + (1f - low) * t * (2f - t));
        }
        float u = Math.Clamp((rpm - tuning.PeakRpm) / MathF.Max(1f, tuning.RedlineRpm - tuning.PeakRpm), 0f, 1f);
        return tuning.PeakTorque * (1f - (1f - high) * u * u);
    }

    /// <summary>Pushes the more compressed side of an axle down less and the other more, so the body rolls less.</summary>
    private void AntiRoll(Rigidbody rb, WheelCollider? left, WheelCollider? right)
    {
        if (left == null || right == null) return;
        float travelL = left.isGrounded ? left.extension : 1f;
        float travelR = right.isGrounded ? right.extension : 1f;
        float force = (travelL - travelR) * tuning.AntiRoll;
        if (force == 0f) return;
        if (left.isGrounded) rb.AddForceAtPosition(left.transform.up * -force, left.transform.position);
        if (right.isGrounded) rb.AddForceAtPosition(right.transform.up * force, right.transform.position);
    }
}
