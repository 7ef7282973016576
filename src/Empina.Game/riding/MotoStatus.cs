using Empina.Engine.Core;

namespace Empina.Game.Riding;

/// <summary>The rider's state on the bike: on it or not, thrown off or riding.</summary>
public sealed class MotoStatus : Behaviour
{
    public bool onBike = true;
    /// <summary>The rider has been thrown off.</summary>
    public bool dislodged;
    public float impactThreshold = 9f;
    public GameObject? BikePlayer;
    public GameObject? inactiveColliders;
    public GameObject? SkinQueda;
}
