using Empina.Engine.Core;

namespace Empina.Game.Traffic;

/// <summary>On each collider of a traffic vehicle's body: tells other vehicles' rays that they see a car, and whose.</summary>
public sealed class CarDetect : Behaviour
{
    public AICarController? car;
}
