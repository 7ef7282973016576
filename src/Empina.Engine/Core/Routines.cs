/*
 * Steps enumerator-based routines from one yield to the next and picks the point of the frame
 * where each resumes. Start runs a routine at once up to its first wait, and Advance turns the
 * yielded value into a wait kind with its limits. The world then calls RunFixed in each fixed
 * step, RunFrame after the updates and RunEndOfFrame after drawing, and each pass resumes the
 * routines whose wait is over. Ended routines are only marked done and stay listed until the
 * compaction after the end-of-frame pass, so indices hold while a pass walks the list.
 */
using System.Collections;

namespace Empina.Engine.Core;

/// <summary>Handle of a running routine; can be yielded to wait for it to finish.</summary>
public sealed class Coroutine
{
    internal Behaviour owner = null!;
    /// <summary>
    /// The top is the innermost nested enumerator; the one below continues when it is popped.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new(2);
    internal WaitKind kind;
    /// <summary>
    /// Read against game time or real time, depending on kind.
    /// </summary>
    internal double until;
    /// <summary>
    /// A frame number, except for FixedStep, where it is a fixed step number.
    /// </summary>
    internal int notBefore;
    internal Func<bool>? condition;
    internal bool conditionWhile;
    internal Coroutine? awaited;
    internal bool done;
    internal int generation;

    public bool IsDone => done;
}

internal enum WaitKind { NextFrame, GameTime, RealTime, EndOfFrame, FixedStep, Condition, Routine }

/// <summary>Yield to wait this many seconds of game time (scaled).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public readonly float seconds = seconds;
}

/// <summary>Yield to wait this many seconds of real time (unaffected by the time scale).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public readonly float seconds = seconds;
}

public sealed class WaitForEndOfFrame
{
    /// <summary>
    /// The scheduler looks only at the type, so one shared instance can serve all waits.
    /// </summary>
    public static readonly WaitForEndOfFrame Instance = new();
}

public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Yield to resume once the condition holds (checked once a frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public readonly Func<bool> condition = condition;
}

/// <summary>Yield to resume once the condition stops holding (checked once a frame).</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public readonly Func<bool> condition = condition;
}

