using System.Numerics;

namespace Empina.Engine.Rendering;

/// <summary>
/// Cuts a mesh into square cells of the ground plane (x, z): each triangle goes, whole, to the cell of its
/// centre, so the pieces together are exactly the mesh. A merged block drawn as one piece is culled by one
/// sphere and sent whole whenever a corner of it is in view; in cells, frustum culling bites.
/// </summary>
public static class MeshCells
{
    public readonly record struct Cell(int X, int Z, Mesh Mesh);

    public static List<Cell> Split(Mesh mesh, float cellSize)
    {
        if (cellSize <= 0f) throw new ArgumentOutOfRangeException(nameof(cellSize), "cells need a positive size");
        var cells = new List<Cell>();
        var t = mesh.triangles;
        if (t.Length < 3) return cells;
        var v = mesh.vertices;

        var byCell = new Dictionary<(int, int), List<int>>();
        var order = new List<(int, int)>();
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 c = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            var key = ((int)MathF.Floor(c.X / cellSize), (int)MathF.Floor(c.Z / cellSize));
            if (!byCell.TryGetValue(key, out var list))
            {
                list = new List<int>();
                byCell.Add(key, list);
                order.Add(key);
            }
            list.Add(i);
        }
        if (order.Count == 1)
        {
            cells.Add(new Cell(order[0].Item1, order[0].Item2, mesh));
            return cells;
        }

        bool hasNormals = mesh.normals.Length == v.Length, hasUv = mesh.uv.Length == v.Length;
        var colors = mesh.colors != null && mesh.colors.Length == v.Length ? mesh.colors : null;
        var remap = new int[v.Length];
        foreach (var key in order)
        {
            var tris = byCell[key];
            Array.Fill(remap, -1);
            var pos = new List<Vector3>();
            var idx = new int[tris.Count * 3];
            for (int k = 0; k < tris.Count; k++)
                for (int j = 0; j < 3; j++)
                {
                    int s = t[tris[k] + j];
                    if (remap[s] < 0) { remap[s] = pos.Count; pos.Add(v[s]); }
                    idx[k * 3 + j] = remap[s];
                }
            int n = pos.Count;
            var part = new Mesh { name = $"{mesh.name} {key.Item1},{key.Item2}", vertices = pos.ToArray(), triangles = idx };
            if (hasNormals || hasUv || colors != null)
            {
                var normals = hasNormals ? new Vector3[n] : Array.Empty<Vector3>();
                var uv = hasUv ? new Vector2[n] : Array.Empty<Vector2>();
                var col = colors != null ? new Color32[n] : null;
                for (int s = 0; s < v.Length; s++)
                {
                    int d = remap[s];
                    if (d < 0) continue;
                    if (hasNormals) normals[d] = mesh.normals[s];
                    if (hasUv) uv[d] = mesh.uv[s];
                    if (col != null) col[d] = colors![s];
                }
                part.normals = normals;
                part.uv = uv;
                part.colors = col;
            }
            part.RecalculateBounds();
            cells.Add(new Cell(key.Item1, key.Item2, part));
        }
        return cells;
    }
}
