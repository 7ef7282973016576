/*
 * Toggles the assigned effect object from trigger events: a collider tagged "Pista" activates it
 * on entering and deactivates it on leaving, while other tags change nothing.
 */
using Empina.Engine.Core;
using Empina.Engine.Physics;

namespace Empina.Game.Riding;

/// <summary>Shows sparks while the bike's tail scrapes the road.</summary>
public sealed class RASPARGRAU : Behaviour
{
    public GameObject? Particulafaisca;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.CompareTag("Pista")) Particulafaisca?.SetActive(true);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.CompareTag("Pista")) Particulafaisca?.SetActive(false);
    }
}
