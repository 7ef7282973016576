using System.Numerics;
using Empina.Engine.Animation;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Engine.Rendering;
using Empina.Engine.UI;
using Empina.Game.Character;
using Empina.Game.Clothing;
using Empina.Game.Riding;
using Empina.Game.Scenes;
using Empina.Game.Shell;
using static Empina.Engine.Animation.HumanBone;

namespace Empina.Game.Shops;

/// <summary>What the city's clothing store is made of, for tests.</summary>
public sealed class ClothingStoreRig
{
    public required LOJADEROUPAS Store;
    public required GameObject Building, Mannequin;
    public required Canvas Screen, Prompt;
    public required Button Enter, EnterFromBike, Leave;
    /// <summary>[person 0 rider, 1 walking][slot] → the list entries the store switches.</summary>
    public required List<GameObject>[][] Lists;
    /// <summary>[person][figure][slot][model]: the models hung on each dressed figure.</summary>
    public required List<GameObject[][]>[] Figures;
}

/// <summary>
/// The clothing store on its lot of the shopping avenue: a shop front with its door, an entry panel
/// while the walking character stands at the door or the bike waits in front (entering from the bike
/// gets off first), and inside the store's camera, the mirror, a mannequin wearing the rider's clothes
/// beside the walking character, and the screen that dresses both. The rider (Person1) is dressed on
/// the bike's own rider, the mannequin and the thrown rider's figure; the walking character (Person2)
/// on itself.
/// </summary>
public static class LojaRoupasCity
{
    public const string BuildingName = "LojaRoupas", PromptName = "LojaRoupasEntrada", BikePromptName = "LojaRoupasEntradaMoto",
        ScreenName = "LojaRoupasTela", EnterName = "EntrarLoja", EnterFromBikeName = "EntrarLojaMoto", LeaveName = "SairLoja",
        VolumeName = "LojaRoupasVolume", BikeVolumeName = "LojaRoupasVolumeMoto", CameraName = "CameraLojaRoupa", MirrorName = "Espelho";
    /// <summary>Enters and leaves the store (shown on its buttons); only the button on show answers it.</summary>
    public const KeyCode StoreKey = KeyCode.L;

    /// <summary>The button names of one slot: "CamisaPerson1Proximo" and so on.</summary>
    public static string NextName(int person, Slot slot) => Wardrobe.SlotNames[(int)slot] + "Person" + person + "Proximo";
    public static string PreviousName(int person, Slot slot) => Wardrobe.SlotNames[(int)slot] + "Person" + person + "Anterior";

    // The shop front is the lot's front edge, two metres in from the door point on the sidewalk.
    private const float DoorSetBack = 2f;
    private static readonly Vector3 InsideAt = new(-0.6f, Floor, -10f), MannequinAt = new(0.6f, Floor, -10f), OutsideAt = new(0f, 0f, 2.2f);
    private const float Floor = 0.08f;

    private static readonly Lazy<AnimationSet> SharedPosing = new(MakePosing);

    /// <summary>Standing for the mirror: arms a little out from the body so the sleeves show, a slow breath.</summary>
    public static AnimationSet Posing => SharedPosing.Value;

    public static ClothingStoreRig Build(Transform canvas, OnFootRig onFoot, GameObject? rider) => Build(canvas, onFoot, rider, CityPlan.ClothingStore);

