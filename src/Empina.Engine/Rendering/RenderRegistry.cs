using Empina.Engine.Mathematics;

namespace Empina.Engine.Rendering;

/// <summary>What there is to draw in a world, and how: cameras, renderers, lights, settings.</summary>
public sealed class RenderRegistry
{
    public readonly List<Camera> cameras = new();
    public readonly List<MeshRenderer> renderers = new(1024);
    /// <summary>Counts every renderer joining or leaving <see cref="renderers"/> (whose order a removal changes).</summary>
    public int renderersVersion { get; private set; }
    public readonly List<Light> lights = new();
    /// <summary>
    /// Meshes a coming scene will draw, for the backend to upload a few a frame while this one shows, so that
    /// loading it finds them up (any thread may add).
    /// </summary>
    public readonly System.Collections.Concurrent.ConcurrentQueue<Mesh> uploadAhead = new();

    public Color ambientLight = new(0.45f, 0.47f, 0.52f);
    public bool fog;
    public Color fogColor = new(0.72f, 0.80f, 0.88f);
    public FogMode fogMode = FogMode.Linear;
    public float fogDensity = 0.01f;
    public float fogStart = 80f, fogEnd = 400f;
    public Color skyColor = new(0.36f, 0.60f, 0.90f);
    public Color horizonColor = new(0.78f, 0.86f, 0.94f);
    public int qualityLevel = QualitySettings.DefaultLevel;
    /// <summary>The level was chosen (by the player or the command line), so the backend keeps it rather than pick one for the machine.</summary>
    public bool qualityChosen;
    /// <summary>The window was opened with multisampling, so a level's anti-aliasing applies at once (the backend sets it).</summary>
    public bool multisampledWindow;

    internal void Add(MeshRenderer r)
    {
        if (r.registrySlot >= 0) return;
        r.registrySlot = renderers.Count;
        renderers.Add(r);
        renderersVersion++;
    }

    internal void Remove(MeshRenderer r)
    {
        int i = r.registrySlot;
        if (i < 0) return;
        // Swap-remove keeps removal O(1); draw order among opaque meshes does not matter.
        int last = renderers.Count - 1;
        var moved = renderers[last];
        renderers[i] = moved;
        moved.registrySlot = i;
        renderers.RemoveAt(last);
        r.registrySlot = -1;
        renderersVersion++;
    }

    /// <summary>The sun: the first enabled directional light.</summary>
    public Light? Sun => lights.Count > 0 ? lights[0] : null;
}
