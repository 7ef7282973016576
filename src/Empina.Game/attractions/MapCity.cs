using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Engine.Rendering;
using Empina.Engine.UI;
using Empina.Game.Scenes;
using Empina.Game.Shell;

namespace Empina.Game.Attractions;

/// <summary>What the map is made of, for tests.</summary>
public sealed class MapRig
{
    public required MINIMAPA Riding, OnFoot;
    public required GameObject Camera;
    public required MapView View;
    public required Button OpenRiding, OpenOnFoot, CloseRiding, CloseOnFoot;
    public required MapTravel Travel;
    public required List<Button> GoTo;
}

/// <summary>
/// The map: a plan of the whole city (blocks, streets, every lot of the city plan marked, the
/// player's arrow) laid out far below the city, where no other camera reaches, and seen by a
/// camera straight above it that covers the screen, so the city itself is not drawn while the map
/// shows. Opened and closed from the riding screen and from the on-foot panel.
/// </summary>
public static class MapCity
{
    public const string CameraName = "CAMERAMINIMAPA", OpenName = "MapOpen", CloseName = "MapClose", PanelName = "MapPanel";
    public const KeyCode MapKey = KeyCode.Alpha0;
    /// <summary>Where the plan lies relative to the city.</summary>
    public static readonly Vector3 Offset = new(0f, -3000f, 0f);
    /// <summary>The plan's scale: small enough to lie wholly inside the lowest quality's draw distance and short of the fog.</summary>
    public const float Scale = 0.1f;
    /// <summary>The layer the plan is on; only the map camera draws it.</summary>
    public const int Layer = 29;

    private static readonly Material Ground = Unlit("MapGround", new Color(0.55f, 0.7f, 0.45f));
    private static readonly Material Street = Unlit("MapStreet", new Color(0.28f, 0.28f, 0.3f));
    private static readonly Material Block = Unlit("MapBlock", new Color(0.85f, 0.83f, 0.78f));
    private static readonly Material Place = Unlit("MapPlace", new Color(0.95f, 0.55f, 0.1f));
    private static readonly Material Player = Unlit("MapPlayer", new Color(0.9f, 0.1f, 0.15f));

    private static Material Unlit(string name, Color c) => new(c, name) { unlit = true };

    public const string GoToPrefix = "MapGoTo";
    /// <summary>The places the map can take the player to, with their buttons' labels.</summary>
    public static readonly (CityPlan.Lot lot, string label)[] Destinations =
    {
        (CityPlan.InternetCafe, "LAN HOUSE"), (CityPlan.FerrisWheel, "RODA GIGANTE"), (CityPlan.BumperCars, "BATE-BATE"),
    };

    public static MapRig Build(Transform canvas, Canvas ridingPanel, Canvas onFootPanel, IReadOnlyList<GameObject> followed, KeyShortcuts keys,
        GameObject personSystem, GameObject person, Rigidbody? bike)
    {
        var root = new GameObject("MapPlan");
        root.transform.position = Offset;
        var rt = root.transform;
        var (x0, _) = CityPlan.ColumnX(CityPlan.WestmostColumn);
        var (_, x1) = CityPlan.ColumnX(CityPlan.EastmostColumn);
        float z0 = CityPlan.RowZ(0), z1 = CityPlan.RowZ(CityPlan.LastRow) + CityGeometry.BlockLength;
        const float edge = 30f;
        var mid = new Vector3((x0 + x1) / 2f, 0f, (z0 + z1) / 2f);
        Flat(rt, "Ground", mid, new Vector2(x1 - x0 + 4 * edge, z1 - z0 + 4 * edge), Ground, 0f);
        Flat(rt, "Streets", mid, new Vector2(x1 - x0 + 2 * CityGeometry.StreetWidth, z1 - z0 + 2 * CityGeometry.StreetWidth), Street, 0.01f);
        for (int r = 0; r <= CityPlan.LastRow; r++)
            for (int c = CityPlan.WestmostColumn; c <= CityPlan.EastmostColumn; c++)
            {
                var (bx0, bx1) = CityPlan.ColumnX(c);
                float bz0 = CityPlan.RowZ(r);
                Flat(rt, "Block", new Vector3((bx0 + bx1) / 2f, 0f, bz0 + CityGeometry.BlockLength / 2f), new Vector2(bx1 - bx0, CityGeometry.BlockLength), Block, 0.02f);
            }
        var panelGo = UIObject.Create(PanelName, canvas);
        panelGo.Rect().Stretch();
        var panel = panelGo.AddComponent<Canvas>();
        panel.enabled = false;
        var view = root.AddComponent<MapView>();
        foreach (var lot in CityPlan.All)
        {
            var size = new Vector2(MathF.Max(lot.Max.X - lot.Min.X, 14f), MathF.Max(lot.Max.Y - lot.Min.Y, 14f));
            Flat(rt, "Place" + lot.Name, lot.Centre, size, Place, 0.03f);
            var label = UiKit.Label(panelGo.transform, "MapLabel" + lot.Name, lot.Name, 18, UiKit.BottomLeft, new Vector2(220, 30), Vector2.Zero, bold: true);
            view.labels.Add((label.rectTransform, lot.Centre + new Vector3(0f, 0f, 12f)));
        }
        var marker = Flat(rt, "PlayerMark", Vector3.Zero, new Vector2(16f, 26f), Player, 0.05f);
        Flat(marker.transform, "PlayerNose", new Vector3(0f, 0f, 16f), new Vector2(8f, 8f), Player, 0f);

        var camGo = new GameObject(CameraName);
        camGo.transform.SetPositionAndRotation(Offset + mid * Scale + new Vector3(0f, 40f, 0f), Rotation.Euler(90f, 0f, 0f));
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = ((z1 - z0) / 2f + 2 * edge) * Scale;
        cam.nearClipPlane = 1f;
        cam.farClipPlane = 60f;
        cam.depth = 30f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.2f, 0.35f, 0.55f);
        cam.cullingMask = 1 << Layer;
        camGo.SetActive(false);
        view.marker = marker.transform;
        view.mapCamera = cam;
        view.canvas = canvas.GetComponent<Canvas>();
        view.offset = Offset;
        view.scale = Scale;
        view.followed.AddRange(followed);

