using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;

namespace Empina.Game.Riding;

/// <summary>
/// Turns a camera (or its pivot) with the pointer, smoothed, and hands control back when the pointer
/// rests: with <see cref="autoRotate"/> set, whatever pose the object has then becomes the new rest.
/// Runs after every frame update so it has the last word on the pose.
/// </summary>
public sealed class MotoPerfectMouseLook : Behaviour
{
    /// <summary>Accumulated pointer turn, degrees (x heading, y pitch).</summary>
    public Vector2 _mouseAbsolute;
    /// <summary>Smoothed pointer movement of the last frame.</summary>
    public Vector2 _smoothMouse;
    /// <summary>Range of the accumulated turn per axis; 360 or more leaves the axis free.</summary>
    public Vector2 clampInDegrees = new(360f, 180f);
    public Vector2 sensitivity = new(2f, 2f);
    /// <summary>Frames of smoothing per axis.</summary>
    public Vector2 smoothing = new(3f, 3f);
    /// <summary>Resting pitch (x) and heading (y), degrees.</summary>
    public Vector2 targetDirection;
    /// <summary>Kept for scenes that set it; the look does not read it.</summary>
    public Vector2 targetCharacterDirection;
    /// <summary>The pointer turned the object this frame.</summary>
    public bool movement;
    /// <summary>When the pointer rests, adopt the current pose as the new rest.</summary>
    public bool autoRotate;

    public override void Start()
    {
        var e = transform.localEulerAngles;
        targetDirection = new Vector2(e.X, e.Y);
    }

    public override void LateUpdate()
    {
        Quaternion rest = Rotation.Euler(targetDirection.X, targetDirection.Y, 0f);

        float wantX = Input.GetAxisRaw("Mouse X") * sensitivity.X * smoothing.X;
        float wantY = Input.GetAxisRaw("Mouse Y") * sensitivity.Y * smoothing.Y;
        _smoothMouse.X = Maths.Lerp(_smoothMouse.X, wantX, Maths.Clamp01(1f / smoothing.X));
        _smoothMouse.Y = Maths.Lerp(_smoothMouse.Y, wantY, Maths.Clamp01(1f / smoothing.Y));
        _mouseAbsolute += _smoothMouse;

        if (_smoothMouse.LengthSquared() < 1e-10f && autoRotate)
        {
            var e = transform.localEulerAngles;
            targetDirection = new Vector2(e.X, e.Y);
            _mouseAbsolute = Vector2.Zero;
            movement = false;
            return;
        }

        movement = true;
        if (clampInDegrees.X < 360f) _mouseAbsolute.X = Maths.Clamp(_mouseAbsolute.X, -clampInDegrees.X * 0.5f, clampInDegrees.X * 0.5f);
        if (clampInDegrees.Y < 360f) _mouseAbsolute.Y = Maths.Clamp(_mouseAbsolute.Y, -clampInDegrees.Y * 0.5f, clampInDegrees.Y * 0.5f);

        // Pitch about the rest's own right axis, then heading about the world's up seen from the object.
        transform.localRotation = Rotation.AngleAxis(-_mouseAbsolute.Y, Vector3.Transform(Vector3.UnitX, rest)) * rest;
        Vector3 worldUpHere = transform.InverseTransformDirection(Vector3.UnitY);
        transform.localRotation = transform.localRotation * Rotation.AngleAxis(_mouseAbsolute.X, worldUpHere);
    }
}
