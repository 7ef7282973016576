/*
 * Moves the court camera after the ball in LateUpdate, once Start has recorded the starting
 * positions. The follow flag chooses between trailing the ball and holding ground; LateUpdate
 * clears it near the basket, and ChangeCameraAngle or Shoot.reset sets it again.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;

namespace Empina.Game.Basketball;

/// <summary>
/// The court's camera ("CAMERABASKET"): trails the ball from behind and rises with it, stops
/// advancing four metres short of the basket, and jumps back to its start at every new turn.
/// </summary>
public sealed class CameraManager : Behaviour
{
    public const string ObjectName = "CAMERABASKET";

    public bool follow = true;
    public GameObject? ball, basket;
    public float cameraDistance = 2f;
    public float smoothTime = 0.5f;
    public Vector3 vel;
    public Vector3 baskertPos, initialPos, ballStartPosition;

    public override void Start()
    {
        baskertPos = basket != null ? basket.transform.position : Vector3.Zero;
        initialPos = transform.position;
        ballStartPosition = ball != null ? ball.transform.position : Vector3.Zero;
        // Replaces the field's preset: a ball at z -14 and a camera at z -16 give 2, so the follow
        // target sits 3 behind the ball.
        cameraDistance = ballStartPosition.Z - initialPos.Z;
        follow = true;
        ChangeCameraAngle();
    }

    public void ChangeCameraAngle()
    {
        float roll = transform.rotation.Z;
        transform.rotation = Rotation.Euler(RandomSource.Range(0f, 5f), RandomSource.Range(-4.81f, 5.83f), roll);
        transform.position = initialPos;
        follow = true;
    }

    public override void LateUpdate()
    {
        if (ball == null) return;
        var t = transform;
        Vector3 b = ball.transform.position;
        Vector3 target;
        if (follow)
        {
            // When follow is set again with the camera still past the stop line, this jump starts
            // the new turn from initialPos.
            if (t.position.Z > baskertPos.Z - 4f) t.position = initialPos;
            target = new Vector3(b.X, MathF.Max(b.Y, t.position.Y), b.Z - (cameraDistance + 1f));
        }
        else
        {
            Vector3 p = t.position;
            // X and z target the current position; y rises with a higher ball, otherwise it eases
            // back to the starting height.
            target = new Vector3(p.X, b.Y > p.Y ? b.Y : initialPos.Y, p.Z);
        }
        t.position = Maths.SmoothDamp(t.position, target, ref vel, smoothTime, Time.deltaTime);
        if (t.position.Z > baskertPos.Z - 4f) follow = false;
    }
}
