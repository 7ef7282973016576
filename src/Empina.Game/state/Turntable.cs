using System.Numerics;
using Empina.Engine.Core;

namespace Empina.Game.State;

/// <summary>Turns its object slowly, like a showroom turntable.</summary>
public sealed class Turntable : Behaviour
{
    public float degreesPerSecond = 12f;
    public override void Update() => transform.Rotate(Vector3.UnitY, degreesPerSecond * Time.deltaTime);
}
