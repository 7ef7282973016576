using Empina.Engine.Rendering;

namespace Empina.Game.Scenes;

// How a merged piece of the city is kept once generated: drawn in cells whose arrays the backend drops after
// the upload, and held whole only in the form collision needs. The pieces
// are made once per process, on a thread of their own while the menu shows.
public static partial class CityGeometry
{
    private static Lazy<List<CellGroup>> Cached(int seed, int rows) =>
        Cache.GetOrAdd((seed, rows), k => new Lazy<List<CellGroup>>(() => Generate(k.Item1, k.Item2)));

    /// <summary>
    /// Starts making the city's meshes off the main thread, so that entering the city only places them. Building
    /// the city before they are ready waits for them; a failure shows there, as it would have without this.
    /// </summary>
    public static void PrepareInBackground(int seed = DefaultSeed, int blockRows = DefaultBlockRows)
    {
        if (blockRows < MinBlockRows || blockRows > MaxBlockRows) return;
        var city = Cached(seed, blockRows);
        if (city.IsValueCreated) return;
        var thread = new Thread(() =>
        {
            try { _ = city.Value; }
            catch (Exception) { /* kept in the Lazy and thrown again where the city is built */ }
        })
        { IsBackground = true, Name = "City geometry", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    /// <summary>Makes the city's meshes on the calling thread if they are not made yet; a failure shows where the city is built.</summary>
    public static void Prepare(int seed = DefaultSeed, int blockRows = DefaultBlockRows)
    {
        if (blockRows < MinBlockRows || blockRows > MaxBlockRows) return;
        try { _ = Cached(seed, blockRows).Value; }
        catch (Exception) { /* kept in the Lazy and thrown again where the city is built */ }
    }

    /// <summary>
    /// Queues the city's drawn-only cells for the backend to upload ahead (<see cref="RenderRegistry.uploadAhead"/>):
    /// they then drop their arrays before the city is entered, not in its load. Nothing if the meshes are not made.
    /// </summary>
    public static void QueueUploads(RenderRegistry registry, int seed = DefaultSeed, int blockRows = DefaultBlockRows)
    {
        if (!Cache.TryGetValue((seed, blockRows), out var city) || !city.IsValueCreated) return;
        List<CellGroup> groups;
        try { groups = city.Value; }
        catch (Exception) { return; }
        foreach (var g in groups)
            foreach (var p in g.Pieces)
                foreach (var c in p.Cells)
                    if (c.Mesh.releaseAfterUpload && c.Mesh.isReadable) registry.uploadAhead.Enqueue(c.Mesh);
    }

    private static Piece PieceInCells(Material material, Mesh merged, City.StandIn? collider)
    {
        var cells = MeshCells.Split(merged, CellSize);
        foreach (var c in cells) c.Mesh.releaseAfterUpload = true;
        return new Piece(material, CollisionForm(material, merged, collider), cells, collider);
    }

    /// <summary>
    /// What collision needs of a whole piece, kept for every visit: positions and triangles where it collides as its
    /// mesh (sharing the merged arrays, not the mesh), the box alone for a kerb slab, nothing for a piece that
    /// collides as its stand-in or not at all (most of the city: its arrays then go with the cells' upload).
    /// </summary>
    private static Mesh CollisionForm(Material material, Mesh merged, City.StandIn? collider)
    {
        var whole = new Mesh { name = merged.name };
        bool standIn = collider is { } s && (s.Boxes.Length > 0 || s.Rest != null);
        if (standIn || !RidingArea.CollidesAsMesh(material)) return whole;
        // The merged mesh's bounds were made with it.
        (whole.boundsMin, whole.boundsMax) = (merged.boundsMin, merged.boundsMax);
        if (RidingArea.IsSlab(material)) return whole;
        whole.vertices = merged.vertices;
        whole.triangles = merged.triangles;
        return whole;
    }
}
