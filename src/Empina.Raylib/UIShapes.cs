using System.Numerics;
using Empina.Engine.Mathematics;

namespace Empina.Raylib;

/// <summary>
/// Outlines for interface images in the unit square of their rectangle (0…1 both ways, y up),
/// written into caller buffers so drawing allocates nothing.
/// </summary>
internal static class UIShapes
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Counter-clockwise outline of a rectangle with corners rounded by <paramref name="rx"/> × <paramref name="ry"/>
    /// (fractions of the width and height). Returns the point count.
    /// </summary>
    public static int RoundedRect(Span<Vector2> dst, float rx, float ry, int segmentsPerCorner)
    {
        rx = Math.Clamp(rx, 0f, 0.5f);
        ry = Math.Clamp(ry, 0f, 0.5f);
        if (rx <= 0f || ry <= 0f || segmentsPerCorner < 1)
        {
            dst[0] = new(0, 0); dst[1] = new(1, 0); dst[2] = new(1, 1); dst[3] = new(0, 1);
            return 4;
        }
        int n = 0;
        // Corner centres in counter-clockwise order starting bottom-right; each arc sweeps 90°.
        Span<Vector2> centres = stackalloc Vector2[4] { new(1 - rx, ry), new(1 - rx, 1 - ry), new(rx, 1 - ry), new(rx, ry) };
        for (int c = 0; c < 4; c++)
        {
            float a0 = -MathF.PI / 2 + c * MathF.PI / 2;
            for (int s = 0; s <= segmentsPerCorner; s++)
            {
                float a = a0 + s * (MathF.PI / 2) / segmentsPerCorner;
                dst[n++] = new Vector2(centres[c].X + MathF.Cos(a) * rx, centres[c].Y + MathF.Sin(a) * ry);
            }
        }
        return n;
    }

    /// <summary>
    /// Clips a convex polygon to one side of an axis-aligned line: keeps points with
    /// coordinate <paramref name="axis"/> (0 = x, 1 = y) ≤ limit when <paramref name="keepBelow"/>, else ≥ limit.
    /// </summary>
    public static int Clip(ReadOnlySpan<Vector2> src, Span<Vector2> dst, int axis, float limit, bool keepBelow)
    {
        int n = 0;
        for (int i = 0; i < src.Length; i++)
        {
            Vector2 a = src[i], b = src[(i + 1) % src.Length];
            float da = Side(a), db = Side(b);
            if (da >= 0) dst[n++] = a;
            if ((da >= 0) != (db >= 0))
            {
                float t = da / (da - db);
                dst[n++] = Vector2.Lerp(a, b, t);
            }
        }
        return n;

        float Side(Vector2 p)
        {
            float v = axis == 0 ? p.X : p.Y;
            return keepBelow ? limit - v : v - limit;
        }
    }

    /// <summary>
    /// The part of <paramref name="outline"/> kept by a horizontal or vertical fill. Origin 0 fills from the
    /// left (or bottom), 1 from the right (or top).
    /// </summary>
    public static int LinearFill(ReadOnlySpan<Vector2> outline, Span<Vector2> dst, bool vertical, int origin, float amount)
    {
        int axis = vertical ? 1 : 0;
        return origin == 1 ? Clip(outline, dst, axis, 1f - amount, keepBelow: false) : Clip(outline, dst, axis, amount, keepBelow: true);
    }

    /// <summary>
    /// Boundary points of a radial fill, in sweep order, to be drawn as a fan from <see cref="Centre"/>.
    /// Origin: 0 bottom, 1 right, 2 top, 3 left. Angles are measured in the unit square, so a quarter fill
    /// always reaches the middle of the next side whatever the rectangle's shape.
    /// </summary>
    public static int RadialFill(ReadOnlySpan<Vector2> outline, Span<Vector2> dst, int origin, bool clockwise, float amount)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return 0;
        float start = (origin & 3) switch { 0 => -MathF.PI / 2, 1 => 0f, 2 => MathF.PI / 2, _ => MathF.PI };
        float dir = clockwise ? -1f : 1f;
        float sweep = amount * MathF.Tau;

        // Sweep positions: the start, the end, and every outline corner in between, so straight edges stay exact.
        Span<float> along = stackalloc float[outline.Length + 2];
        int m = 0;
        along[m++] = 0f;
        for (int i = 0; i < outline.Length; i++)
        {
            Vector2 d = outline[i] - Centre;
            float a = MathF.Atan2(d.Y, d.X);
            float t = (a - start) * dir;
            t %= MathF.Tau;
            if (t < 0) t += MathF.Tau;
            if (t > 1e-5f && t < sweep - 1e-5f) along[m++] = t;
        }
        along[m++] = sweep;
        // Insertion sort: a few dozen values.
        for (int i = 1; i < m; i++)
        {
            float v = along[i];
            int j = i - 1;
            while (j >= 0 && along[j] > v) { along[j + 1] = along[j]; j--; }
            along[j + 1] = v;
        }
        for (int i = 0; i < m; i++)
        {
            float a = start + dir * along[i];
            dst[i] = RayHit(outline, new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
        return m;
    }

    /// <summary>Where a ray from the centre leaves a convex outline that contains the centre.</summary>
    public static Vector2 RayHit(ReadOnlySpan<Vector2> outline, Vector2 dir)
    {
        float best = float.MaxValue;
        for (int i = 0; i < outline.Length; i++)
        {
            Vector2 a = outline[i] - Centre, e = outline[(i + 1) % outline.Length] - outline[i];
            float den = dir.X * e.Y - dir.Y * e.X;
            if (MathF.Abs(den) < 1e-9f) continue;
            // Solve Centre + dir·t = outline[i] + e·s.
            float t = (a.X * e.Y - a.Y * e.X) / den;
            float s = (a.X * dir.Y - a.Y * dir.X) / den;
            if (t >= 0f && s >= -1e-5f && s <= 1f + 1e-5f && t < best) best = t;
        }
        return best == float.MaxValue ? Centre : Centre + dir * best;
    }

    /// <summary>The largest rectangle of the texture's aspect centred inside <paramref name="r"/>.</summary>
    public static Rect FitAspect(Rect r, float aspect)
    {
        if (aspect <= 0f || r.width <= 0f || r.height <= 0f) return r;
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
    }
}
