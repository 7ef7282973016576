using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Engine.Rendering;
using Empina.Engine.UI;
using Empina.Game.Character;
using Empina.Game.Scenes;
using Empina.Game.Shell;

namespace Empina.Game.Photo;

/// <summary>What the photo spot is wired to, for tests.</summary>
public sealed class PhotoSpotRig
{
    public required POSESPRINTS Poses;
    public required Rendercamera DrawDistance;
    public required Slider DistanceSlider;
    public required Camera PhotoCamera;
    public required Canvas PhotoScreen, EntryPanel;
    public required GameObject Bench;
    public required Transform Spot, ReturnPoint;
    public required Button Enter, Leave, TakePhoto, PhoneTakePhoto;
    /// <summary>Pose 1 to 4, in order.</summary>
    public required Button[] PoseButtons;
}

/// <summary>
/// The photo spot in the park: a deck with a backdrop, flowers and a pond, the bench for the seated
/// pose, the photo camera facing the deck, the entry panel shown from a volume at the deck's front, the
/// photo screen (the four poses, the way back, the photo button and the draw-distance slider), and the
/// phone camera page's photo button.
/// </summary>
public static class PhotoSpotBuilder
{
    public const KeyCode PoseKey = KeyCode.P;
    public const string EntryName = "PosesEntrada", ScreenName = "CANVASPRINT", EnterName = "EntrarPoses", LeaveName = "SairPoses",
        PhotoButtonName = "TirarFoto", PhoneButtonName = "TirarFotoCelular", SliderName = "DistanciaCamera";
    /// <summary>The draw-distance slider's range (metres).</summary>
    public const float NearestDraw = 60f, FarthestDraw = 900f;
    public const float DeckHeight = 0.15f;
    // The spot's distance out from the lot's middle, towards the street (the site's +z).
    private const float SpotZ = 1f, BackdropZ = 2.6f;

    private static readonly Material Deck = new(new Color(0.55f, 0.38f, 0.24f), "PhotoDeck");
    private static readonly Material Wood = new(new Color(0.42f, 0.27f, 0.16f), "PhotoBench");
    private static readonly Material Iron = new(new Color(0.12f, 0.13f, 0.15f), "PhotoIron") { smoothness = 0.5f };
    private static readonly Material Backdrop = new(new Color(0.96f, 0.78f, 0.2f), "PhotoBackdrop");
    private static readonly Material Stripe = new(new Color(0.1f, 0.55f, 0.42f), "PhotoStripe");
    private static readonly Material Stripe2 = new(new Color(0.85f, 0.25f, 0.3f), "PhotoStripe2");
    private static readonly Material Leaves = new(new Color(0.2f, 0.5f, 0.2f), "PhotoLeaves");
    private static readonly Material Bloom = new(new Color(0.95f, 0.35f, 0.55f), "PhotoFlowers");
    private static readonly Material Pot = new(new Color(0.7f, 0.36f, 0.22f), "PhotoPot");
    private static readonly Material Water = new(new Color(0.2f, 0.45f, 0.65f), "PhotoPond") { smoothness = 0.9f };

