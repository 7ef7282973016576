using System.Numerics;
using Empina.Engine.Core;

namespace Empina.Game.Character;

/// <summary>
/// Rolls the object it sits on a full turn about its own forward axis over two seconds, either
/// way; both rolls at once cancel out.
/// </summary>
public sealed class ROTATEDRONE : Behaviour
{
    public const float Duration = 2f, Rate = 180f;
    private bool isRotating, isRotating2;

    public bool Rolling => isRotating;
    public bool RollingBack => isRotating2;

    public void RotateButtonClick()
    {
        if (isRotating) return;
        isRotating = true;
        Invoke(nameof(StopRotation), Duration);
    }

    public void rotate360negativo()
    {
        if (isRotating2) return;
        isRotating2 = true;
        Invoke(nameof(StopRotation2), Duration);
    }

    public void StopRotation() => isRotating = false;
    public void StopRotation2() => isRotating2 = false;

    public override void Update()
    {
        float turn = (isRotating ? Rate : 0f) - (isRotating2 ? Rate : 0f);
        if (turn != 0f) transform.Rotate(Vector3.UnitZ, turn * Time.deltaTime);
    }

    // Put away mid-roll, the scheduled stops would never come: clear the rolls with them.
    public override void OnDisable()
    {
        CancelInvoke();
        isRotating = isRotating2 = false;
    }
}
