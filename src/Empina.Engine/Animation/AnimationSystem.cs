using System.Diagnostics;
using Empina.Engine.Core;
using Empina.Engine.Physics;

namespace Empina.Engine.Animation;

/// <summary>
/// The world's animation pass: once per frame, after the updates, every enabled animator advances
/// its set, poses its skeleton, lets its object's behaviours set goals and solves them.
/// </summary>
public sealed class AnimationSystem : IFrameSystem
{
    private readonly List<Animator> _animators = new();

    /// <summary>Time the last pass took, for the profiler line and benchmarks.</summary>
    public double lastEvaluateMicroseconds;

    public int animatorCount => _animators.Count;

    /// <summary>The animation system of a world, installed on first use.</summary>
    public static AnimationSystem Of(World world)
    {
        var list = world.FrameSystems;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is AnimationSystem a) return a;
        // Physics writes the bodies' drawn poses in its own frame pass; animation must follow it, since
        // limb goals usually sit on moving bodies.
        PhysicsWorld.Of(world);
        var sys = new AnimationSystem();
        list.Add(sys);
        return sys;
    }

    internal void Add(Animator a)
    {
        if (a.systemSlot >= 0) return;
        a.systemSlot = _animators.Count;
        _animators.Add(a);
    }

    internal void Remove(Animator a)
    {
        int i = a.systemSlot;
        if (i < 0 || i >= _animators.Count || _animators[i] != a) return;
        int last = _animators.Count - 1;
        var moved = _animators[last];
        _animators[i] = moved;
        moved.systemSlot = i;
        _animators.RemoveAt(last);
        a.systemSlot = -1;
    }

    public void Evaluate(float dt)
    {
        long t0 = Stopwatch.GetTimestamp();
        // Walk by index: an IK message may enable or disable animators.
        for (int i = 0; i < _animators.Count; i++)
        {
            try { _animators[i].Tick(dt); }
            catch (Exception e) { Core.Debug.LogException(e); }
        }
        lastEvaluateMicroseconds = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
    }
}
