/*
 * Builds the city's dealership in code and wires it together. Each car for sale gets a display
 * model on the show stand, a panel of buttons on the shop screen and a separate drivable car, all
 * tied by the same index. SelectionCar runs the screen, while Concessionaria opens and closes it
 * and brings a chosen car to the bay. A trigger volume at the kiosk is given the entry panel,
 * whose button opens the shop. Buttons are wired before the shop's fields are filled, which works
 * because those fields are read only on a click.
 */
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
using Empina.Game.Vehicles;
using static Empina.Engine.Rendering.Shapes;

namespace Empina.Game.Shops;

/// <summary>What the city's dealership is made of, for tests.</summary>
public sealed class DealershipRig
{
    public required SelectionCar Screen;
    public required Concessionaria Shop;
    public required Canvas ScreenCanvas, EntryPanel;
    public required Button Open, Close, Next, Previous;
    /// <summary>
    /// Index i is the same car in Buy, Start, Notices and Cars, and the same model in
    /// CarModels.All.
    /// </summary>
    public required List<Button> Buy, Start;
    public required List<GameObject> Notices;
    public required List<CarSeat> Cars;
    public required Transform Bay;
}

/// <summary>
/// The dealership: a kiosk with its sign and a show stand, the screen run by <see cref="SelectionCar"/>
/// (the cars for sale, their prices, buy and start buttons and not-enough-money notices), the entry
/// panel shown while the character stands at the kiosk, and one drivable car per car for sale, parked
/// out of the world until started.
/// </summary>
public static class DealershipBuilder
{
    /// <summary>Opens and closes the screen; arrows page, B buys, N drives the car on show.</summary>
    public const KeyCode ShopKey = KeyCode.L, BuyKey = KeyCode.B, DriveKey = KeyCode.N;