    public static PhotoSpotRig Build(Transform canvas, PersonSystem person, DroneRig? phone = null)
    {
        var lot = CityPlan.PhotoSpot;
        var root = new GameObject("PhotoSpot");
        root.transform.position = lot.Centre;
        // The site faces the way the lot's front looks: local +z is out to the street.
        root.transform.rotation = lot.Facing;
        float depth = lot.Max.X - lot.Min.X, width = lot.Max.Y - lot.Min.Y;
        // In the site's frame the front is +z, and across the front is x.
        Site(root.transform, width, depth);

        // The character stands with its back to the backdrop, facing into the lot: lit by the sun, and the
        // backdrop hides the photos from the street.
        var spot = Child(root.transform, "POSICAOPOSES", new Vector3(0f, DeckHeight, SpotZ));
        spot.localRotation = Rotation.Euler(0f, 180f, 0f);
        var back = Child(root.transform, "POSICAOPERSONORMAL", new Vector3(0f, 0f, depth / 2f - 1.2f));
        // Back in front of the backdrop, facing it.
        back.localRotation = Rotation.Euler(0f, 180f, 0f);

        var bench = new GameObject("BANCOPOSE");
        bench.transform.SetParent(spot, false);
        Bench(bench.transform);
        bench.SetActive(false);

        var camGo = new GameObject("CAMERAPRINTPOSE");
        camGo.transform.SetParent(root.transform, false);
        camGo.transform.localPosition = new Vector3(0f, DeckHeight + 1.3f, SpotZ - 4.4f);
        var look = new Vector3(0f, DeckHeight + 0.95f, SpotZ) - camGo.transform.localPosition;
        camGo.transform.localRotation = Rotation.LookRotation(look, Vector3.UnitY);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 40f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = FarthestDraw;
        cam.depth = 2f;
        cam.enabled = false;

        var poses = root.AddComponent<POSESPRINTS>();
        var keys = root.AddComponent<KeyShortcuts>();

        // The photo screen: a canvas of its own, enabled exactly while posing.
        var screenGo = UIObject.Create(ScreenName, canvas);
        screenGo.Rect().Stretch();
        var screen = screenGo.AddComponent<Canvas>();
        screen.enabled = false;
        var rest = screenGo.AddComponent<RestWhileShown>();
        rest.whileEnabled = screen;
        rest.entryPanels = true;
        var bar = UiKit.Panel(screenGo.transform, "PoseBar", UiKit.Right, new Vector2(330, 720), new Vector2(-200, 0), UiKit.PanelTint, 24);
        UiKit.Label(bar.transform, "Title", "POSES", 36, UiKit.Top, new Vector2(300, 60), new Vector2(0, -16), color: UiKit.Accent, bold: true);
        Action[] strike = [poses.ATIVARPOSE1, poses.ATIVARPOSE2, poses.ATIVARPOSE3, poses.ATIVARPOSE4];
        string[] names = ["MÃOS NA CINTURA", "ACENANDO", "NO BANCO", "VITÓRIA"];
        var poseButtons = new Button[4];
        for (int i = 0; i < 4; i++)
        {
            poseButtons[i] = UiKit.Button(bar.transform, "Pose" + (i + 1), $"{i + 1}  {names[i]}", UiKit.Top, new Vector2(290, 76),
                new Vector2(0, -90 - i * 92), UiKit.Ink, strike[i], 24);
            keys.Add(poseButtons[i], KeyCode.Alpha1 + i);
        }
        var take = UiKit.Button(bar.transform, PhotoButtonName, "FOTO (F12)", UiKit.Bottom, new Vector2(290, 80), new Vector2(0, 116), UiKit.Go,
            PhotoDesk.Take, 30);
        var leave = UiKit.Button(bar.transform, LeaveName, "SAIR (P)", UiKit.Bottom, new Vector2(290, 76), new Vector2(0, 24), UiKit.PanelTint,
            poses.SAIRPOSES, 28);
        keys.Add(leave, PoseKey);

        var sliderBox = UiKit.Panel(screenGo.transform, "DistanceBox", UiKit.Bottom, new Vector2(760, 120), new Vector2(0, 40), UiKit.PanelTint, 20);
        UiKit.Label(sliderBox.transform, "Label", "DISTÂNCIA DE VISÃO", 24, UiKit.Top, new Vector2(700, 40), new Vector2(0, -8), bold: true);
        var slider = Slider(sliderBox.transform);
        var draw = screenGo.AddComponent<Rendercamera>();
        draw.cameras = cam;
        draw.slider = slider;

        // The entry panel, shown while the walking character stands at the deck's front.
        var entryGo = UIObject.Create(EntryName, canvas);
        entryGo.Rect().Stretch();
        var entry = entryGo.AddComponent<Canvas>();
        var enter = UiKit.Button(entryGo.transform, EnterName, "POSES PARA FOTO (P)", UiKit.Bottom, new Vector2(500, 110), new Vector2(0, 430),
            UiKit.Accent, poses.ATIVARPOSE1, 38, labelColor: UiKit.Ink);
        entryGo.SetActive(false);
        keys.Add(enter, PoseKey);
        var volumeGo = new GameObject("PosesVolume");
        volumeGo.transform.SetParent(root.transform, false);
        volumeGo.transform.localPosition = new Vector3(0f, 1.3f, depth / 2f - 1.2f);
        var box = volumeGo.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(7f, 2.6f, 4.5f);
        volumeGo.AddComponent<atvcanvasperson>().Canvas1 = entryGo;

        poses.animatorperson = person.animator;
        poses.PERSONPUXARPOSE = person.PERSONPUXAR;
        poses.POSICAOPOSES = spot;
        poses.POSICAOPERSONORMAL = back;
        poses.CAMERA1PERSON = person.camera1person;
        poses.CAMERA2PERSON = person.CAMERA2person;
        poses.CAMERAPRINTPOSE = cam;
        poses.PERSONANIM = WalkingAnimations.Walking;
        poses.ANIMPOSE1 = PoseAnimations.Pose(1);
        poses.ANIMPOSE2 = PoseAnimations.Pose(2);
        poses.ANIMPOSE3 = PoseAnimations.Pose(3);
        poses.ANIMPOSE4 = PoseAnimations.Pose(4);
        poses.CANVASJOGADOR = person.canvasperson;
        poses.CANVASPRINT = screen;
        poses.BANCOPOSE = bench;

        // The phone's camera page takes a photo too.
        Button? phoneShot = null;
        if (phone?.Phone.MENUCAMERA is { } page)
            phoneShot = UiKit.Button(page.transform, PhoneButtonName, "TIRAR FOTO", UiKit.Bottom, new Vector2(300, 80), new Vector2(0, 100),
                UiKit.Go, phone.Phone.TIRARFOTO, 30);

        return new PhotoSpotRig
        {
            Poses = poses, DrawDistance = draw, DistanceSlider = slider, PhotoCamera = cam, PhotoScreen = screen, EntryPanel = entry,
            Bench = bench, Spot = spot, ReturnPoint = back, Enter = enter, Leave = leave, TakePhoto = take,
            PhoneTakePhoto = phoneShot ?? take, PoseButtons = poseButtons,
        };
    }