        UiKit.Label(panelGo.transform, "MapTitle", "MAPA", 48, UiKit.Top, new Vector2(400, 70), new Vector2(0, -40), bold: true);
        var riding = root.AddComponent<MINIMAPA>();
        var onFoot = root.AddComponent<MINIMAPA>();
        riding.CAMERAMINIMAPA = onFoot.CAMERAMINIMAPA = camGo;
        riding.CANVASMINIMAPA = onFoot.CANVASMINIMAPA = panel;
        riding.CANVASJOGADOR = ridingPanel;
        onFoot.CANVASJOGADOR = onFootPanel;
        var openRiding = OpenButton(ridingPanel.transform, riding.ABRIRMINIMAPA, new Vector2(-36, -494));
        var openOnFoot = OpenButton(onFootPanel.transform, onFoot.ABRIRMINIMAPA, new Vector2(-36, -430));
        // One close button per way in, each shown only while its own way in is the one hidden.
        var closeRiding = CloseButton(panelGo.transform, riding, "Riding");
        var closeOnFoot = CloseButton(panelGo.transform, onFoot, "OnFoot");
        var chooser = root.AddComponent<MapCloseChooser>();
        chooser.riding = closeRiding.gameObject;
        chooser.onFoot = closeOnFoot.gameObject;
        openRiding.onClick.AddListener(() => chooser.Opened(true));
        openOnFoot.onClick.AddListener(() => chooser.Opened(false));
        chooser.Opened(true);
        var travel = root.AddComponent<MapTravel>();
        travel.riding = riding;
        travel.onFoot = onFoot;
        travel.PERSONSYSTEM = personSystem;
        travel.PERSONPUXAR = person;
        travel.bike = bike;
        var goTo = new List<Button>();
        for (int i = 0; i < Destinations.Length; i++)
        {
            int index = i;
            travel.places.Add(Destinations[i].lot);
            var b = UiKit.Button(panelGo.transform, GoToPrefix + Destinations[i].lot.Name, "IR: " + Destinations[i].label, UiKit.Left, new Vector2(360, 80),
                new Vector2(40, 120 - i * 100), UiKit.PanelTint, () => travel.IRPARA(index), 28);
            b.GetComponent<Image>()!.rectTransform.pivot = new Vector2(0, 0.5f);
            goTo.Add(b);
        }
        keys.Add(openRiding, MapKey);
        keys.Add(openOnFoot, MapKey);
        keys.Add(closeRiding, MapKey);
        keys.Add(closeOnFoot, MapKey);
        return new MapRig
        {
            Riding = riding, OnFoot = onFoot, Camera = camGo, View = view, OpenRiding = openRiding, OpenOnFoot = openOnFoot,
            CloseRiding = closeRiding, CloseOnFoot = closeOnFoot, Travel = travel, GoTo = goTo,
        };
    }

    private static Button OpenButton(Transform panel, Action open, Vector2 at)
    {
        var b = UiKit.Button(panel, OpenName, "MAPA (0)", UiKit.TopRight, new Vector2(330, 70), at, UiKit.PanelTint, open, 28);
        b.GetComponent<Image>()!.rectTransform.pivot = new Vector2(1, 1);
        return b;
    }

    private static Button CloseButton(Transform panel, MINIMAPA map, string suffix)
    {
        var b = UiKit.Button(panel, CloseName + suffix, "FECHAR MAPA (0)", UiKit.TopRight, new Vector2(380, 80), new Vector2(-36, -150), UiKit.PanelTint, map.FECHARMINIMAPA, 30);
        b.GetComponent<Image>()!.rectTransform.pivot = new Vector2(1, 1);
        return b;
    }

    // A flat piece of the plan at a city point and size (scaled down here), lifted above the pieces under it.
    private static GameObject Flat(Transform parent, string name, Vector3 at, Vector2 size, Material mat, float lift)
    {
        var go = Kit.Piece(parent, name, new Vector3(at.X * Scale, lift, at.Z * Scale), Primitives.Plane(size.X * Scale, size.Y * Scale), mat);
        go.layer = Layer;
        return go;
    }
}

/// <summary>Shows the close button of the way the map was opened.</summary>
public sealed class MapCloseChooser : Behaviour
{
    public GameObject? riding, onFoot;

    public void Opened(bool fromRiding)
    {
        riding?.SetActive(fromRiding);
        onFoot?.SetActive(!fromRiding);
    }
}
