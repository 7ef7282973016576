using System.Numerics;
using Empina.Engine.Core;

namespace Empina.Game.Replay;

/// <summary>
/// The last few seconds of what moves, one pose per physics step, in arrays made once. Every transform under
/// the given roots is watched; one is kept only once it has moved against its parent (a body, a wheel, a
/// bone), so the still parts of a bike cost a comparison, not storage. Kept poses are world poses, which stay
/// right when something changes parent (a rider thrown off the bike). Each object's active flag is kept too.
/// </summary>
public sealed class PoseRing
{
    public readonly int Capacity;
    public readonly int MaxMovers;
    private readonly Transform[] _all;
    private readonly Transform?[] _parents;
    private readonly Vector3[] _baseLocalPos;
    private readonly Quaternion[] _baseLocalRot;
    private readonly int[] _moverSlot;
    private readonly int[] _moverOf;
    private readonly int[] _moverSince;
    private readonly Vector3[] _pos;
    private readonly Quaternion[] _rot;
    private readonly bool[] _active;
    private int _movers;
    private int _head;
    private long _written;

    /// <summary>Channels of numbers kept beside each step's poses (a meter reading, a flag).</summary>
    public readonly float[][] Channels;

    public PoseRing(IReadOnlyList<Transform> roots, int capacity, int maxMovers = 64, int channels = 0)
    {
        var all = new List<Transform>();
        foreach (var r in roots)
            foreach (var t in r.gameObject.GetComponentsInChildren<Transform>(true))
                if (!all.Contains(t)) all.Add(t);
        _all = all.ToArray();
        Capacity = capacity;
        MaxMovers = maxMovers;
        _parents = new Transform?[_all.Length];
        _baseLocalPos = new Vector3[_all.Length];
        _baseLocalRot = new Quaternion[_all.Length];
        _moverSlot = new int[_all.Length];
        _moverOf = new int[maxMovers];
        _moverSince = new int[maxMovers];
        _pos = new Vector3[capacity * maxMovers];
        _rot = new Quaternion[capacity * maxMovers];
        _active = new bool[capacity * _all.Length];
        Channels = new float[channels][];
        for (int c = 0; c < channels; c++) Channels[c] = new float[capacity];
        for (int i = 0; i < _all.Length; i++)
        {
            _parents[i] = _all[i].parent;
            _baseLocalPos[i] = _all[i].localPosition;
            _baseLocalRot[i] = _all[i].localRotation;
            _moverSlot[i] = -1;
        }
        // The roots move in the world from the first step.
        foreach (var r in roots) Promote(Array.IndexOf(_all, r));
    }

    /// <summary>Steps held, up to <see cref="Capacity"/>.</summary>
    public int Count => (int)Math.Min(_written, Capacity);

    public int TrackedCount => _all.Length;
    public int MoverCount => _movers;

    private void Promote(int i)
    {
        if (i < 0 || _moverSlot[i] >= 0 || _movers >= MaxMovers) return;
        _moverSlot[i] = _movers;
        _moverOf[_movers] = i;
        _moverSince[_movers] = (int)Math.Min(_written, int.MaxValue);
        _movers++;
    }

    /// <summary>Keeps this step's poses (and channel values set through <see cref="SetChannel"/> after it).</summary>
    public void Capture()
    {
        int step = _head;
        for (int i = 0; i < _all.Length; i++)
        {
            var t = _all[i];
            _active[step * _all.Length + i] = t.gameObject.activeSelf;
            if (_moverSlot[i] < 0 && (t.localPosition != _baseLocalPos[i] || t.localRotation != _baseLocalRot[i] || t.parent != _parents[i]))
                Promote(i);
            int slot = _moverSlot[i];
            if (slot < 0) continue;
            _pos[step * MaxMovers + slot] = t.position;
            _rot[step * MaxMovers + slot] = t.rotation;
        }
        _head = (_head + 1) % Capacity;
        _written++;
    }