    public static ClothingStoreRig Build(Transform canvas, OnFootRig onFoot, GameObject? rider, CityPlan.Lot lot)
    {
        var person = onFoot.Person;
        var facing = lot.Facing;
        var forward = Vector3.Transform(Vector3.UnitZ, facing);
        var root = new GameObject(BuildingName);
        root.transform.position = lot.Door - forward * DoorSetBack;
        root.transform.rotation = facing;
        var rt = root.transform;
        Shell(rt);

        var holder = new GameObject("LOJADEROUPAS");
        var l = holder.AddComponent<LOJADEROUPAS>();

        var mirror = Mirror(rt);
        mirror.SetActive(false);
        l.ESPELHO = mirror;

        // Inside, the store's view is the main camera (the walking one is off), as the riding and walking ones are outside.
        var camGo = new GameObject(CameraName) { tag = "MainCamera" };
        camGo.transform.SetParent(rt, false);
        camGo.transform.localPosition = new Vector3(0f, 1.3f, -6.3f);
        camGo.transform.localRotation = Rotation.LookRotation(new Vector3(0f, 1.0f, -10f) - camGo.transform.localPosition);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 48f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 200f;
        // Over every other view, and clearing the whole screen, so the views under it are skipped.
        cam.depth = 20f;
        camGo.AddComponent<GirarVistaLoja>().pivot = rt.TransformPoint(new Vector3(0f, 1.0f, -10f));
        camGo.SetActive(false);
        l.CAMERALOJAROUPA = camGo;

        var inside = new GameObject("PosicaoEntrada").transform;
        inside.SetParent(rt, false);
        inside.localPosition = InsideAt;
        var outside = new GameObject("PosicaoSaida").transform;
        outside.SetParent(rt, false);
        outside.localPosition = OutsideAt;
        l.posicaoEntrada = inside;
        l.posicaoSaida = outside;
        l.PERSONPUXAR = person.PERSONPUXAR;
        l.PERSONCAMERA = person.camera1person;
        l.canvasperson = person.canvasperson;
        l.animator = person.animator;
        l.PERSONANIM = WalkingAnimations.Walking;
        l.ANIMLOJA = Posing;

        // The rider's clothes on a mannequin beside the walking character.
        var mannequin = RiderModel.Build("ManequimPiloto", null, helmet: true);
        mannequin.transform.SetParent(rt, false);
        mannequin.transform.localPosition = MannequinAt;
        mannequin.AddComponent<Animator>().runtimeAnimatorController = Posing;

        var riderFigures = new List<GameObject[][]> { Wardrobe.Dress(mannequin, rider: true) };
        if (rider != null)
            riderFigures.Add(Wardrobe.Dress(rider, rider: true, rider.GetComponent<ObjetosPlayer>()?.Esconder));
        var thrown = ThrownFigure(rider);
        if (thrown != null) riderFigures.Add(Wardrobe.Dress(thrown, rider: true));
        var walkerFigures = new List<GameObject[][]> { Wardrobe.Dress(person.Figure, rider: false) };

        var lists = new[]
        {
            new[] { l.bonesPerson1, l.camisasPerson1, l.calcasPerson1, l.oculosPerson1, l.sapatosPerson1 },
            new[] { l.bonesPerson2, l.camisasPerson2, l.calcasPerson2, l.oculosPerson2, l.sapatosPerson2 },
        };
        Entries(holder.transform, "RoupasPerson1", riderFigures, lists[0]);
        Entries(holder.transform, "RoupasPerson2", walkerFigures, lists[1]);

        // The screen: the rider's column on the left (by the mannequin), the walking character's on the right.
        var screen = UiKit.Canvas(ScreenName, 20);
        screen.enabled = false;
        l.canvasroupa = screen;
        var st = screen.transform;
        UiKit.Label(st, "Title", "LOJA DE ROUPAS", 56, UiKit.Top, new Vector2(700, 90), new Vector2(0, -40), bold: true);
        Action[][] ops1 =
        [
            [l.PreviousBoneForPerson1, l.NextBoneForPerson1], [l.PreviousCamisaForPerson1, l.NextCamisaForPerson1],
            [l.PreviousCalcaForPerson1, l.NextCalcaForPerson1], [l.PreviousOculosForPerson1, l.NextOculosForPerson1],
            [l.PreviousSapatoForPerson1, l.NextSapatoForPerson1],
        ];
        Action[][] ops2 =
        [
            [l.PreviousBoneForPerson2, l.NextBoneForPerson2], [l.PreviousCamisaForPerson2, l.NextCamisaForPerson2],
            [l.PreviousCalcaForPerson2, l.NextCalcaForPerson2], [l.PreviousOculosForPerson2, l.NextOculosForPerson2],
            [l.PreviousSapatoForPerson2, l.NextSapatoForPerson2],
        ];
        var texts = Column(st, 1, "PILOTO", UiKit.Left, 50f, ops1, withIndex: true);
        Column(st, 2, "PEDESTRE", UiKit.Right, -50f, ops2, withIndex: false);
        (l.boneTextPerson1, l.camisaTextPerson1, l.calcaTextPerson1, l.oculosTextPerson1, l.sapatoTextPerson1) = (texts[0], texts[1], texts[2], texts[3], texts[4]);

        // Inside, the mouse is the player's to click with: the walking pointer capture rests.
        var capture = person.PERSONSYSTEM.GetComponent<PointerCapture>();
        var leave = UiKit.Button(st, LeaveName, "SAIR (L)", UiKit.Bottom, new Vector2(300, 90), new Vector2(0, 30), UiKit.PanelTint, () =>
        {
            l.SAIRLOJA();
            if (capture != null) capture.enabled = true;
        }, 36);

        // The entry panel at the door, for the walking character.
        var promptGo = UIObject.Create(PromptName, canvas);
        promptGo.Rect().Stretch();
        var prompt = promptGo.AddComponent<Canvas>();
        l.canvasentraroupa = prompt;
        void EnterStore()
        {
            l.ENTRARLOJA();
            if (capture != null) capture.enabled = false;
        }
        var enter = UiKit.Button(promptGo.transform, EnterName, "ENTRAR NA LOJA (L)", UiKit.Bottom, new Vector2(560, 110), new Vector2(0, 300), UiKit.Go, EnterStore, 36);
        promptGo.SetActive(false);
        Volume(rt, VolumeName, new Vector3(0f, 1.3f, 2.2f), new Vector3(4.5f, 2.6f, 3.4f)).AddComponent<atvcanvasperson>().Canvas1 = promptGo;

        // The same from the bike: on the riding screen, so it shows only while riding; it gets off first.
        var bikePromptGo = UIObject.Create(BikePromptName, onFoot.RidingPanel.transform);
        bikePromptGo.Rect().Stretch();
        var enterFromBike = UiKit.Button(bikePromptGo.transform, EnterFromBikeName, "ENTRAR NA LOJA (L)", UiKit.Bottom, new Vector2(560, 110), new Vector2(0, 300), UiKit.Go, () =>
        {
            onFoot.Switch.SAIR();
            EnterStore();
        }, 36);
        bikePromptGo.SetActive(false);
        // Across the street in front of the store, so a bike pulling up on either side of the road is in it.
        Volume(rt, BikeVolumeName, new Vector3(0f, 1.25f, 9f), new Vector3(20f, 2.5f, 16f)).AddComponent<atvcanvasmoto>().Canvas1 = bikePromptGo;

        var keys = holder.AddComponent<KeyShortcuts>();
        keys.Add(enter, StoreKey);
        keys.Add(enterFromBike, StoreKey);
        keys.Add(leave, StoreKey);

        return new ClothingStoreRig
        {
            Store = l, Building = root, Mannequin = mannequin, Screen = screen, Prompt = prompt, Enter = enter, EnterFromBike = enterFromBike,
            Leave = leave, Lists = lists, Figures = [riderFigures, walkerFigures],
        };
    }

