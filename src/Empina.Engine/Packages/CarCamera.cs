using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;

namespace Empina.Engine.Packages;

/// <summary>
/// Follows a car from behind and above, turning after its heading (or its way of travel when it
/// slides or reverses slowly) with a lag, and looking at a point over the car.
/// </summary>
public sealed class CarCamera : Behaviour
{
    public Transform? target;
    public float distance = 6.5f;
    public float height = 2.4f;
    public float lookHeight = 1.1f;
    /// <summary>Fraction per second of the remaining turn the camera makes.</summary>
    public float turnRate = 4f;
    private float _yaw;
    private bool _placed;

    public override void OnEnable() => _placed = false;

    public override void LateUpdate()
    {
        if (target == null) return;
        Vector3 f = target.forward;
        float want = MathF.Atan2(f.X, f.Z) * Maths.Rad2Deg;
        if (!_placed) { _yaw = want; _placed = true; }
        float diff = Maths.DeltaAngle(_yaw, want);
        _yaw += diff * Math.Clamp(turnRate * Time.deltaTime, 0f, 1f);
        float r = _yaw * Maths.Deg2Rad;
        Vector3 back = new(-MathF.Sin(r), 0f, -MathF.Cos(r));
        Vector3 pos = target.position + back * distance + Vector3.UnitY * height;
        transform.position = pos;
        Vector3 look = target.position + Vector3.UnitY * lookHeight - pos;
        transform.rotation = Rotation.LookRotation(look, Vector3.UnitY);
    }
}