    /// <summary>Sets a channel's value for the step captured last.</summary>
    public void SetChannel(int channel, float value) => Channels[channel][(_head + Capacity - 1) % Capacity] = value;

    /// <summary>A channel's value at held step <paramref name="age"/> (0 = oldest held).</summary>
    public float Channel(int channel, int age) => Channels[channel][Index(age)];

    private int Index(int age) => (int)((_written - Count + Math.Clamp(age, 0, Math.Max(0, Count - 1))) % Capacity);

    /// <summary>
    /// Puts everything where it was at held step <paramref name="at"/> (0 = oldest held, fractions blend two
    /// steps, for slow motion). A transform that had not yet moved at that step takes its first pose.
    /// </summary>
    public void Apply(float at)
    {
        if (Count == 0) return;
        at = Math.Clamp(at, 0f, Count - 1);
        int a = (int)MathF.Floor(at), b = Math.Min(a + 1, Count - 1);
        float f = at - a;
        int ia = Index(a), ib = Index(b);
        long firstHeld = _written - Count;
        for (int i = 0; i < _all.Length; i++)
        {
            var t = _all[i];
            bool on = _active[ia * _all.Length + i];
            if (t.gameObject.activeSelf != on) t.gameObject.SetActive(on);
            int slot = _moverSlot[i];
            if (slot < 0) continue;
            // Before it first moved it stood still against its parent.
            long since = _moverSince[slot];
            if (firstHeld + a < since)
            {
                if (t.parent == _parents[i]) t.SetLocalPositionAndRotation(_baseLocalPos[i], _baseLocalRot[i]);
                continue;
            }
            var p = Vector3.Lerp(_pos[ia * MaxMovers + slot], _pos[ib * MaxMovers + slot], f);
            var q = Quaternion.Slerp(_rot[ia * MaxMovers + slot], _rot[ib * MaxMovers + slot], f);
            t.SetPositionAndRotation(p, q);
        }
    }

    /// <summary>The transform kept in mover slot <paramref name="slot"/> (0…<see cref="MoverCount"/>-1).</summary>
    public Transform Mover(int slot) => _all[_moverOf[slot]];

    /// <summary>
    /// Mover <paramref name="slot"/>'s world pose at held step <paramref name="age"/>; before it first moved,
    /// its first kept pose (a part that had not moved yet stood as it did then).
    /// </summary>
    public void MoverPose(int age, int slot, out Vector3 position, out Quaternion rotation)
    {
        long step = _written - Count + Math.Clamp(age, 0, Math.Max(0, Count - 1));
        long since = _moverSince[slot];
        if (step < since) step = Math.Min(since, _written - 1);
        int i = (int)(step % Capacity);
        position = _pos[i * MaxMovers + slot];
        rotation = _rot[i * MaxMovers + slot];
    }

    /// <summary>A copy of every watched transform's local pose and active flag, to put back exactly.</summary>
    public sealed class Snapshot
    {
        internal readonly Vector3[] Pos;
        internal readonly Quaternion[] Rot;
        internal readonly bool[] Active;
        internal Snapshot(int n) { Pos = new Vector3[n]; Rot = new Quaternion[n]; Active = new bool[n]; }
    }

    public Snapshot NewSnapshot() => new(_all.Length);

    public void Save(Snapshot s)
    {
        for (int i = 0; i < _all.Length; i++)
        {
            s.Pos[i] = _all[i].localPosition;
            s.Rot[i] = _all[i].localRotation;
            s.Active[i] = _all[i].gameObject.activeSelf;
        }
    }

    public void Restore(Snapshot s)
    {
        for (int i = 0; i < _all.Length; i++)
        {
            var t = _all[i];
            if (t.gameObject.activeSelf != s.Active[i]) t.gameObject.SetActive(s.Active[i]);
            t.SetLocalPositionAndRotation(s.Pos[i], s.Rot[i]);
        }
    }
}
