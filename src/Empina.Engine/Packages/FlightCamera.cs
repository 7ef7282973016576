using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;

namespace Empina.Engine.Packages;

public enum FlightView { Follow, FirstPerson }

/// <summary>
/// The drone's camera: behind and above it, turning after its heading with a lag; or from its
/// nose, level, looking where it heads (the body's lean is left out so the picture does not rock).
/// </summary>
public sealed class FlightCamera : Behaviour
{
    public FlightController? target;
    public FlightView view = FlightView.Follow;
    public float distance = 4.5f;
    public float height = 1.6f;
    /// <summary>Fraction per second of the remaining turn the follow view makes.</summary>
    public float turnRate = 3f;
    /// <summary>Where the first-person eye sits ahead of the drone's centre (m).</summary>
    public float noseOffset = 0.25f;
    private float _yaw;
    private bool _placed;

    public override void OnEnable() => _placed = false;

    public override void LateUpdate()
    {
        var t = target;
        if (t == null) return;
        Vector3 at = t.transform.position;
        float want = t.crashed ? _yaw : t.heading;
        if (!_placed) { _yaw = want; _placed = true; }
        float r;
        if (view == FlightView.FirstPerson)
        {
            _yaw = want;
            r = _yaw * Maths.Deg2Rad;
            var ahead = new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
            transform.SetPositionAndRotation(at + ahead * noseOffset, Rotation.Euler(0f, _yaw, 0f));
            return;
        }
        _yaw += Maths.DeltaAngle(_yaw, want) * Math.Clamp(turnRate * Time.deltaTime, 0f, 1f);
        r = _yaw * Maths.Deg2Rad;
        Vector3 back = new(-MathF.Sin(r), 0f, -MathF.Cos(r));
        Vector3 pos = at + back * distance + Vector3.UnitY * height;
        transform.position = pos;
        transform.rotation = Rotation.LookRotation(at - pos, Vector3.UnitY);
    }
}
