/*
 * Builds the drone and the phone in code and ties both to the on-foot panel. Build creates the
 * objects, fills in DRONESYSTEM and PhoneToggle, binds buttons and keys to their methods, and
 * returns a DroneRig whose Unlock shows the launch and phone buttons according to the saved
 * purchases. The drone's panel and the phone each carry a RestWhileShown, so activating either one
 * disables other panels and deactivating it gives them back. Components that must keep running
 * while those panels are hidden sit on a separate holder object.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Packages;
using Empina.Engine.Physics;
using Empina.Engine.Rendering;
using Empina.Engine.Storage;
using Empina.Engine.UI;
using Empina.Game.Scenes;
using Empina.Game.Shell;
using Empina.Game.State;

namespace Empina.Game.Character;

/// <summary>What the drone and the phone are made of, for tests and the shops that unlock them.</summary>
public sealed class DroneRig
{
    public required DRONESYSTEM Drone;
    public required ROTATEDRONE Roll;
    public required CELULARSYSTEM Phone;
    public required FlightController Flight;
    public required GameObject LaunchButtonRoot, PhoneButtonRoot, PhonePanel;
    public required Button LaunchButton, PutAwayButton, RollButton, RollBackButton, PhoneButton, PhoneCloseButton;
    /// <summary>The page buttons of the home page, in the order options, camera, bank, controls, and each page's back button.</summary>
    public required Button[] PageButtons, BackButtons;

    /// <summary>Shows the launch and phone buttons for what has been bought.</summary>
    public void Unlock()
    {
        // Only the presence of the key counts, not its value. Build calls this once; it can be
        // called again after a purchase, since it just sets both roots from the saved keys.
        LaunchButtonRoot.SetActive(Prefs.HasKey(SavedKeys.LojaDeDrone));
        PhoneButtonRoot.SetActive(Prefs.HasKey(SavedKeys.LojaDeCelularEstado));
    }
}

/// <summary>
/// Disables other panels while its object is active (or, with <see cref="whileEnabled"/>, while that
/// canvas is enabled) and gives them back their state after. With <see cref="entryPanels"/> it rests
/// every entry panel shown from a volume on foot too (the bike's, the cars', the cart's, the shops'),
/// so no key of another form works from under the drone, the phone or the photo screen.
/// </summary>
public sealed class RestWhileShown : Behaviour
{
    /// <summary>
    /// Read at the moment the rest begins, so it has to be filled before the object is activated.
    /// </summary>
    public readonly List<Canvas> panels = new();
    public bool entryPanels;
    public Canvas? whileEnabled;
    /// <summary>
    /// _rested and _were run in parallel: _were[i] is the enabled state that _rested[i] had before
    /// it was held.
    /// </summary>
    private readonly List<Canvas> _rested = new();
    private readonly List<bool> _were = new();
    /// <summary>
    /// Holds just the volumes this component put to rest itself, so that Restore does not wake one
    /// that was already resting for another reason.
    /// </summary>
    private readonly List<TagPanel> _restedVolumes = new();
    private bool _resting;

    public override void OnEnable()
    {
        // With whileEnabled set, resting is left to Update, which follows the canvas rather than
        // this object's activation.
        if (whileEnabled == null) Rest();
    }

    /// <summary>
    /// Runs in both modes, so deactivating the object never leaves panels held; Restore does
    /// nothing if no rest is on.
    /// </summary>
    public override void OnDisable() => Restore();

    public override void Update()
    {
        if (whileEnabled == null) return;
        bool want = whileEnabled.enabled;
        // Acts on a change only: the canvas's enabled flag is polled each frame and compared with
        // the state already applied.
        if (want == _resting) return;
        if (want) Rest(); else Restore();
    }

    private void Rest()
    {
        // A second call during a rest would otherwise clear the saved states and record the
        // disabled panels as their normal state.
        if (_resting) return;
        _resting = true;
        _rested.Clear();
        _were.Clear();
        for (int i = 0; i < panels.Count; i++) Hold(panels[i]);
        if (entryPanels)
            foreach (var volume in FindObjectsOfType<atvcanvasperson>(includeInactive: true))
            {
                // Panels without a canvas of their own are kept hidden by their volume.
                if (!volume.Resting) { volume.Resting = true; _restedVolumes.Add(volume); }
                // Resting takes effect at the volume's next Update; disabling the canvas as well
                // hides the panel at once. A canvas that is also listed in panels is skipped by
                // Hold.
                if (volume.Canvas1 != null && volume.Canvas1.GetComponent<Canvas>() is { } c) Hold(c);
            }
    }

    private void Hold(Canvas c)
    {
        // The watched canvas is left alone, since disabling it would end the rest at the next
        // Update. The duplicate test protects the saved state: held twice, a canvas would be
        // stored as true and then as false, and Restore, going in order, would leave it disabled.
        if (c == whileEnabled || _rested.Contains(c)) return;
        _rested.Add(c);
        _were.Add(c.enabled);
        c.enabled = false;
    }

    private void Restore()
    {
        // Puts back the saved value rather than true, so a panel that was disabled before the rest
        // stays disabled after it. Entries destroyed in the meantime are skipped. When two rests
        // overlap, the later one has saved the disabled state, so it has to be undone first.
        if (!_resting) return;
        _resting = false;
        for (int i = 0; i < _rested.Count; i++)
            if (_rested[i]) _rested[i].enabled = _were[i];
        _rested.Clear();
        _were.Clear();
        for (int i = 0; i < _restedVolumes.Count; i++)
            if (_restedVolumes[i]) _restedVolumes[i].Resting = false;
        _restedVolumes.Clear();
    }
}

/// <summary>Opens and closes the phone from on foot: while it shows, the walking controls rest.</summary>
public sealed class PhoneToggle : Behaviour
{
    public GameObject? phone;
    public Canvas? canvasperson;
    public CELULARSYSTEM? pages;

    public void Open()
    {
        // Both references are needed for a clean swap; with either missing nothing changes, so the
        // walking panel is not lost without a phone to show for it.
        if (phone == null || canvasperson == null) return;
        // Makes the same call as the back buttons before the phone appears, so a page left open
        // last time does not greet the player.
        pages?.MENUCELL();
        phone.SetActive(true);
        canvasperson.enabled = false;
    }

    public void Close()
    {
        if (phone == null || canvasperson == null) return;
        phone.SetActive(false);
        // Enables the walking canvas whatever its state was before Open.
        canvasperson.enabled = true;
    }
}

/// <summary>
/// The drone (a quadcopter from primitives on its flying controller, a follow camera and a small
/// nose view, its control panel and its case at the pilot's feet) and the phone with its five pages,
/// both opened from the on-foot panel once bought.
/// </summary>
public static class DroneCity
{
    /// <summary>
    /// Launching and putting away share DroneKey, and opening and closing the phone share PhoneKey;
    /// the rolls have a key each.
    /// </summary>
    public const KeyCode DroneKey = KeyCode.Z, PhoneKey = KeyCode.M, RollKey = KeyCode.I, RollBackKey = KeyCode.O;
    /// <summary>
    /// The order is binding: Phone splits this list and matches it by index with the titles, the
    /// texts and the page fields of CELULARSYSTEM.
    /// </summary>
    public const string PhonePages = "MENUINICIAL,MENUOPCOES,MENUCAMERA,MENUBANCO,MENUCONTROLES";

    /// <summary>
    /// The four materials are shared by the parts that use them, so a change to one at run time
    /// shows on all of those parts.
    /// </summary>
    private static readonly Material Shell = new(new Color(0.92f, 0.93f, 0.95f), "DroneShell") { smoothness = 0.6f };
    private static readonly Material Dark = new(new Color(0.1f, 0.1f, 0.12f), "DroneDark");
    private static readonly Material Rotor = new(new Color(0.2f, 0.22f, 0.25f), "DroneRotor");
    private static readonly Material Lamp = new(new Color(1f, 0.35f, 0.2f), "DroneLamp") { smoothness = 0.9f };

    /// <param name="restWhileFlying">Entry panels of other forms (the bike's get-on), disabled while the drone flies.</param>
    public static DroneRig Build(Transform canvas, PersonSystem person, bool touch, params Canvas[] restWhileFlying)
    {
        // Stays active throughout, so the key shortcuts and the components that open things work
        // while the drone, its panel or the phone is inactive.
        var holder = new GameObject("GADGETS");
        var sys = holder.AddComponent<DRONESYSTEM>();
        var pilot = person.PERSONPUXAR.transform;

        // The root carries the body: moving it to the launch point moves the drone there.
        var root = new GameObject("DRONEPUXAR");
        // Inactive before the body is added, so nothing falls or flies until ATIVARDRONE has moved
        // the root to the launch point and activated it.
        root.SetActive(false);
        var body = root.AddComponent<Rigidbody>();
        var drone = new GameObject("DRONE");
        drone.transform.SetParent(root.transform, false);
        // The rotor centres lie 0.22 × 0.707 ≈ 0.156 out on each axis and reach 0.1 further, to
        // 0.256, so the half width of 0.275 takes them in.
        drone.AddComponent<BoxCollider>().size = new Vector3(0.55f, 0.16f, 0.55f);
        var flight = drone.AddComponent<FlightController>();
        flight.body = body;
        flight.relaunch = true;
        flight.letterYaw = false;
        // The visible parts hang on a child apart from the collider and the flight controller; the
        // component behind the two roll buttons sits on that child.
        var model = new GameObject("DroneModel");
        model.transform.SetParent(drone.transform, false);
        var roll = model.AddComponent<ROTATEDRONE>();
        Model(model.transform);

        // A child of the pilot, so the launch point moves and turns with the character and stays
        // 1.6 ahead and 1.3 up.
        var launch = new GameObject("posicaodrone");
        launch.transform.SetParent(pilot, false);
        launch.transform.localPosition = new Vector3(0f, 1.3f, 1.6f);
        var bench = new GameObject("BANCODRONE");
        bench.transform.SetParent(pilot, false);
        bench.transform.localPosition = new Vector3(0.35f, 0.08f, 0.45f);
        Part(bench.transform, Vector3.Zero, new Vector3(0.42f, 0.16f, 0.32f), Dark);
        // The case is 0.16 high and its top lies at 0.08; this lid, 0.01 thick and centred at
        // 0.085, rests exactly on it.
        Part(bench.transform, new Vector3(0f, 0.085f, 0f), new Vector3(0.38f, 0.01f, 0.28f), Shell);
        bench.SetActive(false);

        var follow = new GameObject("CAMERADRONE1");
        var cam1 = follow.AddComponent<Camera>();
        cam1.nearClipPlane = 0.1f;
        cam1.farClipPlane = 900f;
        cam1.fieldOfView = 62f;
        cam1.depth = 1f;
        follow.AddComponent<FlightCamera>().target = flight;
        // Only the Camera component is turned off. The object stays active, and DRONESYSTEM
        // switches the component on at launch.
        cam1.enabled = false;
        var nose = new GameObject("CAMERADRONE2");
        var cam2 = nose.AddComponent<Camera>();
        cam2.nearClipPlane = 0.05f;
        cam2.farClipPlane = 600f;
        // The higher depth draws this view after the follow camera's, over it, in a window from
        // 0.72 to 0.98 across and 0.56 to 0.82 in height.
        cam2.depth = 5f;
        cam2.rect = new ViewRect(0.72f, 0.56f, 0.26f, 0.26f);
        var noseView = nose.AddComponent<FlightCamera>();
        noseView.target = flight;
        noseView.view = FlightView.FirstPerson;
        cam2.enabled = false;

        // The drone's panel: put away and the two rolls, and with touch the two sticks.
        var panel = UIObject.Create("CONTROLEDRONE", canvas);
        // Must be inactive before RestWhileShown is added: on an active object its OnEnable would
        // run at once, with panels still empty, and mark the rest as begun.
        panel.SetActive(false);
        panel.Rect().Stretch();
        panel.AddComponent<Canvas>();
        var rest = panel.AddComponent<RestWhileShown>();
        rest.panels.AddRange(restWhileFlying);
        rest.entryPanels = true;
        var putAway = UiKit.Button(panel.transform, "PutAwayDrone", "GUARDAR DRONE (Z)", UiKit.TopLeft, new Vector2(360, 70), new Vector2(216, -150),
            UiKit.PanelTint, sys.DESATIVARDRONE, 28);
        var rollOn = UiKit.Button(panel.transform, "RollDrone", "GIRAR À DIREITA (I)", UiKit.TopLeft, new Vector2(360, 70), new Vector2(216, -240),
            UiKit.PanelTint, roll.RotateButtonClick, 28);
        var rollBack = UiKit.Button(panel.transform, "RollDroneBack", "GIRAR À ESQUERDA (O)", UiKit.TopLeft, new Vector2(360, 70), new Vector2(216, -330),
            UiKit.PanelTint, roll.rotate360negativo, 28);
        // Without touch the two stick fields are left unset.
        if (touch)
        {
            flight.moveStick = TouchStickOn(panel.transform, "DroneMoveStick", UiKit.BottomLeft, new Vector2(230, 230));
            flight.liftStick = TouchStickOn(panel.transform, "DroneLiftStick", UiKit.BottomRight, new Vector2(-230, 230));
        }

        sys.DRONE = drone;
        sys.DRONEPUXAR = root;
        sys.CAMERADRONE1 = cam1;
        sys.CAMERADRONE2 = cam2;
        sys.CAMERAPERSON1 = person.camera1person;
        sys.CAMERAPERSON2 = person.CAMERA2person;
        sys.CANVASPERSON = person.canvasperson;
        sys.posicaodrone = launch.transform;
        sys.animator = person.animator;
        sys.PERSONANIM = WalkingAnimations.Walking;
        sys.ANIMDRONE = WalkingAnimations.Piloting;
        sys.BANCODRONE = bench;
        sys.CONTROLEDRONE = panel;

        // On the on-foot panel: launch, and open the phone; each shows once bought.
        var personPanel = person.canvasperson.transform;
        // A root of its own lets Unlock hide the button without touching the rest of the on-foot
        // panel; the phone button gets one as well.
        var launchRoot = UIObject.Create("DroneLaunch", personPanel);
        launchRoot.Rect().Stretch();
        var launchButton = UiKit.Button(launchRoot.transform, "LaunchDrone", "DRONE (Z)", UiKit.TopRight, new Vector2(260, 70), new Vector2(-166, -240),
            UiKit.PanelTint, sys.ATIVARDRONE, 28);
        var phoneRoot = UIObject.Create("PhoneOpen", personPanel);
        phoneRoot.Rect().Stretch();

        var phone = Phone(canvas, holder, out var cel, out var pageButtons, out var backButtons, out var close);
        // The phone is inactive at this point, so the list is filled before the first OnEnable
        // reads it.
        var phoneRest = phone.AddComponent<RestWhileShown>();
        phoneRest.panels.AddRange(restWhileFlying);
        phoneRest.entryPanels = true;
        var toggle = holder.AddComponent<PhoneToggle>();
        toggle.phone = phone;
        toggle.canvasperson = person.canvasperson;
        toggle.pages = cel;
        // The close button was made with no action because the toggle did not exist yet; it is
        // bound here.
        close.onClick.AddListener(toggle.Close);
        var phoneButton = UiKit.Button(phoneRoot.transform, "PhoneButton", "CELULAR (M)", UiKit.TopRight, new Vector2(260, 70), new Vector2(-166, -330),
            UiKit.PanelTint, toggle.Open, 28);

        var keys = holder.AddComponent<KeyShortcuts>();
        keys.Add(launchButton, DroneKey);
        keys.Add(putAway, DroneKey);
        keys.Add(rollOn, RollKey);
        keys.Add(rollBack, RollBackKey);
        keys.Add(phoneButton, PhoneKey);
        keys.Add(close, PhoneKey);

        var rig = new DroneRig
        {
            Drone = sys, Roll = roll, Phone = cel, Flight = flight, LaunchButtonRoot = launchRoot, PhoneButtonRoot = phoneRoot,
            PhonePanel = phone, LaunchButton = launchButton, PutAwayButton = putAway, RollButton = rollOn, RollBackButton = rollBack,
            PhoneButton = phoneButton, PhoneCloseButton = close, PageButtons = pageButtons, BackButtons = backButtons,
        };
        rig.Unlock();
        return rig;
    }

    private static GameObject Phone(Transform canvas, GameObject holder, out CELULARSYSTEM cel, out Button[] pageButtons, out Button[] backButtons, out Button close)
    {
        var phone = UIObject.Create("CELULAR", canvas);
        phone.SetActive(false);
        phone.Rect().Stretch();
        phone.AddComponent<Canvas>();
        var frame = UiKit.Panel(phone.transform, "PhoneFrame", UiKit.Right, new Vector2(420, 760), new Vector2(-260, 0), UiKit.Ink, 40);
        var screen = UiKit.Panel(frame.transform, "PhoneScreen", UiKit.Centre, new Vector2(380, 660), new Vector2(0, 10), new Color(0.12f, 0.16f, 0.24f), 20);
        close = UiKit.Button(frame.transform, "PhoneClose", "FECHAR (M)", UiKit.Bottom, new Vector2(220, 50), new Vector2(0, 12), UiKit.PanelTint, null, 24);

        // Placed on the holder and not on the phone, so PhoneToggle can call it while the phone is
        // still inactive.
        cel = holder.AddComponent<CELULARSYSTEM>();
        var names = PhonePages.Split(',');
        string[] titles = ["MENU", "OPÇÕES", "CÂMERA", "BANCO", "CONTROLES"];
        string[] bodies =
        [
            "",
            "Som e gráficos ficam\nnas configurações do jogo.",
            "Tira uma foto da cena, sem\nos botões, na pasta Imagens.\nF12 tira em qualquer lugar.",
            "Saldo na carteira do jogo.",
            "DRONE: Z lança e guarda\nW/A/S/D move, setas giram\ne sobem, ESPAÇO/CTRL sobe\ne desce, I e O giram 360°\nCELULAR: M abre e fecha",
        ];
        var pages = new GameObject[5];
        pageButtons = new Button[4];
        // Both arrays skip the home page: backButtons[i] belongs to pages[i + 1], and
        // pageButtons[i] opens that same page.
        backButtons = new Button[4];
        for (int i = 0; i < 5; i++)
        {
            var page = UIObject.Create(names[i], screen.transform);
            page.Rect().Stretch();
            UiKit.Label(page.transform, "Title", titles[i], 34, UiKit.Top, new Vector2(360, 60), new Vector2(0, -20), color: UiKit.Accent, bold: true);
            // The home page gets neither text nor a back button; its space goes to the page
            // buttons added after the loop.
            if (i > 0)
            {
                UiKit.Label(page.transform, "Body", bodies[i], 22, UiKit.Centre, new Vector2(360, 360), new Vector2(0, 40), color: Color.White);
                backButtons[i - 1] = UiKit.Button(page.transform, "Back", "VOLTAR", UiKit.Bottom, new Vector2(200, 56), new Vector2(0, 20), UiKit.PanelTint, cel.MENUCELL, 24);
            }
            pages[i] = page;
        }
        // In page order without the home page, so open[i] pairs with names[i + 1]. The buttons are
        // 80 high and start 100 apart, at -110, -210, -310 and -410, which leaves gaps of 20.
        Action[] open = [cel.OPCOESMNENU, cel.CAMERAMENU, cel.BANCOMENU, cel.CONTROLESMENU];
        for (int i = 0; i < 4; i++)
            pageButtons[i] = UiKit.Button(pages[0].transform, "Open" + names[i + 1], titles[i + 1], UiKit.Top, new Vector2(300, 80), new Vector2(0, -110 - i * 100),
                UiKit.PanelTint, open[i], 28);
        cel.MENUINICIAL = pages[0];
        cel.MENUOPCOES = pages[1];
        cel.MENUCAMERA = pages[2];
        cel.MENUBANCO = pages[3];
        cel.MENUCONTROLES = pages[4];
        // Comes after the page fields are set, and leaves the phone in the state the back buttons
        // lead to.
        cel.MENUCELL();
        return phone;
    }

    private static TouchStick TouchStickOn(Transform panel, string name, Vector2 anchor, Vector2 offset)
    {
        var bg = UiKit.Panel(panel, name, anchor, new Vector2(300, 300), offset, new Color(1f, 1f, 1f, 0.22f), 150);
        var knob = UiKit.Panel(bg.transform, "Knob", UiKit.Centre, new Vector2(130, 130), Vector2.Zero, new Color(1, 1, 1, 0.55f), 65);
        // Touches pass through the knob to the background, whose object carries the TouchStick.
        knob.raycastTarget = false;
        var stick = bg.gameObject.AddComponent<TouchStick>();
        stick.isShared = false;
        stick.handle = knob.rectTransform;
        return stick;
    }

    /// <summary>A quadcopter: a body, four arms on the diagonals with a rotor each, a camera under the nose and two lamps.</summary>
    private static void Model(Transform t)
    {
        Part(t, Vector3.Zero, new Vector3(0.2f, 0.07f, 0.26f), Shell);
        for (int i = 0; i < 4; i++)
        {
            // The angles are 45, 135, 225 and 315 degrees. Sine on x and cosine on z match a turn
            // about y, so the arm's long z side, turned by the same angle, points along dir: for i
            // = 0 that is (0.707, 0, 0.707).
            float a = (45f + 90f * i) * Maths.Deg2Rad;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            // An arm 0.22 long centred at 0.13 runs from 0.02 to 0.24, so the motor at 0.22 stands
            // just inside its end.
            var arm = Part(t, dir * 0.13f, new Vector3(0.03f, 0.025f, 0.22f), Dark);
            arm.localRotation = Rotation.Euler(0f, 45f + 90f * i, 0f);
            Part(t, dir * 0.22f + new Vector3(0f, 0.03f, 0f), new Vector3(0.03f, 0.04f, 0.03f), Dark);
            // The motor's top is at 0.05 and the rotor's underside at 0.052, so they do not cut
            // into each other. Neighbouring rotors are 0.31 apart and 0.2 wide, so they stay clear
            // too.
            Part(t, dir * 0.22f + new Vector3(0f, 0.055f, 0f), new Vector3(0.2f, 0.006f, 0.2f), Rotor);
        }
        Part(t, new Vector3(0f, -0.05f, 0.12f), new Vector3(0.07f, 0.06f, 0.06f), Dark);
        // The body ends at z = 0.13 and the lamp covers 0.13 to 0.14, so it sits on the front
        // face.
        Part(t, new Vector3(-0.07f, 0f, 0.135f), new Vector3(0.03f, 0.02f, 0.01f), Lamp);
        Part(t, new Vector3(0.07f, 0f, 0.135f), new Vector3(0.03f, 0.02f, 0.01f), Lamp);
    }

    /// <summary>
    /// The size goes into the mesh and the scale is left alone, so a part can be rotated afterwards
    /// without distortion. No collider is added; the drone collides through the one box on its own
    /// object.
    /// </summary>
    private static Transform Part(Transform parent, Vector3 at, Vector3 size, Material mat)
    {
        var go = new GameObject(mat.name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Primitives.Box(size);
        r.sharedMaterial = mat;
        return go.transform;
    }
}
