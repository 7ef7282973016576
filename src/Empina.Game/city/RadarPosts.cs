using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Engine.Rendering;
using Empina.Game.Scenes;

namespace Empina.Game.City;

/// <summary>
/// The speed radars of the avenue and of the riverside avenue, one each way on each, with their posts and signs,
/// the speed readout and the fine notice.
/// </summary>
public static class RadarPosts
{
    public const float AvenueLimit = 60f, RiversideLimit = 60f;
    public const string BikeTag = "Motos";

    /// <summary>Across the avenue's northbound half mid-way up row 5 and its southbound half mid-way along row 0.</summary>
    public static readonly (float z, int side)[] Places = { (CityGeometry.FirstRowZ + 5 * CityGeometry.RowPitch + CityGeometry.BlockLength / 2, 1), (CityGeometry.FirstRowZ + CityGeometry.BlockLength / 2, -1) };

    /// <summary>Across the riverside avenue's eastbound half off column 0 and its westbound half off column 3, each a long run from the corner.</summary>
    public static readonly (float x, int side)[] RiversidePlaces =
    {
        ((CityPlan.ColumnX(0).x0 + CityPlan.ColumnX(0).x1) / 2, 1), ((CityPlan.ColumnX(3).x0 + CityPlan.ColumnX(3).x1) / 2, -1),
    };

    /// <summary>
    /// One radar's road: where the road's centre line passes the post, the road's frame (local +z along the
    /// road, +x across it to the right of traffic heading +z), the half the radar watches (1 the half heading +z,
    /// −1 the other), the road's half width and the limit.
    /// </summary>
    public readonly record struct Site(Vector3 Centre, Quaternion Frame, int Side, float HalfWidth, float Limit);

    public static IEnumerable<Site> Sites()
    {
        foreach (var (z, side) in Places)
            yield return new Site(new Vector3(0f, 0f, z), Quaternion.Identity, side, CityGeometry.AvenueHalfWidth, AvenueLimit);
        // Along +x the right-hand half is the one towards −z: the frame turned a quarter about y.
        var alongX = Rotation.Euler(0f, 90f, 0f);
        foreach (var (x, side) in RiversidePlaces)
            yield return new Site(new Vector3(x, 0f, CityGeometry.RiversideZ), alongX, side, CityGeometry.RiversideHalfWidth, RiversideLimit);
    }

    private static readonly Material PostPaint = new(new Color(0.55f, 0.57f, 0.6f), "RadarPost") { smoothness = 0.5f };
    private static readonly Material SignWhite = new(new Color(0.95f, 0.95f, 0.95f), "RadarSign") { smoothness = 0.3f };
    private static readonly Material SignRed = new(new Color(0.85f, 0.08f, 0.06f), "RadarRing") { smoothness = 0.3f };
    private static readonly Material Lens = new(new Color(0.05f, 0.05f, 0.07f), "RadarLens") { smoothness = 0.9f };

    public static List<Radar2> Build(Transform canvas)
    {
        // One readout and one notice serve every radar: only one can be passed at a time.
        // Under the menu button, clear of the wheelie meter at the top centre; shown after a pass.
        var readout = UiKit.Panel(canvas, "RadarReadout", UiKit.TopLeft, new Vector2(220, 90), new Vector2(36, -150), UiKit.PanelTint);
        readout.rectTransform.pivot = new Vector2(0, 1);
        readout.gameObject.SetActive(false);
        var speed = UiKit.Label(readout.transform, "valorvelocidade", "", 52, UiKit.Centre, new Vector2(130, 80), new Vector2(-30, 0), bold: true);
        UiKit.Label(readout.transform, "Unit", "km/h", 28, UiKit.Centre, new Vector2(80, 60), new Vector2(65, -6));
        var notice = UiKit.Panel(canvas, "Multaa", UiKit.Top, new Vector2(560, 110), new Vector2(0, -260), new Color(0.75f, 0.08f, 0.06f, 0.92f));
        UiKit.Label(notice.transform, "Text", "MULTA! -500", 56, UiKit.Centre, new Vector2(540, 100), Vector2.Zero, bold: true);
        notice.gameObject.SetActive(false);

        var radars = new List<Radar2>();
        var root = new GameObject("Radars");
        var shows = root.AddComponent<RadarReadout>();
        shows.panel = readout.gameObject;
        foreach (var site in Sites())
        {
            Vector3 At(float across, float y, float along) => site.Centre + Vector3.Transform(new Vector3(across, y, along), site.Frame);
            int side = site.Side;
            var go = new GameObject("Radar2");
            go.transform.SetParent(root.transform, false);
            go.transform.position = At(side * site.HalfWidth / 2, 1.5f, 0f);
            go.transform.rotation = site.Frame;
            var box = go.AddComponent<BoxCollider>();
            box.size = new Vector3(site.HalfWidth, 3f, 1f);
            box.isTrigger = true;
            var radar = go.AddComponent<Radar2>();
            radar.Tag = BikeTag;
            radar.Limite = site.Limit;
            radar.Multaa = notice.gameObject;
            radar.valorvelocidade = speed;
            radars.Add(radar);
            shows.radars.Add(radar);

            // The post on the kerb side, its camera facing the oncoming traffic, the limit sign above.
            float x = side * (site.HalfWidth + 0.8f);
            float facing = side > 0 ? -1f : 1f; // towards the cars coming up
            var upright = site.Frame * Rotation.Euler(90f, 0f, 0f);
            Part(root, "RadarPost", Primitives.Box(new Vector3(0.18f, 4.2f, 0.18f)), PostPaint, At(x, 2.1f, 0f), site.Frame);
            Part(root, "RadarBox", Primitives.Box(new Vector3(0.5f, 0.6f, 0.45f)), PostPaint, At(x, 3.2f, facing * 0.2f), site.Frame);
            Part(root, "RadarLens", Primitives.Cylinder(0.12f, 0.06f, 16), Lens, At(x, 3.2f, facing * 0.45f), upright);
            Part(root, "SignRing", Primitives.Cylinder(0.45f, 0.04f, 24), SignRed, At(x, 4.05f, facing * 0.12f), upright);
            Part(root, "SignFace", Primitives.Cylinder(0.34f, 0.05f, 24), SignWhite, At(x, 4.05f, facing * 0.13f), upright);
        }
        return radars;
    }

    private static void Part(GameObject root, string name, Mesh mesh, Material material, Vector3 at, Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root.transform, false);
        go.transform.position = at;
        go.transform.rotation = rotation ?? Quaternion.Identity;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
        r.isStatic = true;
    }
}