/// <summary>Runs routines at the frame points they wait for.</summary>
internal sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Coroutine> _active = new();
    private bool _needsCompaction;
    private bool _inFixedPhase, _inEndPhase;

    public RoutineScheduler(World world) { _world = world; }

    public int Count
    {
        // Skips done routines, which remain in the list until compaction.
        get { int n = 0; for (int i = 0; i < _active.Count; i++) if (!_active[i].done) n++; return n; }
    }

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!owner.gameObject.activeInHierarchy)
        {
            Debug.LogWarning($"Routine not started: {owner.name} is inactive.");
            var dead = Rent(owner);
            // The handle is done from the start and never listed, so a routine that yields it
            // carries on without waiting.
            dead.done = true;
            return dead;
        }
        var co = Rent(owner);
        co.stack.Push(routine);
        // Listed before its first run, so that StopAll called from inside that run can find it.
        _active.Add(co);
        Advance(co);
        return co;
    }

    private static Coroutine Rent(Behaviour owner)
    {
        // Handles are not recycled: callers may keep one to ask IsDone long after it ended.
        var co = new Coroutine();
        co.owner = owner;
        co.done = false;
        co.awaited = null;
        co.condition = null;
        co.generation++;
        return co;
    }

    /// <summary>
    /// Does not resume waiters itself, unlike Finish; RunFrame sees that the awaited routine is
    /// done and resumes them.
    /// </summary>
    public void Stop(Coroutine co)
    {
        if (co.done) return;
        co.done = true;
        co.stack.Clear();
        _needsCompaction = true;
    }

    public void StopAll(Behaviour owner)
    {
        for (int i = 0; i < _active.Count; i++)
            if (_active[i].owner == owner) Stop(_active[i]);
    }

    public void StopAllOn(GameObject go)
    {
        for (int i = 0; i < _active.Count; i++)
            if (!_active[i].done && _active[i].owner.gameObject == go) Stop(_active[i]);
    }

    /// <summary>Runs the routine until its next yield and records what it waits for.</summary>
    private void Advance(Coroutine co)
    {
        while (!co.done)
        {
            if (co.stack.Count == 0) { Finish(co); return; }
            var it = co.stack.Peek();
            bool more;
            try { more = it.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogException(e);
                Finish(co);
                return;
            }
            // Stop has emptied the stack by now, so going on to Pop would throw.
            if (co.done) return; // stopped from inside
            // The enclosing enumerator continues in the same pass, so the end of a nested one
            // costs no frame.
            if (!more) { co.stack.Pop(); continue; }

            var time = _world.Time;
            switch (it.Current)
            {
                case null:
                    co.kind = WaitKind.NextFrame; co.notBefore = time.frameCount + 1; return;
                case WaitForSeconds w:
                    co.kind = WaitKind.GameTime; co.until = time.time + w.seconds; co.notBefore = time.frameCount + 1; return;
                case WaitForSecondsRealtime w:
                    co.kind = WaitKind.RealTime; co.until = time.realtimeSinceStartup + w.seconds; co.notBefore = time.frameCount + 1; return;
                case WaitForEndOfFrame:
                    // Yielded during the updates of frame 10, it resumes at the end of frame 10;
                    // yielded in the end-of-frame pass itself, it waits for frame 11.
                    co.kind = WaitKind.EndOfFrame; co.notBefore = _inEndPhase ? time.frameCount + 1 : time.frameCount; return;
                case WaitForFixedUpdate:
                    co.kind = WaitKind.FixedStep;
                    // A yield from a FixedUpdate in step 7 can still resume in step 7, because
                    // RunFixed comes after it. From inside RunFixed, or outside the fixed steps,
                    // the earliest is step 8.
                    co.notBefore = _inFixedPhase || !time.inFixedStep ? time.fixedStepCount + 1 : time.fixedStepCount;
                    return;
                case WaitUntil w:
                    co.kind = WaitKind.Condition; co.condition = w.condition; co.conditionWhile = false; co.notBefore = time.frameCount + 1; return;
                case WaitWhile w:
                    co.kind = WaitKind.Condition; co.condition = w.condition; co.conditionWhile = true; co.notBefore = time.frameCount + 1; return;
                case IEnumerator nested:
                    // The loop goes round and runs the nested enumerator up to its first yield
                    // right away.
                    co.stack.Push(nested); continue;
                case Coroutine other:
                    // Nothing to wait for, so the same enumerator is moved on again at once.
                    if (other.done) continue;
                    co.kind = WaitKind.Routine; co.awaited = other; co.notBefore = time.frameCount; return;
                // A yielded value of any other type, such as a number, waits one frame just as
                // null does.
                default:
                    co.kind = WaitKind.NextFrame; co.notBefore = time.frameCount + 1; return;
            }
        }
    }

    private void Finish(Coroutine co)
    {
        co.done = true;
        co.stack.Clear();
        _needsCompaction = true;
        // A routine that yielded this one goes on at once, as it would after a nested enumerator,
        // rather than a frame later when the scheduler next looks at it.
        for (int i = 0; i < _active.Count; i++)
        {
            var waiter = _active[i];
            // Chains unwind in one go: if A waits for B and B for C, the end of C advances B, and
            // if B then ends, its own Finish advances A.
            if (!waiter.done && waiter.kind == WaitKind.Routine && waiter.awaited == co) Advance(waiter);
        }
    }

    public void RunFixed()
    {
        _inFixedPhase = true;
        // The count is fixed up front: routines started during the pass have already run to their
        // first wait and are left for a later pass.
        int n = _active.Count, step = _world.Time.fixedStepCount;
        for (int i = 0; i < n; i++)
        {
            var co = _active[i];
            if (!co.done && co.kind == WaitKind.FixedStep && step >= co.notBefore) Advance(co);
        }
        _inFixedPhase = false;
    }

    /// <summary>Frame and time waits, conditions, and routines waiting for another routine.</summary>
    public void RunFrame()
    {
        var time = _world.Time;
        int n = _active.Count, frame = time.frameCount;
        for (int i = 0; i < n; i++)
        {
            var co = _active[i];
            if (co.done || frame < co.notBefore) continue;
            bool resume;
            switch (co.kind)
            {
                case WaitKind.NextFrame: resume = true; break;
                case WaitKind.GameTime: resume = time.time >= co.until - TimeState.WaitSlack; break;
                case WaitKind.RealTime: resume = time.realtimeSinceStartup >= co.until - TimeState.WaitSlack; break;
                case WaitKind.Condition:
                    // WaitUntil stores false and resumes on true; WaitWhile stores true and
                    // resumes on false. A condition that throws ends the routine.
                    try { resume = co.condition!() != co.conditionWhile; }
                    catch (Exception e) { Debug.LogException(e); Finish(co); continue; }
                    break;
                case WaitKind.Routine: resume = co.awaited!.done; break;
                // Fixed-step and end-of-frame waits belong to the other two passes.
                default: resume = false; break;
            }
            if (resume) Advance(co);
        }
    }

    public void RunEndOfFrame()
    {
        _inEndPhase = true;
        int n = _active.Count, frame = _world.Time.frameCount;
        for (int i = 0; i < n; i++)
        {
            var co = _active[i];
            if (!co.done && co.kind == WaitKind.EndOfFrame && frame >= co.notBefore) Advance(co);
        }
        _inEndPhase = false;
        // Comes after the walk, because moving entries down would shift the indices in use.
        Compact();
    }

    private void Compact()
    {
        if (!_needsCompaction) return;
        _needsCompaction = false;
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var co = _active[r];
            // Live routines slide down over the done ones in order, so they keep running in the
            // order they were started.
            if (!co.done) _active[w++] = co;
        }
        _active.RemoveRange(w, _active.Count - w);
    }
}
