using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;

namespace Empina.Engine.Packages;

/// <summary>
/// A camera orbiting a walking character: the look axes turn it round the character and tilt it,
/// and a sphere cast from the character's head pulls it in before anything in the way, so it never
/// stands inside a wall. While aiming it comes closer over one shoulder, which the shoulder button swaps.
/// </summary>
public sealed class OrbitCamera : Behaviour
{
    public Transform? target;
    public INamedInput? input;
    /// <summary>The followed character's own body, which the pull-in skips.</summary>
    public Rigidbody? ignoreBody;

    /// <summary>The point orbited, above the target's origin.</summary>
    public Vector3 pivotOffset = new(0f, 1.55f, 0f);
    public float distance = 3.6f;
    public float aimDistance = 1.6f;
    public float shoulderOffset = 0.45f;
    public float minDistance = 0.35f;
    /// <summary>Degrees a second at full look axis.</summary>
    public float yawSpeed = 200f, pitchSpeed = 120f;
    public float minPitch = -35f, maxPitch = 70f;
    /// <summary>The cast's radius: more than the camera's near-plane corners reach, so they stay out of walls too.</summary>
    public float castRadius = 0.22f;
    public int lineOfSightMask = Physics.Physics.DefaultRaycastLayers;
    /// <summary>How quickly the camera lets out again after a pull-in (fraction per second factor).</summary>
    public float letOut = 6f;

    public string lookXAxis = "Analog X", lookYAxis = "Analog Y", aimAxis = "Aim", shoulderButton = "Aim Shoulder";

    public float yaw, pitch = 12f;
    public bool rightShoulder = true;
    /// <summary>Distance after the pull-in, as last placed.</summary>
    public float currentDistance { get; private set; }

    public override void Start()
    {
        currentDistance = distance;
        if (target != null) yaw = target.eulerAngles.Y;
    }

    // Switched on (getting off a vehicle, changing cameras): start behind the character.
    public override void OnEnable()
    {
        BehindTarget();
        Place(false, 0f);
    }

    /// <summary>Turns to look the way the target faces (after the target is placed somewhere new).</summary>
    public void BehindTarget()
    {
        if (target == null) return;
        yaw = target.eulerAngles.Y;
        currentDistance = distance;
    }

    public override void LateUpdate()
    {
        if (target == null) return;
        float dt = Time.deltaTime;
        bool aiming = false;
        if (input != null)
        {
            yaw += input.GetAxis(lookXAxis) * yawSpeed * dt;
            pitch = Maths.Clamp(pitch - input.GetAxis(lookYAxis) * pitchSpeed * dt, minPitch, maxPitch);
            aiming = input.GetAxisRaw(aimAxis) != 0f;
            if (input.GetButtonDown(shoulderButton)) rightShoulder = !rightShoulder;
        }
        yaw = Rotation.Wrap360(yaw);
        Place(aiming, dt);
    }

    /// <summary>Puts the camera at its orbit now (also used by tests to place it at a chosen angle).</summary>
    public void Place(bool aiming, float dt)
    {
        if (target == null) return;
        var rot = Rotation.Euler(pitch, yaw, 0f);
        Vector3 pivot = target.position + pivotOffset;
        if (aiming)
        {
            // The shoulder point is reached by a cast too, so a wall beside the character keeps it in.
            Vector3 side = Vector3.Transform(Vector3.UnitX, rot) * (rightShoulder ? shoulderOffset : -shoulderOffset);
            float l = side.Length();
            if (l > 1e-4f && PhysicsWorld.Current.CastSphere(pivot, castRadius, side, l, lineOfSightMask, false, ignoreBody, out var sh))
                side *= MathF.Max(0f, sh.distance - 0.02f) / l;
            pivot += side;
        }
        float want = aiming ? aimDistance : distance;
        Vector3 back = -Vector3.Transform(Vector3.UnitZ, rot);
        float d = want;
        if (PhysicsWorld.Current.CastSphere(pivot, castRadius, back, want, lineOfSightMask, false, ignoreBody, out var hit))
            d = MathF.Max(0f, hit.distance - 0.02f);
        // In at once, out gently: a post passing behind does not make the view jump back and forth.
        currentDistance = d < currentDistance || dt <= 0f ? d : MathF.Min(d, currentDistance + (want - currentDistance) * Maths.Clamp01(letOut * dt) + 0.01f);
        transform.SetPositionAndRotation(pivot + back * currentDistance, rot);
    }
}
