using System.Numerics;
using System.Runtime.CompilerServices;
using Empina.Engine.Rendering;

namespace Empina.Raylib;

/// <summary>
/// The renderers a camera culls, arranged so that most of the city costs one test a square of ground rather than
/// one a cell: static renderers are gathered by the square their sphere's centre lies in, each square with a sphere
/// round its members' spheres; moving renderers, and static ones too large for a square, are tested one by one.
/// Renderers join and leave all the time (traffic, people); the squares are only gathered again when the set of
/// static renderers changed, which a scan of the list finds. Nothing here allocates once its arrays are large enough.
/// </summary>
internal sealed class CullGroups
{
    /// <summary>The side of a square (metres): a few of the city's 30 m cells each.</summary>
    public const float Square = 60f;

    private int _version = -1;
    private int _staticCount = -1;
    private int _staticHash;

    /// <summary>Static renderers, square by square: square g holds <c>Members[Start[g] .. Start[g] + Count[g]]</c>.</summary>
    public MeshRenderer[] Members = Array.Empty<MeshRenderer>();
    public int[] Start = Array.Empty<int>(), Count = Array.Empty<int>();
    public Vector3[] Centre = Array.Empty<Vector3>();
    public float[] Radius = Array.Empty<float>();
    public int Groups;

    /// <summary>The renderers tested one by one.</summary>
    public MeshRenderer[] Singles = Array.Empty<MeshRenderer>();
    public int SingleCount;

    private long[] _keys = Array.Empty<long>();

    /// <summary>Brings the groups up to date with the registry's renderers.</summary>
    public void Update(RenderRegistry registry)
    {
        if (registry.renderersVersion == _version) return;
        _version = registry.renderersVersion;
        var list = registry.renderers;
        int statics = 0, hash = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.isStatic) continue;
            statics++;
            hash ^= RuntimeHelpers.GetHashCode(r) * 31 + 17;
        }
        if (statics == _staticCount && hash == _staticHash)
        {
            GatherSingles(list);
            return;
        }
        _staticCount = statics;
        _staticHash = hash;
        Regroup(list);
    }

    // Moving renderers changed; the squares still hold the same static ones.
    private void GatherSingles(List<MeshRenderer> list)
    {
        SingleCount = 0;
        for (int i = 0; i < list.Count; i++)
            if (Alone(list[i], out _)) AddSingle(list[i]);
    }

    /// <summary>Moving, larger than a square, or somewhere no square is: tested on its own.</summary>
    private static bool Alone(MeshRenderer r, out Vector3 centre)
    {
        centre = default;
        if (!r.isStatic) return true;
        (centre, float radius) = r.WorldBoundingSphere();
        return radius > Square || !float.IsFinite(centre.X) || !float.IsFinite(centre.Z);
    }

    private void AddSingle(MeshRenderer r)
    {
        if (SingleCount == Singles.Length) Array.Resize(ref Singles, Math.Max(64, Singles.Length * 2));
        Singles[SingleCount++] = r;
    }

    private void Regroup(List<MeshRenderer> list)
    {
        SingleCount = 0;
        int n = 0;
        if (Members.Length < list.Count)
        {
            Members = new MeshRenderer[list.Count];
            _keys = new long[list.Count];
        }
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (Alone(r, out var c)) { AddSingle(r); continue; }
            long x = (long)MathF.Floor(c.X / Square), z = (long)MathF.Floor(c.Z / Square);
            _keys[n] = (x << 32) ^ (z & 0xFFFFFFFFL);
            Members[n++] = r;
        }
        Array.Sort(_keys, Members, 0, n);
        Array.Clear(Members, n, Members.Length - n);

        Groups = 0;
        for (int i = 0; i < n;)
        {
            int j = i;
            while (j < n && _keys[j] == _keys[i]) j++;
            if (Groups == Start.Length)
            {
                int size = Math.Max(64, Start.Length * 2);
                Array.Resize(ref Start, size);
                Array.Resize(ref Count, size);
                Array.Resize(ref Centre, size);
                Array.Resize(ref Radius, size);
            }
            // A sphere round the members' spheres: centred in their box, as large as the farthest reaches.
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            for (int k = i; k < j; k++)
            {
                var (c, radius) = Members[k].WorldBoundingSphere();
                min = Vector3.Min(min, c - new Vector3(radius));
                max = Vector3.Max(max, c + new Vector3(radius));
            }
            var centre = (min + max) * 0.5f;
            float reach = 0f;
            for (int k = i; k < j; k++)
            {
                var (c, radius) = Members[k].WorldBoundingSphere();
                reach = MathF.Max(reach, Vector3.Distance(c, centre) + radius);
            }
            Start[Groups] = i;
            Count[Groups] = j - i;
            Centre[Groups] = centre;
            Radius[Groups] = reach;
            Groups++;
            i = j;
        }
    }
}
