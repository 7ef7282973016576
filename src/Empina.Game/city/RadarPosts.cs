using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Engine.Rendering;
using Empina.Game.Scenes;

namespace Empina.Game.City;

/// <summary>The avenue's speed radars, one each way, with their posts and signs, the speed readout and the fine notice.</summary>
public static class RadarPosts
{
    public const float AvenueLimit = 60f;
    public const string BikeTag = "Motos";

    /// <summary>Across the northbound half mid-way up row 5 and the southbound half mid-way along row 0.</summary>
    public static readonly (float z, int side)[] Places = { (CityGeometry.FirstRowZ + 5 * CityGeometry.RowPitch + CityGeometry.BlockLength / 2, 1), (CityGeometry.FirstRowZ + CityGeometry.BlockLength / 2, -1) };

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
        foreach (var (z, side) in Places)
        {
            var go = new GameObject("Radar2");
            go.transform.SetParent(root.transform, false);
            go.transform.position = new Vector3(side * CityGeometry.AvenueHalfWidth / 2, 1.5f, z);
            var box = go.AddComponent<BoxCollider>();
            box.size = new Vector3(CityGeometry.AvenueHalfWidth, 3f, 1f);
            box.isTrigger = true;
            var radar = go.AddComponent<Radar2>();
            radar.Tag = BikeTag;
            radar.Limite = AvenueLimit;
            radar.Multaa = notice.gameObject;
            radar.valorvelocidade = speed;
            radars.Add(radar);
            shows.radars.Add(radar);

            // The post on the kerb side, its camera facing the oncoming traffic, the limit sign above.
            float x = side * (CityGeometry.AvenueHalfWidth + 0.8f);
            float facing = side > 0 ? -1f : 1f; // towards the cars coming up
            Part(root, "RadarPost", Primitives.Box(new Vector3(0.18f, 4.2f, 0.18f)), PostPaint, new Vector3(x, 2.1f, z));
            Part(root, "RadarBox", Primitives.Box(new Vector3(0.5f, 0.6f, 0.45f)), PostPaint, new Vector3(x, 3.2f, z + facing * 0.2f));
            Part(root, "RadarLens", Primitives.Cylinder(0.12f, 0.06f, 16), Lens, new Vector3(x, 3.2f, z + facing * 0.45f), Rotation.Euler(90f, 0f, 0f));
            Part(root, "SignRing", Primitives.Cylinder(0.45f, 0.04f, 24), SignRed, new Vector3(x, 4.05f, z + facing * 0.12f), Rotation.Euler(90f, 0f, 0f));
            Part(root, "SignFace", Primitives.Cylinder(0.34f, 0.05f, 24), SignWhite, new Vector3(x, 4.05f, z + facing * 0.13f), Rotation.Euler(90f, 0f, 0f));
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