    // The thrown rider's figure goes with the bike's fall set-up; dressed too, so a fall keeps the clothes.
    private static GameObject? ThrownFigure(GameObject? rider)
    {
        var status = rider?.GetComponentInParent<MotoStatus>();
        var body = status?.SkinQueda;
        return body?.transform.Find("Figure")?.gameObject;
    }

    /// <summary>
    /// One list entry per model: a group that switches that model on every figure of the person. It
    /// starts as the models are (the figure's own garment worn, the rest hidden) and stays active in
    /// its own parent, so its enable messages always come and keep the figures in step.
    /// </summary>
    private static void Entries(Transform holder, string name, List<GameObject[][]> figures, List<GameObject>[] lists)
    {
        var group = new GameObject(name);
        group.transform.SetParent(holder, false);
        for (int s = 0; s < Wardrobe.SlotCount; s++)
            for (int i = 0; i < Wardrobe.ModelsPerSlot; i++)
            {
                var entry = new GameObject(Wardrobe.SlotNames[s] + i);
                entry.transform.SetParent(group.transform, false);
                var parts = entry.AddComponent<PartGroup>();
                foreach (var f in figures) Wardrobe.Switched(f[s][i], parts.parts);
                entry.SetActive(figures[0][s][i].activeSelf);
                lists[s].Add(entry);
            }
    }

