using System.Collections;
using Empina.Engine.Core;
using Empina.Engine.Physics;
using Empina.Engine.UI;

namespace Empina.Game.Riding;

/// <summary>A puncture: five minutes after it starts, and after each repair, the tyre's collider changes radius.</summary>
public sealed class FURARPNEU : Behaviour
{
    public SphereCollider? sphereCollider;
    /// <summary>The radius the tyre takes when it punctures.</summary>
    public float newRadius = 2f;
    public float originalRadius;
    /// <summary>The five-minute count is running.</summary>
    public bool isCounting;
    public Button? resetButton;

    public const float PunctureAfterSeconds = 300f;

    public override void Start()
    {
        if (sphereCollider != null) originalRadius = sphereCollider.radius;
        resetButton?.onClick.AddListener(ResetSphereCollider);
        StartCoroutine(Count());
    }

    private IEnumerator Count()
    {
        isCounting = true;
        yield return new WaitForSeconds(PunctureAfterSeconds);
        if (sphereCollider != null) sphereCollider.radius = newRadius;
        isCounting = false;
    }

    /// <summary>Repairs the tyre; does nothing until it has punctured.</summary>
    public void ResetSphereCollider()
    {
        if (isCounting) return;
        if (sphereCollider != null) sphereCollider.radius = originalRadius;
        StartCoroutine(Count());
    }
}
