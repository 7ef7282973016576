using System.Collections.Concurrent;
using System.Numerics;
using Empina.Engine.Mathematics;
using Empina.Engine.Rendering;
using Empina.Game.City;

namespace Empina.Game.Scenes;

/// <summary>
/// Materials and procedural textures shared by the bikes, the city and the showroom. Everything here is
/// made once per process: renderers share these instances so the backend uploads each texture once.
/// </summary>
public static class Palette
{
    // ------------------------------------------------------------------ bike materials

    private static readonly ConcurrentDictionary<(Color colour, float smooth), Material> Paints = new();

    /// <summary>A glossy paint of the given colour; the same colour always gives the same instance.</summary>
    public static Material Paint(Color colour, float smoothness = 0.7f) =>
        Paints.GetOrAdd((colour, smoothness), k => new Material(k.colour, "Paint") { smoothness = k.smooth });

    /// <summary>Plastics, frame and trim: white so the vertex colours carry the real colour.</summary>
    public static readonly Material Trim = new(Color.White, "Trim") { smoothness = 0.3f };
    /// <summary>Chrome, alloy and steel, told apart by vertex colour.</summary>
    public static readonly Material Metal = new(Color.White, "Metal") { smoothness = 0.9f };
    public static readonly Material Rubber = new(new Color(0.055f, 0.055f, 0.06f), "Rubber") { smoothness = 0.08f };
    public static readonly Material HeadLamp = new(new Color(1f, 0.98f, 0.9f), "HeadLamp")
    { emission = new Color(0.85f, 0.83f, 0.72f), smoothness = 0.95f };
    public static readonly Material TailLamp = new(new Color(0.75f, 0.06f, 0.05f), "TailLamp")
    { emission = new Color(0.42f, 0.02f, 0.02f), smoothness = 0.9f };

    public static readonly Color FrameBlack = new(0.07f, 0.07f, 0.08f);
    public static readonly Color PlasticBlack = new(0.11f, 0.11f, 0.12f);
    public static readonly Color Chrome = new(0.86f, 0.87f, 0.9f);
    public static readonly Color Alloy = new(0.62f, 0.63f, 0.65f);
    public static readonly Color DarkSteel = new(0.26f, 0.27f, 0.29f);
    public static readonly Color Amber = new(1f, 0.55f, 0.08f);
    public static readonly Color PlateWhite = new(0.95f, 0.95f, 0.93f);
    public static readonly Color PlateBlue = new(0.06f, 0.2f, 0.6f);
    public static readonly Color SmokedGlass = new(0.16f, 0.2f, 0.26f);
    public static readonly Color MirrorGlass = new(0.65f, 0.72f, 0.8f);

    // ------------------------------------------------------------------ city materials

    public static readonly Material Asphalt = Textured("Asphalt", MakeAsphalt(), 0.15f);
    public static readonly Material Markings = new(Color.White, "Markings") { smoothness = 0.3f };
    public static readonly Material Sidewalk = Textured("Sidewalk", MakeSidewalk(), 0.2f);
    /// <summary>Black-and-white wave mosaic of the squares (pedra portuguesa).</summary>
    public static readonly Material StonePavement = Textured("StonePavement", MakeStonePavement(), 0.25f);
    /// <summary>Walls, windows, shop fronts and roofs: one atlas, tinted per building by vertex colour.</summary>
    public static readonly Material Facade = Textured("Facade", CityAtlas.Make(), 0.15f);
    /// <summary>Trees, tanks, awnings, benches and poles: plain, coloured by vertex.</summary>
    public static readonly Material Props = new(Color.White, "Props") { smoothness = 0.2f };
    public static readonly Material LampGlow = new(new Color(1f, 0.93f, 0.75f), "LampGlow")
    { emission = new Color(0.9f, 0.78f, 0.5f), smoothness = 0.5f };
    public static readonly Material Grass = Textured("Grass", MakeGrass(), 0.05f);
    public static readonly Material Dirt = Textured("Dirt", MakeDirt(), 0.05f);

    // ------------------------------------------------------------------ showroom materials

    public static readonly Material ShowroomFloor = Textured("ShowroomFloor", MakeFloorTiles(), 0.85f);
    public static readonly Material ShowroomWall = new(Color.White, "ShowroomWall") { smoothness = 0.35f };
    public static readonly Material GlowWhite = Glow("GlowWhite", new Color(0.9f, 0.95f, 1f));
    public static readonly Material GlowGreen = Glow("GlowGreen", new Color(0.1f, 0.85f, 0.35f));
    public static readonly Material GlowYellow = Glow("GlowYellow", new Color(1f, 0.82f, 0.1f));

    private static Material Textured(string name, Texture2D tex, float smoothness) =>
        new(Color.White, name) { mainTexture = tex, smoothness = smoothness };

    private static Material Glow(string name, Color c) => new(c, name) { emission = c * 0.9f, smoothness = 0.6f };

    // ------------------------------------------------------------------ procedural textures