    /// <summary>
    /// The site is placed and turned first, and all the kiosk's parts hang from it by local
    /// offsets, so the whole dealership follows "at" and "facing". The screen and the entry panel
    /// go under the given canvas instead.
    /// </summary>
    public static DealershipRig Build(Transform canvas, PersonSystem person, Vector3 at, Quaternion facing, bool touch)
    {
        var site = new GameObject("Concessionaria");
        site.transform.SetPositionAndRotation(at, facing);
        Kiosk(site.transform);

        // The show stand in front of the kiosk: the car on show stands on it, lit by the shop's camera.
        var stand = new GameObject("ShowStand");
        stand.transform.SetParent(site.transform, false);
        // The height of 0.25 is the top of the plinth, whose centre is at 0.125 with a height of
        // 0.25, so the cars stand on it and not in it.
        stand.transform.localPosition = new Vector3(0f, 0.25f, 7f);
        stand.transform.localRotation = Rotation.Euler(0f, -40f, 0f);
        // The plinth hangs from the site and not from the stand, so it is not among the stand's
        // children, which are the display cars.
        var standLook = new GameObject("Plinth");
        standLook.transform.SetParent(site.transform, false);
        var plinth = standLook.AddComponent<MeshRenderer>();
        var pm = new MeshBuilder();
        pm.Append(Cylinder(24), At(new Vector3(0f, 0.125f, 7f), new Vector3(3.3f, 0.25f, 3.3f)), new Color(0.85f, 0.85f, 0.88f));
        plinth.mesh = pm.ToMesh("Plinth");
        plinth.sharedMaterial = Palette.Trim;
        standLook.AddComponent<MeshCollider>().sharedMesh = plinth.mesh;

        var camGo = new GameObject("CAMERALOJA");
        camGo.transform.SetParent(site.transform, false);
        camGo.transform.localPosition = new Vector3(-4.5f, 2.6f, 13.5f);
        // Aims at a point 0.7 above the stand, in world space, so the stand and the camera must
        // both be in place before this call.
        camGo.transform.LookAt(stand.transform.position + new Vector3(0f, 0.7f, 0f));
        var cam = camGo.AddComponent<Camera>();
        cam.depth = 8f;
        cam.nearClipPlane = 0.1f;
        cam.fieldOfView = 50f;
        // The shop's camera stays off until ABRIR switches it on; FECHAR switches it off again.
        camGo.SetActive(false);

        var bay = new GameObject("Vaga");
        bay.transform.SetParent(site.transform, false);
        bay.transform.localPosition = new Vector3(-6.5f, 0.1f, 4f);

        var screenGo = UIObject.Create("CANVASCONCESSIONARIA", canvas);
        screenGo.Rect().Stretch();
        var screenCanvas = screenGo.AddComponent<Canvas>();
        // Only the canvas is disabled, and the object stays active. Concessionaria shows and hides
        // the screen through this same flag.
        screenCanvas.enabled = false;
        var screen = screenGo.AddComponent<SelectionCar>();
        var shop = site.AddComponent<Concessionaria>();
        var keys = screenGo.AddComponent<KeyShortcuts>();

        UiKit.Panel(screenGo.transform, "Title", UiKit.Top, new Vector2(760, 110), new Vector2(0, -40), UiKit.PanelTint);
        UiKit.Label(screenGo.transform, "TitleText", "CONCESSIONÁRIA", 56, UiKit.Top, new Vector2(760, 110), new Vector2(0, -40), bold: true);
        var price = UiKit.Label(screenGo.transform, "ValorVeiculos", "", 60, UiKit.Bottom, new Vector2(600, 100), new Vector2(0, 260), bold: true);
        var next = UiKit.Button(screenGo.transform, "BotaoProximo", ">", UiKit.Right, new Vector2(140, 140), new Vector2(-60, 0), UiKit.PanelTint, screen.Proximo, 60);
        // With the pivot on the right edge, the offset of -60 leaves a gap of 60 between the
        // button and the screen's edge, whatever the button's width.
        next.GetComponent<Image>()!.rectTransform.pivot = new Vector2(1, 0.5f);
        var prev = UiKit.Button(screenGo.transform, "BotaoAnterior", "<", UiKit.Left, new Vector2(140, 140), new Vector2(60, 0), UiKit.PanelTint, screen.Anterior, 60);
        prev.GetComponent<Image>()!.rectTransform.pivot = new Vector2(0, 0.5f);
        var close = UiKit.Button(screenGo.transform, "FecharLoja", "SAIR (L)", UiKit.TopRight, new Vector2(260, 90), new Vector2(-36, -150), UiKit.PanelTint, shop.FECHAR, 34);
        close.GetComponent<Image>()!.rectTransform.pivot = new Vector2(1, 1);
        keys.Add(next, KeyCode.RightArrow, KeyCode.D, stickDirection: 1);
        keys.Add(prev, KeyCode.LeftArrow, KeyCode.A, stickDirection: -1);
        // L closes the shop here and opens it on the entry panel below. The two bindings live in
        // separate KeyShortcuts, one on each canvas.
        keys.Add(close, ShopKey, padButton: KeyCode.JoystickButton1);

        var buy = new List<Button>();
        var start = new List<Button>();
        var notices = new List<GameObject>();
        var seats = new List<CarSeat>();
        // One set of driving keys is shared by all the seats. It sits on an object of its own,
        // apart from the shop screen.
        var carKeys = new GameObject("CarKeys").AddComponent<KeyShortcuts>();
        // Each pass adds exactly one entry to every per-car list, which keeps the indexes in step.
        // A step that skipped a car in one list would shift all later cars there.
        for (int i = 0; i < CarModels.ForSale; i++)
        {
            var model = CarModels.All[i];
            var look = CarPrefab.BuildLook(model, stand.transform);
            // Only the first car and, below, only its panel start out visible, so the screen opens
            // on index 0 with both matching.
            look.SetActive(i == 0);
            screen.Veiculos.Add(look);
            screen.ValorCarros.Add(model.Price);

            var panel = UIObject.Create("painelbotoes" + i, screenGo.transform);
            panel.Rect().Stretch();
            UiKit.Label(panel.transform, "Nome", model.Name.ToUpperInvariant(), 52, UiKit.Bottom, new Vector2(600, 80), new Vector2(0, 350), bold: true);
            // Object names and CompraDe count cars from 1, while Selecao, COMECAR and the lists
            // count from 0: the first car is n = 1 and i = 0.
            int n = i + 1;
            var b = UiKit.Button(panel.transform, "Comprar" + n, "COMPRAR (B)", UiKit.Bottom, new Vector2(380, 110), new Vector2(-220, 110), UiKit.Go, screen.CompraDe(n), 40);
            var go = UiKit.Button(panel.transform, "Comecar" + n, "DIRIGIR (N)", UiKit.Bottom, new Vector2(380, 110), new Vector2(220, 110), UiKit.Accent, Start(screen, shop, i), 40);
            // The start button begins hidden, with the buy button showing.
            go.gameObject.SetActive(false);
            var notice = UiKit.Panel(panel.transform, "DinheiroInsuficiente" + n, UiKit.Centre, new Vector2(760, 260), Vector2.Zero, new Color(0.55f, 0.05f, 0.05f, 0.92f));
            UiKit.Label(notice.transform, "Texto", "DINHEIRO INSUFICIENTE", 48, UiKit.Top, new Vector2(760, 110), new Vector2(0, -20), bold: true);
            // The lambda captures this pass's own notice, so each OK button hides only the notice
            // of its own car.
            var ok = UiKit.Button(notice.transform, "Ok", "OK (B)", UiKit.Bottom, new Vector2(240, 90), new Vector2(0, 30), UiKit.PanelTint, () => notice.gameObject.SetActive(false), 36);
            notice.gameObject.SetActive(false);
            // An empty, inactive object: it shows nothing and only gives this car its entry in
            // DesejaComrpar, so that list stays as long as the others.
            var confirm = UIObject.Create("DesejaComprar" + n, panel.transform);
            confirm.SetActive(false);
            keys.Add(b, BuyKey);
            // B is bound to both the buy button and the notice's OK, so the key that brought up
            // the notice also dismisses it.
            keys.Add(ok, BuyKey);
            keys.Add(go, DriveKey);
            panel.SetActive(i == 0);

            screen.painelbotoes.Add(panel);
            screen.BotoesComprar.Add(b.gameObject);
            screen.BotaoComeçar.Add(go.gameObject);
            screen.DinheiroInsuficiente.Add(notice.gameObject);
            screen.DesejaComrpar.Add(confirm);
            buy.Add(b);
            start.Add(go);
            notices.Add(notice.gameObject);

            // The car this start button drives: parked out of the world until started.
            var rig = CarPrefab.Build(model, bay.transform.position, bay.transform.rotation, "Carro" + n);
            var seat = DrivingCity.Seat(canvas, person, rig, touch, carKeys);
            rig.Root.SetActive(false);
            seats.Add(seat);
        }
        // Holds the last index, not the count: with 5 cars for sale it is 4.
        screen.QuantidadeVeiculos = CarModels.ForSale - 1;
        screen.ValorVeiculos = price;
        screen.BotaoProximo = next.gameObject;
        screen.BotaoAnterior = prev.gameObject;

        // The entry panel at the kiosk.
        var entryGo = UIObject.Create("LojaEntrada", canvas);
        entryGo.Rect().Stretch();
        var entry = entryGo.AddComponent<Canvas>();
        var open = UiKit.Button(entryGo.transform, "AbrirLoja", "CONCESSIONÁRIA (L)", UiKit.Bottom, new Vector2(460, 110), new Vector2(0, 430), UiKit.Accent, shop.ABRIR, 40);
        // The entry panel has two separate switches: the kiosk volume is given the object, while
        // Concessionaria toggles only its Canvas. Opening the shop can thus hide the panel while
        // the character still stands in the volume.
        entryGo.SetActive(false);
        var entryKeys = entryGo.AddComponent<KeyShortcuts>();
        entryKeys.Add(open, ShopKey, padButton: KeyCode.JoystickButton1);
        var volumeGo = new GameObject("LojaVolume");
        volumeGo.transform.SetParent(site.transform, false);
        volumeGo.transform.localPosition = new Vector3(0f, 1.3f, 2.5f);
        var box = volumeGo.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // Centred at z = 2.5 with a depth of 3, the volume reaches from z = 1 inside the kiosk to
        // z = 4, which is 1.5 beyond the front edge of the floor. As a trigger it blocks nobody.
        box.size = new Vector3(6f, 2.6f, 3f);
        var volume = volumeGo.AddComponent<atvcanvasperson>();
        volume.Canvas1 = entryGo;

        // ABRIR, FECHAR and COMECAR use these fields without a null check, so all of them must be
        // set before the first click.
        shop.CANVASCONCESSIONARIA = screenCanvas;
        shop.canvasperson = person.canvasperson;
        shop.canvasentrar = entry;
        shop.CAMERALOJA = camGo;
        shop.vaga = bay.transform;
        shop.carros = seats;

        return new DealershipRig
        {
            Screen = screen, Shop = shop, ScreenCanvas = screenCanvas, EntryPanel = entry, Open = open, Close = close, Next = next, Previous = prev,
            Buy = buy, Start = start, Notices = notices, Cars = seats, Bay = bay.transform,
        };
    }

