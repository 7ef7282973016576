using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;

namespace Empina.Game.Riding;

/// <summary>
/// A plain chase camera with the riding camera's follow rule and no views, for cameras that only
/// need to trail something. Runs every frame.
/// </summary>
#pragma warning disable CS8981 // the scenes know this component by its all-lower-case name
public sealed class camerasystemoto : Behaviour
#pragma warning restore CS8981
{
    public Transform? target;
    /// <summary>Smoothing time of the heading, seconds.</summary>
    public float smooth = 0.3f;
    public float distance = 5f;
    /// <summary>Height of the follow point above the target.</summary>
    public float height = 1f;
    /// <summary>Fixed pitch, degrees.</summary>
    public float Angle = 20f;
    /// <summary>Layers that pull the camera in.</summary>
    public int lineOfSightMask;
    /// <summary>0 follows and places the camera, 1 only turns it.</summary>
    public int Switch;
    private float yVelocity;
#pragma warning disable CS0169 // part of the camera's state as scenes know it; nothing reads it
    private float xVelocity;
#pragma warning restore CS0169
    /// <summary>Scene values the camera does not read.</summary>
    public float gearst, thisAngle = -150f, restTime, PLValue;
    public Rigidbody? myRigidbody;

    public override void Update()
    {
        var t = target;
        if (t == null) return;
        float heading = HeadingSmoothing.Step(transform.eulerAngles.Y, t.eulerAngles.Y, ref yVelocity, smooth, Time.deltaTime);
        transform.rotation = Rotation.Euler(Angle, heading, 0f);
        if (Switch != 0) return;
        Vector3 d = -transform.forward;
        transform.position = t.position + new Vector3(0.1f, height, 0f) + d * LineOfSight(t, d);
    }

    /// <summary>This camera probes from a point beside and ahead of the target, and takes any hit as it is.</summary>
    private float LineOfSight(Transform t, Vector3 d)
    {
        Vector3 from = t.position + new Vector3(-8f, height, 5f);
        return Physics.Raycast(from, d, out RaycastHit hit, distance, lineOfSightMask, QueryTriggerInteraction.Ignore)
            ? hit.distance
            : distance;
    }
}
