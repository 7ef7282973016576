using System.Numerics;
using Empina.Engine.Mathematics;

namespace Empina.Engine.Animation;

/// <summary>
/// Key-framed bone rotations (and optionally the hips' position) authored in code. A bone the clip
/// does not key is left as the layers below put it. Sampling interpolates between the two nearest keys.
/// </summary>
public sealed class AnimationClip : Motion
{
    private struct Track
    {
        public float[]? Times;
        public Quaternion[]? Values;
    }

    public readonly string name;
    public bool isLooping;
    private readonly Track[] _tracks = new Track[BoneMask.BoneCount];
    private float[]? _hipsTimes;
    private Vector3[]? _hipsValues;
    private float _length;

    public AnimationClip(string name, bool loop = false)
    {
        this.name = name;
        isLooping = loop;
    }

    /// <summary>Seconds from the first to the last key (at least a short instant so time can advance).</summary>
    public float length => MathF.Max(_length, 1f / 60f);

    /// <summary>The bones this clip keys.</summary>
    public BoneMask keyedBones { get; private set; }
    public bool keysHipsPosition => _hipsTimes != null;

    /// <summary>Adds a rotation key; keys may come in any order.</summary>
    public AnimationClip Key(HumanBone bone, float time, Quaternion localRotation)
    {
        ref var tr = ref _tracks[(int)bone];
        Insert(ref tr.Times, ref tr.Values, time, Quaternion.Normalize(localRotation));
        keyedBones |= BoneMask.Of(bone);
        _length = MathF.Max(_length, time);
        return this;
    }

    /// <summary>Adds a rotation key from Euler angles in degrees (the engine's order).</summary>
    public AnimationClip Key(HumanBone bone, float time, float x, float y, float z) => Key(bone, time, Rotation.Euler(x, y, z));

    /// <summary>Keys the hips' local position.</summary>
    public AnimationClip KeyHips(float time, Vector3 localPosition)
    {
        Insert(ref _hipsTimes, ref _hipsValues, time, localPosition);
        _length = MathF.Max(_length, time);
        return this;
    }

    /// <summary>A one-key clip: a held pose.</summary>
    public static AnimationClip Pose(string name, params (HumanBone bone, Vector3 euler)[] bones)
    {
        var c = new AnimationClip(name);
        foreach (var (b, e) in bones) c.Key(b, 0f, Rotation.Euler(e));
        return c;
    }

    private static void Insert<T>(ref float[]? times, ref T[]? values, float t, T v)
    {
        times ??= Array.Empty<float>();
        values ??= Array.Empty<T>();
        int i = Array.BinarySearch(times, t);
        if (i >= 0) { values[i] = v; return; }
        i = ~i;
        var nt = new float[times.Length + 1];
        var nv = new T[values.Length + 1];
        Array.Copy(times, nt, i); Array.Copy(values, nv, i);
        nt[i] = t; nv[i] = v;
        Array.Copy(times, i, nt, i + 1, times.Length - i);
        Array.Copy(values, i, nv, i + 1, values.Length - i);
        times = nt; values = nv;
    }

    /// <summary>Clip time for a state time: wrapped when looping, held at the ends otherwise.</summary>
    public float WrapTime(float time)
    {
        if (!isLooping) return Maths.Clamp(time, 0f, _length);
        if (_length <= 0f) return 0f;
        float r = time % _length;
        return r < 0f ? r + _length : r;
    }

    public override float Length(float[] parameters) => length;

    public override void SampleNormalized(float normalizedTime, float[] parameters, Pose into, Pose scratch) =>
        Sample(normalizedTime * length, into);

    /// <summary>Writes the keyed bones at <paramref name="time"/> into the pose (others untouched).</summary>
    public void Sample(float time, Pose into)
    {
        float t = WrapTime(time);
        uint bits = keyedBones.Bits;
        for (int b = 0; b < BoneMask.BoneCount; b++)
        {
            if ((bits & (1u << b)) == 0) continue;
            ref var tr = ref _tracks[b];
            into.rotations[b] = SampleRotation(tr.Times!, tr.Values!, t);
        }
        if (_hipsTimes != null) into.hipsPosition = SamplePosition(_hipsTimes, _hipsValues!, t);
    }

    private static int Segment(float[] times, float t, out float u)
    {
        int n = times.Length;
        if (n == 1 || t <= times[0]) { u = 0f; return 0; }
        if (t >= times[n - 1]) { u = 1f; return n - 2; }
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        float span = times[hi] - times[lo];
        u = span > 0f ? (t - times[lo]) / span : 0f;
        return lo;
    }

    private static Quaternion SampleRotation(float[] times, Quaternion[] values, float t)
    {
        if (values.Length == 1) return values[0];
        int i = Segment(times, t, out float u);
        return Quaternion.Slerp(values[i], values[i + 1], u);
    }

    private static Vector3 SamplePosition(float[] times, Vector3[] values, float t)
    {
        if (values.Length == 1) return values[0];
        int i = Segment(times, t, out float u);
        return Vector3.Lerp(values[i], values[i + 1], u);
    }
}

/// <summary>A whole-body pose: a local rotation per bone and the hips' local position.</summary>
public sealed class Pose
{
    public readonly Quaternion[] rotations = new Quaternion[BoneMask.BoneCount];
    public Vector3 hipsPosition;

    public void CopyFrom(Pose other)
    {
        Array.Copy(other.rotations, rotations, rotations.Length);
        hipsPosition = other.hipsPosition;
    }

    /// <summary>Moves this pose towards <paramref name="other"/> by <paramref name="t"/> on the bones of the mask.</summary>
    public void BlendTowards(Pose other, float t, BoneMask mask)
    {
        if (t <= 0f) return;
        uint bits = mask.Bits;
        for (int b = 0; b < BoneMask.BoneCount; b++)
            if ((bits & (1u << b)) != 0)
                rotations[b] = t >= 1f ? other.rotations[b] : Quaternion.Slerp(rotations[b], other.rotations[b], t);
        if (mask.Contains(HumanBone.Hips)) hipsPosition = Vector3.Lerp(hipsPosition, other.hipsPosition, Math.Min(t, 1f));
    }
}
