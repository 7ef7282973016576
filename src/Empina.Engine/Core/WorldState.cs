namespace Empina.Engine.Core;

/// <summary>
/// Gives every state type a slot number once per process, so a world finds its instance by array
/// index: no dictionary, no lock and no allocation on the hot path.
/// </summary>
internal static class WorldStateSlots
{
    private static int _count;
    public static int Next() => Interlocked.Increment(ref _count) - 1;
}

internal static class WorldStateSlot<T> where T : class, new()
{
    public static readonly int Index = WorldStateSlots.Next();
}

public sealed partial class World
{
    private object?[] _states = new object?[8];

    /// <summary>
    /// The world's own instance of <typeparamref name="T"/>, made on first use and kept for the
    /// world's whole life, across scene loads. Game data and shared registries that must not be
    /// process-wide live here; a new world starts with new ones. Disposable states are disposed
    /// with the world. Main thread only, like the rest of the world.
    /// </summary>
    public T GetState<T>() where T : class, new()
    {
        int slot = WorldStateSlot<T>.Index;
        var states = _states;
        if ((uint)slot < (uint)states.Length && states[slot] is T found) return found;
        return CreateState<T>(slot);
    }

    /// <summary>The world's instance of <typeparamref name="T"/> if one was made, else null.</summary>
    public T? PeekState<T>() where T : class, new()
    {
        int slot = WorldStateSlot<T>.Index;
        var states = _states;
        return (uint)slot < (uint)states.Length ? states[slot] as T : null;
    }

    private T CreateState<T>(int slot) where T : class, new()
    {
        if (slot >= _states.Length) Array.Resize(ref _states, Math.Max(slot + 1, _states.Length * 2));
        var made = new T();
        _states[slot] = made;
        return made;
    }

    private void DisposeStates()
    {
        var states = _states;
        for (int i = 0; i < states.Length; i++)
        {
            if (states[i] is IDisposable d)
            {
                try { d.Dispose(); }
                catch (Exception e) { Debug.LogException(e); }
            }
            states[i] = null;
        }
    }
}
