using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Engine.UI;

namespace Empina.Engine.Packages;

/// <summary>How one quadcopter flies: its speeds, rates and how hard a knock must be to crash it.</summary>
public sealed record FlightTuning
{
    public float Mass { get; init; } = 1.2f;
    /// <summary>Top speed flying forward, back or sideways (m/s).</summary>
    public float MaxSpeed { get; init; } = 12f;
    /// <summary>The most the rotors change the horizontal velocity (m/s²); also how hard it brakes.</summary>
    public float Acceleration { get; init; } = 9f;
    /// <summary>Climb and descent rate at a full stick (m/s).</summary>
    public float ClimbRate { get; init; } = 4f;
    /// <summary>Yaw rate at a full stick (degrees a second).</summary>
    public float YawRate { get; init; } = 90f;
    /// <summary>Lean at full acceleration (degrees); the body tilts the way it is pushed.</summary>
    public float MaxTilt { get; init; } = 22f;
    /// <summary>The distance it stops within from <see cref="MaxSpeed"/> with the stick let go (m).</summary>
    public float StopDistance { get; init; } = 10f;
    /// <summary>A knock faster than this (m/s, along the contact) cuts the rotors and sends it tumbling.</summary>
    public float CrashSpeed { get; init; } = 6f;
    public static readonly FlightTuning Default = new();
}

/// <summary>
/// A quadcopter on a rigid body: it holds its height with no input, climbs and descends at a tuned
/// rate, yaws, and flies forward, back and sideways, leaning into the push. The rotors set the
/// velocity they want and push toward it with a limited acceleration, so it reaches its top speed
/// and stops within a known distance. A hard knock against the city cuts the rotors: the body is
/// let go to spin and fall under gravity until <see cref="Recover"/> is called.
/// Commands come from the keys (WASD move, Q/E or the side arrows yaw, Space climbs, Ctrl descends),
/// the gamepad (left stick moves, right stick yaws and climbs) and two on-screen sticks, only while
/// <see cref="controlPanel"/> is shown (or always, without a panel); code may also write the commands.
/// </summary>
public sealed class FlightController : Behaviour
{
    public FlightTuning tuning = FlightTuning.Default;
    public Rigidbody? body;
    /// <summary>The drone's panel: it answers the player only while it is shown.</summary>
    public Component? controlPanel;
    /// <summary>On-screen sticks: the left moves, the right yaws (X) and climbs (Y).</summary>
    public TouchStick? moveStick, liftStick;
    /// <summary>Whether the player's keys and pad are read; off, the commands are what code writes.</summary>
    public bool readInput = true;
    /// <summary>
    /// Whether it takes off afresh, hovering level, each time it is switched on or its body is moved
    /// by code (a launch handle placed somewhere else): the commands, the spin and the crash go.
    /// </summary>
    public bool relaunch;
    /// <summary>Whether Q and E yaw as well as the side arrows (off where those letters mean something else).</summary>
    public bool letterYaw = true;

    /// <summary>Commands −1…1: forward, right, climb, yaw (right positive).</summary>
    public float forward, strafe, climb, yaw;

    public bool crashed { get; private set; }
    /// <summary>Heading in degrees about the vertical.</summary>
    public float heading { get; private set; }
    /// <summary>The height it holds while the climb stick is centred.</summary>
    public float holdHeight { get; private set; }

    private Vector3 _tiltAxis;
    private float _tiltAngle;
    private bool _placed;

    /// <summary>The object that moves: the body's, which may be a parent of this one.</summary>
    private Transform Root => body != null ? body.transform : transform;

    public override void OnEnable()
    {
        if (relaunch) _placed = false;
    }

    public override void Start()
    {
        body ??= GetComponent<Rigidbody>();
        if (body != null)
        {
            body.mass = tuning.Mass;
            body.useGravity = true;
            body.collisionDetectionMode = CollisionDetectionMode.Continuous;
            body.interpolation = RigidbodyInterpolation.Interpolate;
        }
        if (!relaunch) Recover(Root.position, HeadingOf(Root.forward));
    }

