using Empina.Engine.Core;

namespace Empina.Game.Riding;

/// <summary>On the rider: the eye point of the first-person view and the parts hidden while looking through it.</summary>
public sealed class ObjetosPlayer : Behaviour
{
    public List<GameObject> Esconder = new();
    public Transform? Visao;
}
