/*
 * Calls parameterless methods of behaviours by name, once after a delay or repeatedly at an
 * interval, on the world's game clock. Schedule looks the name up through NamedCalls, which
 * compiles a delegate per type and name and keeps it, then queues a pooled entry. The cancel
 * methods mark entries dead without removing them. The world's frame calls Run, which fires what
 * is due and afterwards takes dead entries out of the list.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Empina.Engine.Core;

/// <summary>Resolves parameterless methods by name into cached delegates.</summary>
internal static class NamedCalls
{
    /// <summary>
    /// Static, so worlds on different threads share it and access goes through the lock. A null
    /// value records that the name was not found, which saves repeating the reflection.
    /// </summary>
    private static readonly Dictionary<(Type, string), Action<Behaviour>?> Cache = new();

    public static Action<Behaviour>? Resolve(Type type, string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, name), out var a)) return a;
            MethodInfo? m = null;
            // Goes up type by type with DeclaredOnly because a lookup on the derived type alone
            // would not return private methods of its bases. The nearest declaration wins.
            for (var t = type; t != null && m == null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                    null, Type.EmptyTypes, null);
            if (m != null)
            {
                var p = Expression.Parameter(typeof(Behaviour), "b");
                Expression call = Expression.Call(Expression.Convert(p, type), m);
                a = Expression.Lambda<Action<Behaviour>>(call, p).Compile();
            }
            Cache[(type, name)] = a;
            return a;
        }
    }

    /// <summary>
    /// False means only that no such method exists; a method that throws is logged and still counts
    /// as called.
    /// </summary>
    public static bool Call(Behaviour b, string name)
    {
        var a = Resolve(b.GetType(), name);
        if (a == null) return false;
        try { a(b); }
        catch (Exception e) { Debug.LogException(e); }
        return true;
    }
}

/// <summary>Calls scheduled by name, once or repeating, in game time.</summary>
internal sealed class InvokeScheduler
{
    private sealed class Entry
    {
        public Behaviour owner = null!;
        public string method = "";
        public Action<Behaviour> call = null!;
        public double at;
        public float rate;
        public int notBefore;
        public bool dead;
    }

    private readonly World _world;
    private readonly List<Entry> _entries = new();
    private readonly Stack<Entry> _pool = new();

    public InvokeScheduler(World world) { _world = world; }

    public void Schedule(Behaviour owner, string method, float delay, float rate)
    {
        var call = NamedCalls.Resolve(owner.GetType(), method);
        if (call == null)
        {
            Debug.LogError($"Invoke: {owner.GetType().Name} has no parameterless method '{method}'.");
            return;
        }
        if (!owner.gameObject.activeInHierarchy) return;
        var e = _pool.Count > 0 ? _pool.Pop() : new Entry();
        e.owner = owner; e.method = method; e.call = call; e.dead = false;
        e.at = _world.Time.time + Math.Max(0f, delay);
        e.rate = rate;
        // Even a zero delay waits a frame: scheduled in frame 10, the call runs in frame 11 at the
        // earliest.
        e.notBefore = _world.Time.frameCount + 1;
        _entries.Add(e);
    }

    public void Cancel(Behaviour owner, string? method)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            // Marked rather than removed, since a call made by Run may cancel while Run is walking
            // this list by index.
            if (e.owner == owner && (method == null || e.method == method)) e.dead = true;
        }
    }

    public void CancelAllOn(GameObject go)
    {
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i].owner.gameObject == go) _entries[i].dead = true;
    }

    public bool IsInvoking(Behaviour owner, string? method)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.dead && e.owner == owner && (method == null || e.method == method)) return true;
        }
        return false;
    }

    public void Run()
    {
        var time = _world.Time;
        int n = _entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            // A repeating call catches up on missed repeats only one per frame.
            if (e.dead || time.frameCount < e.notBefore || time.time < e.at - TimeState.WaitSlack) continue;
            // Updated before the call, so a method can cancel or reschedule itself. Adding to the
            // due time avoids drift: due at 2.0 with rate 0.5 and run at 2.03, it is next due at
            // 2.5.
            if (e.rate > 0f) e.at += e.rate; else e.dead = true;
            try { e.call(e.owner); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
        int w = 0;
        for (int r = 0; r < _entries.Count; r++)
        {
            var e = _entries[r];
            if (e.dead) { e.owner = null!; _pool.Push(e); continue; }
            _entries[w++] = e;
        }
        _entries.RemoveRange(w, _entries.Count - w);
    }
}
