using System.Diagnostics;
using Empina.Engine.Core;

namespace Empina.Game.Traffic;

/// <summary>
/// What the traffic's own code costs, for the benchmark: the driving logic (steering, wheels, pushes, the
/// waypoint checks, the physics-step work) and the obstacle rays apart. Off unless switched on; when off each
/// measured call costs one look-up.
/// </summary>
public static class TrafficTimings
{
    public sealed class State
    {
        public bool On;
        public long LogicTicks, RayTicks;
    }

    public static State Of(World world) => world.GetState<State>();

    internal static long Begin(out State? timings)
    {
        var s = World.Current.GetState<State>();
        timings = s.On ? s : null;
        return timings != null ? Stopwatch.GetTimestamp() : 0;
    }

    internal static void EndLogic(State? timings, long t0)
    {
        if (timings != null) timings.LogicTicks += Stopwatch.GetTimestamp() - t0;
    }

    internal static void EndRays(State? timings, long t0)
    {
        if (timings != null) timings.RayTicks += Stopwatch.GetTimestamp() - t0;
    }
}
