using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;

namespace Empina.Game.Attractions;

/// <summary>Turns the wheel about its axle and keeps every cabin hanging upright.</summary>
public sealed class FerrisWheelMotion : Behaviour
{
    public Transform? wheel;
    public readonly List<Transform> cabins = new();
    /// <summary>Degrees a second; a turn takes a minute.</summary>
    public float speed = 6f;
    public float angle { get; private set; }

    public override void Update()
    {
        if (wheel == null) return;
        angle = Rotation.Wrap360(angle + speed * Time.deltaTime);
        wheel.localRotation = Rotation.Euler(0f, 0f, angle);
        // Cabins hang from the rim: whatever the wheel's angle, they keep the site's upright.
        var upright = transform.rotation;
        for (int i = 0; i < cabins.Count; i++) cabins[i].rotation = upright;
    }
}

/// <summary>The ride's camera: seated in the player's cabin, looking out over the city and slowly around.</summary>
public sealed class RideCamera : Behaviour
{
    public Transform? cabin;
    /// <summary>Where it looks: the middle of the city.</summary>
    public Vector3 lookAt = new(0f, 10f, 120f);
    public float sway = 35f, swayPeriod = 20f;
    private float _t;

    public override void OnEnable() => _t = 0f;

    public override void LateUpdate()
    {
        if (cabin == null) return;
        _t += Time.deltaTime;
        Vector3 eye = cabin.position + new Vector3(0f, 1.3f, 0f);
        Vector3 to = lookAt - eye;
        to.Y = 0f;
        float yaw = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI + sway * MathF.Sin(_t * MathF.Tau / swayPeriod);
        transform.SetPositionAndRotation(eye, Rotation.Euler(12f, yaw, 0f));
    }
}
