using Empina.Engine.Core;
using Empina.Engine.Physics;

namespace Empina.Game.Riding;

/// <summary>A trigger volume on the bike (the tail): touching anything during a wheelie throws the rider off.</summary>
public sealed class TriggerQueda : Behaviour
{
    public MotoController? motoController;
    public MotoStatus? motosStatus;

    public override void Start()
    {
        var root = transform.root;
        motoController = root.GetComponent<MotoController>();
        motosStatus = root.GetComponent<MotoStatus>();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (motoController != null && motoController.isOnWheelie && motosStatus != null) motosStatus.dislodged = true;
    }
}