    /// <summary>Deterministic 0…1 value for an integer lattice point.</summary>
    internal static float Hash(int x, int y, int seed = 0)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    /// <summary>Smooth value noise that wraps every <paramref name="period"/> cells, so textures tile.</summary>
    internal static float TileNoise(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        int Wrap(int v) => ((v % period) + period) % period;
        float a = Hash(Wrap(x0), Wrap(y0), seed), b = Hash(Wrap(x0 + 1), Wrap(y0), seed);
        float c = Hash(Wrap(x0), Wrap(y0 + 1), seed), d = Hash(Wrap(x0 + 1), Wrap(y0 + 1), seed);
        return Maths.LerpUnclamped(Maths.LerpUnclamped(a, b, fx), Maths.LerpUnclamped(c, d, fx), fy);
    }

    private static Texture2D MakeAsphalt()
    {
        const int n = 128;
        var t = new Texture2D(n, n) { name = "Asphalt" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float v = 0.25f + 0.05f * TileNoise(x / 16f, y / 16f, 8, 1) + 0.04f * TileNoise(x / 4f, y / 4f, 32, 2);
                float grain = Hash(x, y, 3);
                if (grain > 0.93f) v += 0.09f;       // light aggregate
                else if (grain < 0.05f) v -= 0.06f;  // pores
                t.SetPixel(x, y, new Color(v, v, v * 1.03f));
            }
        t.Apply();
        return t;
    }

    private static Texture2D MakeSidewalk()
    {
        // Square concrete slabs, 4 per texture, with darker joints.
        const int n = 128;
        var t = new Texture2D(n, n) { name = "Sidewalk" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int slab = (x / 64) + 2 * (y / 64);
                float v = 0.7f + 0.05f * Hash(slab, 0, 5) + 0.05f * TileNoise(x / 8f, y / 8f, 16, 6) - 0.04f * Hash(x, y, 7);
                bool joint = x % 64 < 2 || y % 64 < 2;
                if (joint) v = 0.45f;
                t.SetPixel(x, y, new Color(v, v * 0.98f, v * 0.94f));
            }
        t.Apply();
        return t;
    }

    private static Texture2D MakeStonePavement()
    {
        // Small stones laid in staggered rows; each stone takes the colour of the wave band at its centre,
        // which gives the stepped edges of a real mosaic. Periods divide the size so the pattern tiles.
        const int n = 256, stone = 8, band = 32;
        var t = new Texture2D(n, n) { name = "StonePavement" };
        var grout = new Color(0.42f, 0.4f, 0.37f);
        for (int y = 0; y < n; y++)
        {
            int row = y / stone;
            int shift = (int)(Hash(row, 0, 11) * stone);
            for (int x = 0; x < n; x++)
            {
                int sx = x + shift;
                int col = (sx / stone) % (n / stone);
                bool edge = sx % stone == 0 || y % stone == 0;
                if (edge) { t.SetPixel(x, y, grout); continue; }
                float cx = ((col + 0.5f) * stone - shift + n) % n, cy = (row + 0.5f) * stone;
                float wave = cy + 14f * MathF.Sin(cx / n * MathF.Tau * 2f);
                bool dark = ((int)MathF.Floor(wave / band) & 1) == 1;
                float jitter = 0.06f * Hash(col, row, 12);
                var c = dark ? new Color(0.1f + jitter, 0.1f + jitter, 0.11f + jitter)
                             : new Color(0.9f - jitter, 0.88f - jitter, 0.83f - jitter);
                t.SetPixel(x, y, c);
            }
        }
        t.Apply();
        return t;
    }

    private static Texture2D MakeGrass()
    {
        const int n = 128;
        var t = new Texture2D(n, n) { name = "Grass" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float k = TileNoise(x / 16f, y / 16f, 8, 21);
                float blade = Hash(x, y, 22) * 0.1f;
                float dry = TileNoise(x / 32f, y / 32f, 4, 23);
                var green = new Color(0.2f + blade, 0.42f + 0.12f * k + blade, 0.12f);
                var straw = new Color(0.45f, 0.45f, 0.2f);
                t.SetPixel(x, y, Color.Lerp(green, straw, Maths.Clamp01((dry - 0.6f) * 2f)));
            }
        t.Apply();
        return t;
    }

    private static Texture2D MakeDirt()
    {
        // The red earth of unpaved verges.
        const int n = 128;
        var t = new Texture2D(n, n) { name = "Dirt" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float k = TileNoise(x / 16f, y / 16f, 8, 31) * 0.6f + TileNoise(x / 4f, y / 4f, 32, 32) * 0.4f;
                float pebble = Hash(x, y, 33) > 0.96f ? 0.12f : 0f;
                t.SetPixel(x, y, new Color(0.55f + 0.12f * k + pebble, 0.3f + 0.08f * k + pebble, 0.18f + 0.05f * k + pebble));
            }
        t.Apply();
        return t;
    }

    private static Texture2D MakeFloorTiles()
    {
        // Big polished porcelain tiles, alternating two greys, with thin light joints.
        const int n = 128;
        var t = new Texture2D(n, n) { name = "ShowroomFloor" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                bool alt = ((x / 64) + (y / 64)) % 2 == 0;
                float v = (alt ? 0.17f : 0.24f) + 0.03f * TileNoise(x / 10f, y / 10f, 12, 41);
                if (x % 64 == 0 || y % 64 == 0) v = 0.5f;
                t.SetPixel(x, y, new Color(v, v, v * 1.05f));
            }
        t.Apply();
        return t;
    }
}