    /// <summary>A start button: notes the choice, then brings the car and gets in.</summary>
    private static Action Start(SelectionCar screen, Concessionaria shop, int i)
    {
        // Taking i as a parameter gives each button its own copy. A lambda in the loop that
        // captured the loop variable would see its final value for every car.
        var select = screen.Selecao(i)!;
        return () =>
        {
            // The choice is noted before COMECAR closes the screen, places the car at rest in the
            // bay and gets the player in.
            select();
            shop.COMECAR(i);
        };
    }

    /// <summary>A glass kiosk with a flat roof and a sign, open to the front.</summary>
    private static void Kiosk(Transform site)
    {
        // Parts are gathered by material, and each material and mesh pair that comes out becomes
        // one object. These are visuals only; the colliders come from Wall.
        var parts = new PartSet<Material>();
        var white = new Color(0.93f, 0.93f, 0.9f);
        var glass = new Material(new Color(0.35f, 0.5f, 0.6f), "KioskGlass") { smoothness = 0.95f };
        parts.Add(Palette.Trim, Box, At(new Vector3(0f, 0.08f, 0f), new Vector3(8f, 0.16f, 5f)), new Color(0.6f, 0.6f, 0.62f));
        parts.Add(Palette.Trim, Box, At(new Vector3(0f, 1.7f, -2.4f), new Vector3(8f, 3.4f, 0.2f)), white);
        parts.Add(glass, Box, At(new Vector3(-3.95f, 1.7f, 0f), new Vector3(0.1f, 3.4f, 4.8f)));
        parts.Add(glass, Box, At(new Vector3(3.95f, 1.7f, 0f), new Vector3(0.1f, 3.4f, 4.8f)));
        parts.Add(Palette.Trim, Box, At(new Vector3(0f, 3.5f, 0f), new Vector3(8.4f, 0.25f, 5.4f)), white);
        parts.Add(Palette.Trim, Box, At(new Vector3(0f, 4.2f, 2.2f), new Vector3(6f, 1.1f, 0.25f)), new Color(0.1f, 0.25f, 0.6f));
        // The accent strip's back is at z = 2.33, just in front of the sign board's face at 2.325,
        // so the two surfaces do not flicker through each other.
        parts.Add(Palette.Trim, Box, At(new Vector3(0f, 4.2f, 2.34f), new Vector3(5.2f, 0.5f, 0.02f)), UiKit.Accent);
        parts.Add(Palette.Trim, Box, At(new Vector3(0f, 0.55f, -1.2f), new Vector3(2.4f, 1.1f, 0.7f)), new Color(0.25f, 0.25f, 0.28f));
        foreach (var (mat, mesh) in parts.Build("Kiosk"))
        {
            var go = new GameObject("Kiosk" + mat.name);
            go.transform.SetParent(site, false);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.sharedMaterial = mat;
        }
        // Walls you cannot walk or drive through.
        Wall(site, new Vector3(0f, 1.7f, -2.4f), new Vector3(8f, 3.4f, 0.2f));
        Wall(site, new Vector3(-3.95f, 1.7f, 0f), new Vector3(0.1f, 3.4f, 4.8f));
        Wall(site, new Vector3(3.95f, 1.7f, 0f), new Vector3(0.1f, 3.4f, 4.8f));
    }

    /// <summary>
    /// Adds an invisible box collider. The centres and sizes passed in repeat those of the back and
    /// side walls drawn in Kiosk, so a wall that is moved must be changed in both places. The front
    /// has none, which leaves the way in open.
    /// </summary>
    private static void Wall(Transform site, Vector3 centre, Vector3 size)
    {
        var go = new GameObject("KioskWall");
        go.transform.SetParent(site, false);
        go.transform.localPosition = centre;
        go.AddComponent<BoxCollider>().size = size;
    }
}
