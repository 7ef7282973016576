using Empina.Engine.Core;

namespace Empina.Game.Traffic;

/// <summary>
/// The traffic's decisions (crossing draws, lanes taken) for the log. Off by default: with twenty cars they come
/// dozens of times a second. Switched per world.
/// </summary>
public static class TrafficLog
{
    public sealed class State
    {
        public bool Decisions;
    }

    /// <summary>Write crossing decisions to the log, at the debug level.</summary>
    public static bool Decisions
    {
        get => World.Current.GetState<State>().Decisions;
        set => World.Current.GetState<State>().Decisions = value;
    }

    public static void Write(AICarController car, string what) => Debug.LogVerbose(car.name + ": " + what);

    public static void Write(AICarController car, string what, int value) => Debug.LogVerbose(car.name + ": " + what + value);
}
