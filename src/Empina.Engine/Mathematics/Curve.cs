/*
 * Evaluates a value over time from a sorted set of keys. The constructor copies and sorts the
 * keys, and Evaluate relies on that order for its binary search. Linear and Smooth only work out
 * tangents and then go through the same constructor.
 */
namespace Empina.Engine.Mathematics;

public struct Keyframe
{
    /// <summary>
    /// Tangents are slopes in value per unit of time; a segment uses the outTangent of its left key
    /// and the inTangent of its right key.
    /// </summary>
    public float time, value, inTangent, outTangent;
    public Keyframe(float time, float value) { this.time = time; this.value = value; inTangent = outTangent = 0f; }
    public Keyframe(float time, float value, float inTangent, float outTangent)
    { this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent; }
}

/// <summary>A curve of keys joined by cubic Hermite segments; clamped outside the keys.</summary>
public sealed class Curve
{
    private Keyframe[] _keys;

    public Curve(params Keyframe[] keys)
    {
        // The copy keeps the sort from reordering the caller's array, and later changes to that
        // array from reaching the curve.
        _keys = (Keyframe[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.time.CompareTo(b.time));
    }

    public int Length => _keys.Length;
    public Keyframe this[int i] => _keys[i];
    public ReadOnlySpan<Keyframe> Keys => _keys;

    /// <summary>Straight line between two points (tangents follow the slope).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float s = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new Curve(new Keyframe(t0, v0, s, s), new Keyframe(t1, v1, s, s));
    }

    /// <summary>Keys with tangents chosen by finite differences (smooth through every key).</summary>
    public static Curve Smooth(params (float time, float value)[] points)
    {
        var keys = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            float tan = 0f;
            if (points.Length > 1)
            {
                // Neighbours are taken in the order given, before the constructor sorts, so points
                // must come in ascending time. The end points use their single neighbour. For
                // (0,0), (1,2), (4,3) the middle slope is (3 - 0) / (4 - 0) = 0.75.
                int a = Math.Max(0, i - 1), b = Math.Min(points.Length - 1, i + 1);
                float dt = points[b].time - points[a].time;
                tan = dt == 0f ? 0f : (points[b].value - points[a].value) / dt;
            }
            keys[i] = new Keyframe(points[i].time, points[i].value, tan, tan);
        }
        return new Curve(keys);
    }

    public float Evaluate(float t)
    {
        var k = _keys;
        if (k.Length == 0) return 0f;
        if (t <= k[0].time) return k[0].value;
        if (t >= k[^1].time) return k[^1].value;
        int lo = 0, hi = k.Length - 1;
        // Keeps k[lo].time <= t < k[hi].time until the two are adjacent.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= t) lo = mid; else hi = mid;
        }
        ref readonly Keyframe a = ref k[lo];
        ref readonly Keyframe b = ref k[hi];
        float dt = b.time - a.time;
        // Also catches a NaN time on a single key, where lo and hi are the same.
        if (dt <= 0f) return b.value;
        float s = (t - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        // Tangents are multiplied by dt because s runs 0…1 over the segment, not over time.
        // Linear(0, 0, 2, 4) at t = 0.5 has s = 0.25 and sums 0.5625 + 0.625 - 0.1875 = 1.
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