    private static Slider Slider(Transform parent)
    {
        var track = UiKit.Panel(parent, SliderName, UiKit.Bottom, new Vector2(660, 34), new Vector2(0, 22), new Color(1f, 1f, 1f, 0.25f), 17);
        var fill = UiKit.Panel(track.transform, "Fill", UiKit.BottomLeft, Vector2.Zero, Vector2.Zero, UiKit.Accent, 17);
        fill.raycastTarget = false;
        fill.rectTransform.Stretch();
        var handle = UiKit.Panel(track.transform, "Handle", UiKit.Centre, new Vector2(40, 0), Vector2.Zero, Color.White, 12);
        handle.raycastTarget = false;
        handle.rectTransform.sizeDelta = new Vector2(40, 16);
        var s = track.gameObject.AddComponent<Slider>();
        s.targetGraphic = track;
        s.minValue = NearestDraw;
        s.maxValue = FarthestDraw;
        s.fillRect = fill.rectTransform;
        s.handleRect = handle.rectTransform;
        return s;
    }

    /// <summary>The deck, the backdrop behind it, flower pots either side and a pond to the south.</summary>
    private static void Site(Transform t, float width, float depth)
    {
        var deck = Part(t, new Vector3(0f, DeckHeight / 2f, -1f), new Vector3(9f, DeckHeight, 8f), Deck);
        deck.gameObject.AddComponent<BoxCollider>().size = Vector3.One;
        // The backdrop: a yellow wall with green and red bands on two iron posts, solid behind the deck.
        var wall = Part(t, new Vector3(0f, 1.9f, BackdropZ), new Vector3(7f, 3.2f, 0.2f), Backdrop);
        wall.gameObject.AddComponent<BoxCollider>().size = Vector3.One;
        for (int i = 0; i < 3; i++)
            Part(t, new Vector3(0f, 0.8f + i * 1.0f, BackdropZ - 0.12f), new Vector3(7f, 0.16f, 0.04f), i % 2 == 0 ? Stripe : Stripe2);
        Part(t, new Vector3(-3.6f, 1.8f, BackdropZ), new Vector3(0.16f, 3.6f, 0.16f), Iron);
        Part(t, new Vector3(3.6f, 1.8f, BackdropZ), new Vector3(0.16f, 3.6f, 0.16f), Iron);
        foreach (float x in new[] { -3.9f, 3.9f })
            for (int j = 0; j < 3; j++)
            {
                float z = BackdropZ - 0.5f - j * 1.7f;
                Part(t, new Vector3(x, DeckHeight + 0.25f, z), new Vector3(0.5f, 0.5f, 0.5f), Pot);
                Ball(t, new Vector3(x, DeckHeight + 0.75f, z), new Vector3(0.7f, 0.6f, 0.7f), Leaves);
                Ball(t, new Vector3(x, DeckHeight + 1.02f, z), new Vector3(0.32f, 0.24f, 0.32f), Bloom);
            }
        // The pond, to the south of the deck, low on the grass.
        Part(t, new Vector3(-width / 2f + 2.5f, 0.005f, depth / 2f - 5f), new Vector3(3.5f, 0.01f, 5f), Water);
    }

    /// <summary>A park bench under the spot: its seat's middle just behind the seated hips.</summary>
    private static void Bench(Transform t)
    {
        float seat = PoseAnimations.SeatHeight, z = -PoseAnimations.SeatBehind;
        Part(t, new Vector3(0f, seat - 0.03f, z), new Vector3(1.5f, 0.06f, 0.42f), Wood);
        Part(t, new Vector3(0f, seat + 0.32f, z - 0.24f), new Vector3(1.5f, 0.32f, 0.05f), Wood);
        foreach (float x in new[] { -0.65f, 0.65f })
        {
            Part(t, new Vector3(x, (seat - 0.06f) / 2f, z + 0.14f), new Vector3(0.06f, seat - 0.06f, 0.06f), Iron);
            Part(t, new Vector3(x, (seat + 0.5f) / 2f, z - 0.2f), new Vector3(0.06f, seat + 0.5f, 0.06f), Iron);
        }
    }

    private static Transform Child(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        return go.transform;
    }

    private static Transform Part(Transform parent, Vector3 at, Vector3 size, Material mat)
    {
        var go = new GameObject(mat.name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        go.transform.localScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = UnitBox;
        r.sharedMaterial = mat;
        return go.transform;
    }

    private static void Ball(Transform parent, Vector3 at, Vector3 size, Material mat)
    {
        var p = Part(parent, at, size, mat);
        p.GetComponent<MeshRenderer>()!.mesh = UnitBall;
    }

    private static readonly Mesh UnitBox = Primitives.Box(Vector3.One);
    private static readonly Mesh UnitBall = Primitives.Sphere(0.5f, 12, 8);
}
