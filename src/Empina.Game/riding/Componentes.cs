using Empina.Engine.Core;

namespace Empina.Game.Riding;

/// <summary>Names the parts of a bike that other components reach through it: the rider sitting on it.</summary>
public sealed class Componentes : Behaviour
{
    /// <summary>The rider object: carries the bike animation and the rider's camera points.</summary>
    public GameObject? Player;
}