    /// <summary>Rights the drone at a place and heading, hovering there with the rotors on.</summary>
    public void Recover(Vector3 position, float headingDegrees)
    {
        crashed = false;
        heading = headingDegrees;
        holdHeight = position.Y;
        _tiltAngle = 0f;
        forward = strafe = climb = yaw = 0f;
        var rot = Rotation.Euler(0f, heading, 0f);
        Root.SetPositionAndRotation(position, rot);
        if (body != null)
        {
            body.constraints = RigidbodyConstraints.FreezeRotation;
            body.position = position;
            body.rotation = rot;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        _placed = true;
    }

    public override void FixedUpdate()
    {
        var rb = body;
        if (rb == null || rb.isKinematic) return;
        // Moved by code since the last step: the drawn pose lags the body by less than a step's travel.
        var root = Root;
        if (!_placed || (relaunch && Vector3.DistanceSquared(root.position, rb.position) > 1f))
            Recover(root.position, HeadingOf(root.forward));
        if (crashed) return;
        float dt = Time.deltaTime;
        ReadCommands();
        float fw = Math.Clamp(forward, -1f, 1f), st = Math.Clamp(strafe, -1f, 1f);
        float cl = Math.Clamp(climb, -1f, 1f), yw = Math.Clamp(yaw, -1f, 1f);

        heading = Maths.Repeat(heading + yw * tuning.YawRate * dt, 360f);
        float r = heading * Maths.Deg2Rad;
        var ahead = new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
        var right = new Vector3(ahead.Z, 0f, -ahead.X);

        Vector3 v = rb.velocity;
        Vector3 flat = new(v.X, 0f, v.Z);
        Vector3 want = (ahead * fw + right * st) * tuning.MaxSpeed;
        float len = want.Length();
        if (len > tuning.MaxSpeed) want *= tuning.MaxSpeed / len;
        // Push toward the wanted velocity, no harder than the rotors can.
        Vector3 push = (want - flat) / MathF.Max(dt, 1e-4f);
        float p = push.Length();
        float maxPush = tuning.Acceleration;
        if (p > maxPush) push *= maxPush / p;

        // Height: the stick sets a climb rate; centred, it holds the height it was let go at.
        float y = rb.position.Y;
        float wantVy;
        if (MathF.Abs(cl) > 0.05f) { wantVy = cl * tuning.ClimbRate; holdHeight = y; }
        else wantVy = Math.Clamp((holdHeight - y) * 2.5f, -tuning.ClimbRate, tuning.ClimbRate);
        float lift = Math.Clamp((wantVy - v.Y) * 8f, -15f, 15f);
        float g = rb.useGravity ? -(World.Current.Physics is PhysicsWorld pw ? pw.gravity.Y : -9.81f) : 0f;
        rb.AddForce(new Vector3(push.X, lift + g, push.Z), ForceMode.Acceleration);

        // Lean the way it is pushed, eased so the body does not twitch.
        Vector3 lean = push / tuning.Acceleration;
        float leanLen = MathF.Min(lean.Length(), 1f);
        float wantTilt = leanLen * tuning.MaxTilt;
        _tiltAngle += (wantTilt - _tiltAngle) * Math.Clamp(8f * dt, 0f, 1f);
        if (leanLen > 1e-3f) _tiltAxis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, lean));
        Quaternion rot = Rotation.Euler(0f, heading, 0f);
        if (_tiltAngle > 0.01f && _tiltAxis != Vector3.Zero)
            rot = Quaternion.CreateFromAxisAngle(_tiltAxis, _tiltAngle * Maths.Deg2Rad) * rot;
        rb.MoveRotation(rot);
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (crashed || body == null) return;
        if (collision.relativeVelocity.Length() < tuning.CrashSpeed) return;
        crashed = true;
        // Rotors cut: gravity takes it and the knock sets it spinning.
        body.constraints = RigidbodyConstraints.None;
        Vector3 rv = collision.relativeVelocity;
        Vector3 spin = Vector3.Cross(Vector3.UnitY, rv);
        if (spin.LengthSquared() < 1e-4f) spin = Vector3.UnitX;
        body.angularVelocity = Vector3.Normalize(spin) * MathF.Min(rv.Length(), 12f);
    }

    private void ReadCommands()
    {
        if (!readInput) return;
        if (controlPanel != null && !controlPanel.IsShown())
        {
            forward = strafe = climb = yaw = 0f;
            return;
        }
        var input = World.Current.Input;
        float f = Axis(input, KeyCode.W, KeyCode.S) + input.GetPadAxis(PadAxis.LeftY);
        float s = Axis(input, KeyCode.D, KeyCode.A) + input.GetPadAxis(PadAxis.LeftX);
        float y = (letterYaw ? Axis(input, KeyCode.E, KeyCode.Q) : 0f) + Axis(input, KeyCode.RightArrow, KeyCode.LeftArrow) + input.GetPadAxis(PadAxis.RightX);
        float c = Axis(input, KeyCode.Space, KeyCode.LeftControl) + Axis(input, KeyCode.UpArrow, KeyCode.DownArrow) + input.GetPadAxis(PadAxis.RightY);
        if (moveStick != null && moveStick.IsHeld) { f += moveStick.Vertical; s += moveStick.Horizontal; }
        if (liftStick != null && liftStick.IsHeld) { y += liftStick.Horizontal; c += liftStick.Vertical; }
        forward = Math.Clamp(f, -1f, 1f);
        strafe = Math.Clamp(s, -1f, 1f);
        yaw = Math.Clamp(y, -1f, 1f);
        climb = Math.Clamp(c, -1f, 1f);
    }

    private static float Axis(InputSystem input, KeyCode plus, KeyCode minus) =>
        (input.GetKey(plus) ? 1f : 0f) - (input.GetKey(minus) ? 1f : 0f);

    private static float HeadingOf(Vector3 f) => MathF.Atan2(f.X, f.Z) * Maths.Rad2Deg;
}
