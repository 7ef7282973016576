/*
 * Each LateUpdate picks the shown bike, or the target field when there is none, eases a stored
 * heading toward the bike's and derives the camera's place from it.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Game.State;

namespace Empina.Game.Riding;

/// <summary>A chase camera behind whichever city bike is shown: it trails the heading and keeps the bike framed.</summary>
public sealed class FollowCamera : Behaviour
{
    public CarregarMoto? bikes;
    public Transform? target;
    public float distance = 5.2f, height = 1.9f, lookHeight = 0.9f;
    public float positionSmooth = 0.18f, headingSharpness = 4f;
    private Vector3 _velocity;
    /// <summary>
    /// NaN until the first frame with a target, which adopts that heading outright instead of
    /// swinging round from zero.
    /// </summary>
    private float _heading = float.NaN;

    public override void LateUpdate()
    {
        var t = bikes?.ShownBike() ?? target;
        if (t == null) return;

        float bikeHeading = t.eulerAngles.Y;
        if (float.IsNaN(_heading)) _heading = bikeHeading;
        _heading = Maths.LerpAngle(_heading, bikeHeading, Time.deltaTime * headingSharpness);
        Vector3 focus = t.position + new Vector3(0, lookHeight, 0);
        // With the defaults this is 5.2 behind and 1.9 above the target's origin, since lookHeight
        // cancels out.
        Vector3 wanted = focus + Vector3.Transform(new Vector3(0, 0, -distance), Rotation.Euler(0, _heading, 0)) + new Vector3(0, height - lookHeight, 0);
        // A zero time step skips the damping and places the camera directly.
        transform.position = Time.deltaTime > 0f
            ? Maths.SmoothDamp(transform.position, wanted, ref _velocity, positionSmooth, Time.deltaTime)
            : wanted;
        transform.LookAt(focus);
    }
}
