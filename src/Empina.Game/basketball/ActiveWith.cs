using Empina.Engine.Core;

namespace Empina.Game.Basketball;

/// <summary>Keeps another object (a root canvas) active exactly while this one is.</summary>
public sealed class ActiveWith : Behaviour
{
    public GameObject? other;
    public override void OnEnable() => other?.SetActive(true);
    public override void OnDisable() => other?.SetActive(false);
}