    private static Text[] Column(Transform screen, int person, string title, Vector2 anchor, float x, Action[][] ops, bool withIndex)
    {
        var texts = new Text[Wardrobe.SlotCount];
        var panel = UiKit.Panel(screen, "Coluna" + person, anchor, new Vector2(440, 740), new Vector2(x, -10), UiKit.PanelTint, 24).transform;
        UiKit.Label(panel, "Titulo", title, 40, UiKit.Centre, new Vector2(400, 70), new Vector2(0, 315), bold: true);
        for (int s = 0; s < Wardrobe.SlotCount; s++)
        {
            float y = 210 - 125 * s;
            UiKit.Label(panel, Wardrobe.SlotNames[s] + "Rotulo", Wardrobe.SlotLabels[s], 28, UiKit.Centre, new Vector2(300, 40), new Vector2(0, y + 34));
            UiKit.Button(panel, PreviousName(person, (Slot)s), "<", UiKit.Centre, new Vector2(110, 68), new Vector2(-130, y - 16), UiKit.PanelTint, ops[s][0], 44);
            if (withIndex) texts[s] = UiKit.Label(panel, Wardrobe.SlotNames[s] + "Indice", "0", 40, UiKit.Centre, new Vector2(120, 68), new Vector2(0, y - 16), bold: true);
            UiKit.Button(panel, NextName(person, (Slot)s), ">", UiKit.Centre, new Vector2(110, 68), new Vector2(130, y - 16), UiKit.PanelTint, ops[s][1], 44);
        }
        return texts;
    }

    private static GameObject Volume(Transform parent, string name, Vector3 local, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        return go;
    }

    private static readonly Material Wall = new(new Color(0.93f, 0.9f, 0.84f), "LojaRoupasWall");
    private static readonly Material Front = new(new Color(0.85f, 0.2f, 0.45f), "LojaRoupasFront");
    private static readonly Material Glass = new(new Color(0.55f, 0.72f, 0.82f), "LojaRoupasGlass") { smoothness = 0.95f };
    private static readonly Material Tiles = new(new Color(0.78f, 0.74f, 0.68f), "LojaRoupasFloor") { smoothness = 0.5f };
    private static readonly Material Dark = new(new Color(0.16f, 0.16f, 0.18f), "LojaRoupasDark");
    private static readonly Material Gold = new(new Color(0.85f, 0.68f, 0.25f), "LojaRoupasGold") { smoothness = 0.9f };
    private static readonly Material Silver = new(new Color(0.86f, 0.9f, 0.95f), "LojaRoupasMirror") { smoothness = 1f };
    private static readonly Material White = new(Color.White, "LojaRoupasWhite");

    /// <summary>
    /// The building, in the lot's frame: the front along x at z = 0 with the door in the middle, the
    /// shop 18 m deep towards -z and 24 m wide. Walls and floor are solid.
    /// </summary>
    private static void Shell(Transform root)
    {
        Solid(root, "Chao", new Vector3(0, Floor / 2, -9f), new Vector3(24f, Floor, 18f), Tiles);
        Solid(root, "Fundo", new Vector3(0, 2.5f, -17.85f), new Vector3(24f, 5f, 0.3f), Wall);
        Solid(root, "LadoE", new Vector3(-11.85f, 2.5f, -9f), new Vector3(0.3f, 5f, 18f), Wall);
        Solid(root, "LadoD", new Vector3(11.85f, 2.5f, -9f), new Vector3(0.3f, 5f, 18f), Wall);
        Block(root, new Vector3(0, 5.1f, -9f), new Vector3(24.4f, 0.2f, 18.4f), Dark);
        // The front: two walls with a shop window each beside a 3 m door, a lintel over it.
        foreach (float s in new[] { -1f, 1f })
        {
            Solid(root, "Frente", new Vector3(s * 6.75f, 2.5f, -0.15f), new Vector3(10.5f, 5f, 0.3f), Front);
            Block(root, new Vector3(s * 6.5f, 2.3f, 0.02f), new Vector3(7f, 2.6f, 0.06f), Glass);
            // Shirts on show in the windows.
            for (int i = 0; i < 3; i++)
                Block(root, new Vector3(s * (4.5f + 2f * i), 2.2f, -0.6f), new Vector3(0.9f, 1.1f, 0.15f),
                    new Material(Color.FromHex(new uint[] { 0xC41E24, 0xF7D417, 0x1C4FD8, 0x12813A, 0x151518, 0xFF6A00 }[(int)(s + 1) / 2 * 3 + i]), "LojaRoupasVitrine"));
        }
        Solid(root, "Verga", new Vector3(0, 4f, -0.15f), new Vector3(3f, 2f, 0.3f), Front);
        // The sign over the door and a striped awning.
        Block(root, new Vector3(0, 5.9f, 0.05f), new Vector3(9f, 1.4f, 0.25f), White);
        for (int i = 0; i < 5; i++) Block(root, new Vector3(-3.2f + 1.6f * i, 5.9f, 0.2f), new Vector3(0.9f, 0.7f, 0.05f), i % 2 == 0 ? Front : Gold);
        for (int i = 0; i < 6; i++) Block(root, new Vector3(-3.75f + 1.5f * i, 3.3f, 0.8f), new Vector3(1.5f, 0.08f, 1.6f), i % 2 == 0 ? Front : White);
        // Racks along the side walls and a counter at the back.
        foreach (float s in new[] { -1f, 1f })
            for (int r = 0; r < 3; r++)
            {
                float z = -4f - 4.5f * r;
                Block(root, new Vector3(s * 10.8f, 1.7f, z), new Vector3(0.05f, 0.05f, 3f), Dark);
                for (int k = 0; k < 6; k++)
                    Block(root, new Vector3(s * 10.8f, 1.2f, z - 1.25f + 0.5f * k), new Vector3(0.55f, 0.9f, 0.08f),
                        Palette.Paint(Color.FromHex(new uint[] { 0xC41E24, 0xF2F2EE, 0x1C4FD8, 0x6E7178, 0xF7D417, 0x4E5B2C }[(k + r) % 6]), 0.1f));
            }
        Solid(root, "Balcao", new Vector3(0, 0.55f, -15.5f), new Vector3(5f, 1.1f, 0.9f), Dark);
        Block(root, new Vector3(0, 1.12f, -15.5f), new Vector3(5.2f, 0.05f, 1.1f), Gold);
        // A rug where the two stand to be looked at.
        Block(root, new Vector3(0, Floor + 0.005f, -10f), new Vector3(3f, 0.01f, 2f), Front);
    }

