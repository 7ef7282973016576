using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Physics;

namespace Empina.Game.Riding;

/// <summary>Gives a body one push along the world's forward axis each time it is switched on.</summary>
public sealed class AddForwardForce : Behaviour
{
    public float forceAmount = 5f;
    private Rigidbody? rb;

    public override void OnEnable()
    {
        rb = GetComponent<Rigidbody>();
        if (rb == null)
        {
            Debug.LogError($"Nenhum Rigidbody encontrado no objeto {gameObject.name}.");
            return;
        }
        rb.AddForce(new Vector3(0f, 0f, forceAmount), ForceMode.Impulse);
    }
}
