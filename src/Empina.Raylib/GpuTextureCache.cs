/*
 * Keeps one GPU copy per engine texture and hands it out on request. Get finds or creates the
 * entry, has Upload send the pixels when the version differs, and has ApplySampling follow filter
 * or wrap changes that came without new pixels. Collect is the caller's to run from time to time,
 * with the same clock as Get, since idleness is measured between the two. A returned texture is
 * only a handle: a resize, Collect or Dispose can free what it names, so fetch it again for each
 * use.
 */
using Empina.Engine.Rendering;
using Raylib_cs;
using EngineTexture = Empina.Engine.Rendering.Texture2D;
using Rl = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Empina.Raylib;

/// <summary>Engine textures on the GPU, keyed by texture id, updated when the version changes, freed when gone or idle.</summary>
internal sealed unsafe class GpuTextureCache : IDisposable
{
    private sealed class Entry
    {
        public readonly WeakReference<EngineTexture> Owner;
        /// <summary>
        /// Makes the first Get see a version mismatch and upload.
        /// </summary>
        public int Version = int.MinValue;
        public RlTexture Texture;
        public FilterMode Filter;
        public bool Repeat;
        public double LastUsed;
        public Entry(EngineTexture t) { Owner = new WeakReference<EngineTexture>(t); }
    }

    private readonly Dictionary<int, Entry> _entries = new(64);
    private readonly List<int> _expired = new(8);
    public double IdleSeconds = 120;

    public int Count => _entries.Count;
    public int Uploads { get; private set; }

    /// <summary>The GPU texture for <paramref name="t"/>, or an invalid one (id 0) when its pixels do not fit its size.</summary>
    public RlTexture Get(EngineTexture t, double now)
    {
        if (!_entries.TryGetValue(t.Id, out var e))
        {
            e = new Entry(t);
            _entries.Add(t.Id, e);
        }
        e.LastUsed = now;
        if (e.Version != t.version) Upload(e, t);
        if (e.Texture.Id != 0 && (e.Filter != t.filterMode || e.Repeat != t.repeat)) ApplySampling(e, t);
        return e.Texture;
    }

    private void Upload(Entry e, EngineTexture t)
    {
        // Recorded before the size check, so pixels that are too short are turned down once per
        // version, not on each Get.
        e.Version = t.version;
        // Four bytes per pixel: 64 by 32 needs 8192 bytes, and a longer array passes.
        if (t.pixels == null || t.pixels.Length < t.width * t.height * 4)
        {
            Unload(e);
            return;
        }
        Uploads++;
        fixed (byte* p = t.pixels)
        {
            if (e.Texture.Id != 0 && e.Texture.Width == t.width && e.Texture.Height == t.height)
            {
                Rl.UpdateTexture(e.Texture, p);
                // The update writes only the base level, so the smaller levels must be rebuilt
                // from it.
                if (e.Texture.Mipmaps > 1) Rl.GenTextureMipmaps(ref e.Texture);
                return;
            }
            Unload(e);
            var img = new Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            e.Texture = Rl.LoadTextureFromImage(img);
        }
        ApplySampling(e, t);
    }

    private static void ApplySampling(Entry e, EngineTexture t)
    {
        if (t.filterMode == FilterMode.Trilinear && e.Texture.Mipmaps <= 1) Rl.GenTextureMipmaps(ref e.Texture);
        Rl.SetTextureFilter(e.Texture, t.filterMode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear when e.Texture.Mipmaps > 1 => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        Rl.SetTextureWrap(e.Texture, t.repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        // Stores the requested mode even where Trilinear fell back to Bilinear; otherwise Get
        // would reapply it on each call.
        e.Filter = t.filterMode;
        e.Repeat = t.repeat;
    }

    private static void Unload(Entry e)
    {
        if (e.Texture.Id != 0) Rl.UnloadTexture(e.Texture);
        // Id 0 makes a second Unload harmless and sends the next Upload down the create path.
        e.Texture = default;
    }

    public int Collect(double now)
    {
        _expired.Clear();
        // With 120 idle seconds, a texture last used at 10 survives at 130 and goes after that; a
        // later Get uploads it anew.
        foreach (var kv in _entries)
            if (!kv.Value.Owner.TryGetTarget(out _) || now - kv.Value.LastUsed > IdleSeconds) _expired.Add(kv.Key);
        for (int i = 0; i < _expired.Count; i++)
        {
            Unload(_entries[_expired[i]]);
            _entries.Remove(_expired[i]);
        }
        return _expired.Count;
    }

    public void Dispose()
    {
        foreach (var kv in _entries) Unload(kv.Value);
        _entries.Clear();
    }
}