    private static GameObject Mirror(Transform root)
    {
        var go = new GameObject(MirrorName);
        go.transform.SetParent(root, false);
        // Behind the two, facing them and the camera, so the view frames them against it.
        go.transform.localPosition = new Vector3(0f, Floor, -12.2f);
        Block(go.transform, new Vector3(0, 1.2f, 0), new Vector3(2.6f, 2.35f, 0.08f), Gold);
        Block(go.transform, new Vector3(0, 1.2f, 0.045f), new Vector3(2.4f, 2.2f, 0.02f), Silver);
        Block(go.transform, new Vector3(0, 0.03f, -0.15f), new Vector3(2.2f, 0.06f, 0.4f), Gold);
        return go;
    }

    private static void Solid(Transform parent, string name, Vector3 local, Vector3 size, Material m)
    {
        var go = Block(parent, local, size, m);
        go.name = name;
        go.AddComponent<BoxCollider>().size = Vector3.One;
    }

    private static GameObject Block(Transform parent, Vector3 local, Vector3 size, Material m)
    {
        var go = new GameObject(m.name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        go.transform.localScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Shapes.Box;
        r.sharedMaterial = m;
        return go;
    }

    private static AnimationSet MakePosing()
    {
        var set = new AnimationSet("Loja").AddFloat(WalkingAnimations.Speed).AddBool(WalkingAnimations.Grounded, true).AddFloat(WalkingAnimations.Vertical);
        var c = new AnimationClip("Espelho") { isLooping = true };
        c.Key(Chest, 0f, 0, 0, 0).Key(Chest, 2f, -2, 0, 0).Key(Chest, 4f, 0, 0, 0);
        c.Key(Head, 0f, -3, 0, 0).Key(Head, 4f, -3, 0, 0);
        c.Key(LeftUpperArm, 0f, 0, 0, -16).Key(LeftUpperArm, 2f, 2, 0, -18).Key(LeftUpperArm, 4f, 0, 0, -16);
        c.Key(RightUpperArm, 0f, 0, 0, 16).Key(RightUpperArm, 2f, 2, 0, 18).Key(RightUpperArm, 4f, 0, 0, 16);
        c.Key(LeftLowerArm, 0f, -12, 0, 0).Key(LeftLowerArm, 4f, -12, 0, 0);
        c.Key(RightLowerArm, 0f, -12, 0, 0).Key(RightLowerArm, 4f, -12, 0, 0);
        c.Key(LeftUpperLeg, 0f, 0, 0, -3).Key(LeftUpperLeg, 4f, 0, 0, -3);
        c.Key(RightUpperLeg, 0f, 0, 0, 3).Key(RightUpperLeg, 4f, 0, 0, 3);
        set.AddLayer("Base").AddState("Espelho", c);
        return set;
    }
}
