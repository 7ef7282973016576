using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Engine.Rendering;

namespace Empina.Game.Riding;

/// <summary>
/// The sense of speed on the riding camera: above a cruising speed the view widens a little and, in the
/// chase views, the camera falls back a little behind the bike. Applied only while the camera draws and
/// undone after, so the riding camera's own field of view and placement are left exactly as they are.
/// </summary>
public sealed class SpeedFeel : Behaviour
{
    /// <summary>Below this (km/h) nothing changes; at <see cref="fullSpeed"/> the full effect shows.</summary>
    public float startSpeed = 45f, fullSpeed = 100f;
    /// <summary>Degrees added to the field of view at full effect.</summary>
    public float widening = 7f;
    /// <summary>Metres the chase views fall back at full effect.</summary>
    public float lag = 0.6f;

    private Camera? _camera;
    private BikeCamera? _rig;
    private Transform? _target;
    private Rigidbody? _body;
    private float _amount, _addedFov;
    private Vector3 _addedOffset;

    public override void Start()
    {
        _camera = GetComponent<Camera>();
        _rig = GetComponent<BikeCamera>();
    }

    public override void LateUpdate()
    {
        var target = _rig?.target;
        if (target != _target)
        {
            _target = target;
            _body = target?.GetComponent<Rigidbody>();
        }
        float kmh = _body != null ? _body.velocity.Length() * 3.6f : 0f;
        float goal = Maths.Clamp01((kmh - startSpeed) / MathF.Max(fullSpeed - startSpeed, 1f));
        goal = goal * goal * (3f - 2f * goal);
        // Eases in and out over about half a second, so a gear change's dip does not pump the view.
        _amount += (goal - _amount) * Maths.Clamp01(2.5f * Time.deltaTime);
    }

    public override void OnPreRender()
    {
        if (_camera == null || _amount <= 1e-4f) return;
        _addedFov = widening * _amount;
        _camera.fieldOfView += _addedFov;
        _addedOffset = _rig != null && _rig.Switch != 2 ? -transform.forward * (lag * _amount) : Vector3.Zero;
        transform.position += _addedOffset;
    }

    public override void OnPostRender()
    {
        if (_camera == null) return;
        _camera.fieldOfView -= _addedFov;
        transform.position -= _addedOffset;
        _addedFov = 0f;
        _addedOffset = Vector3.Zero;
    }
}
