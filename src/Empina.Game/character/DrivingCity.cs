/*
 * Builds the driving set-up of a vehicle from code: Seat for a car, Cart for the horse cart. Each
 * makes a control panel, a follow camera and an entry panel, all left inactive, and adds a switch
 * component to the vehicle's root. The buttons bind the switch's methods, so the switch is made
 * before them, while its fields are filled in last, once the objects they point to exist.
 * FollowCamera, EntryVolume and Pedals serve both vehicles, and the returned CarSeat or CartSeat
 * holds references to what was built.
 */
using System.Numerics;
using Empina.Engine.Audio;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Packages;
using Empina.Engine.Physics;
using Empina.Engine.Rendering;
using Empina.Engine.UI;
using Empina.Game.Scenes;
using Empina.Game.Shell;
using Empina.Game.Vehicles;

namespace Empina.Game.Character;

/// <summary>What one drivable car of the city is wired to.</summary>
public sealed class CarSeat
{
    public required CarRig Car;
    public required SYSTEMCAR Switch;
    public required GameObject ControlPanel;
    /// <summary>
    /// This is the canvas component; the volume shows and hides the game object that carries it.
    /// </summary>
    public required Canvas EntryPanel;
    public required GameObject Camera;
    public required Button GetIn, GetOut;
    public required atvcanvasperson Volume;
}

/// <summary>What the city's horse cart is wired to.</summary>
public sealed class CartSeat
{
    public required HorseCartRig Cart;
    public required SYSTEMCARROCA Switch;
    public required GameObject ControlPanel;
    public required Canvas EntryPanel;
    public required GameObject Camera;
    public required Button GetOn, GetOff;
}

/// <summary>
/// Makes a car drivable by the walking character: its control panel (the get-out button, the speed,
/// and with touch the pedals and steering), its follow camera, the entry panel shown while the
/// character stands by it, and the <see cref="SYSTEMCAR"/> that switches between them.
/// </summary>
public static class DrivingCity
{
    /// <summary>Gets into and out of a car (shown on its buttons); clear of the riding and walking keys.</summary>
    public const KeyCode CarKey = KeyCode.K;
    public const string PanelPrefix = "CarPanel", EntryPrefix = "CarEntry", CameraPrefix = "CarCamera", VolumeName = "CarEntryVolume";

    public static CarSeat Seat(Transform canvas, PersonSystem person, CarRig car, bool touch, KeyShortcuts keys)
    {
        // The car's name is appended to the object names to tell the cars' objects apart: a car
        // named A gets CarPanelA, CarCameraA and CarEntryA.
        string n = car.Root.name;
        var ct = car.Root.transform;

        // The control panel: a scene object of its own, active exactly while driving.
        var panelGo = UIObject.Create(PanelPrefix + n, canvas);
        panelGo.Rect().Stretch();
        panelGo.AddComponent<Canvas>();
        car.Controller.controlPanel = panelGo.transform;
        // Added before the buttons because they bind its methods. Its fields are still empty here
        // and are set further down, before the method returns.
        var sw = ct.gameObject.AddComponent<SYSTEMCAR>();
        var getOut = UiKit.Button(panelGo.transform, "GetOutButton", "SAIR DO CARRO (K)", UiKit.TopRight, new Vector2(380, 70),
            new Vector2(-36, -322), UiKit.PanelTint, sw.SAIRCARRO, 28);
        // With the pivot in the top right corner, the button hangs left and down from its anchored
        // point, so the offset is measured to that corner and not to the button's middle.
        getOut.GetComponent<Image>()!.rectTransform.pivot = new Vector2(1, 1);
        var speed = UiKit.Label(panelGo.transform, "Speed", "0 km/h", 56, UiKit.Bottom, new Vector2(400, 90), new Vector2(0, 40), bold: true);
        var readout = panelGo.AddComponent<CarSpeedReadout>();
        readout.car = car.Controller;
        readout.label = speed;
        if (touch) Pedals(panelGo.transform, car.Controller);
        panelGo.SetActive(false);

        // The follow component is dropped here because a car keeps CarCamera's own distance and
        // heights; only Cart changes them.
        var (camGo, _) = FollowCamera(CameraPrefix + n, ct);

        var entryGo = UIObject.Create(EntryPrefix + n, canvas);
        entryGo.Rect().Stretch();
        var entry = entryGo.AddComponent<Canvas>();
        var getIn = UiKit.Button(entryGo.transform, "GetInButton", "ENTRAR NO CARRO (K)", UiKit.Bottom, new Vector2(460, 110),
            new Vector2(0, 300), UiKit.Go, sw.ENTRARCARRO, 40);
        entryGo.SetActive(false);

        // EntryVolume centres the box 1.3 above the car's origin, so a height of 2.4 spans 0.1 to
        // 2.5 in the car's local space.
        var volume = EntryVolume(VolumeName, ct, new Vector3(5f, 2.4f, 6.5f), entryGo);

        sw.PERSON = person.PERSONSYSTEM;
        sw.PERSONPUXAR = person.PERSONPUXAR;
        sw.posicaoperson = car.ExitPoint;
        sw.canvasplayer = person.canvasperson;
        sw.canvascarro = panelGo;
        sw.camera1person = person.camera1person;
        sw.CAMERA2person = person.CAMERA2person;
        sw.CAMERACARRO = camGo;
        sw.canvasentrar = entry;

        // Both buttons are registered under the same key, so K serves for getting in and for
        // getting out.
        keys.Add(getIn, CarKey);
        keys.Add(getOut, CarKey);
        return new CarSeat
        {
            Car = car, Switch = sw, ControlPanel = panelGo, EntryPanel = entry, Camera = camGo, GetIn = getIn, GetOut = getOut, Volume = volume,
        };
    }

    /// <summary>
    /// A vehicle's follow camera, off until its vehicle is driven; it carries the listener, so what is
    /// heard while driving is heard from the car.
    /// </summary>
    private static (GameObject, CarCamera) FollowCamera(string name, Transform target)
    {
        var camGo = new GameObject(name) { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 900f;
        cam.fieldOfView = 60f;
        camGo.AddComponent<AudioListener>();
        var follow = camGo.AddComponent<CarCamera>();
        follow.target = target;
        camGo.SetActive(false);
        return (camGo, follow);
    }

    /// <summary>The volume where a vehicle's entry panel shows: round it, carried by it, touching nothing of it.</summary>
    private static atvcanvasperson EntryVolume(string name, Transform vehicle, Vector3 size, GameObject entryPanel)
    {
        var volumeGo = new GameObject(name);
        // Passing false keeps the local pose, so the offset below counts from the vehicle's origin
        // and the volume travels with the vehicle.
        volumeGo.transform.SetParent(vehicle, false);
        volumeGo.transform.localPosition = new Vector3(0f, 1.3f, 0f);
        var box = volumeGo.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        // A body of its own keeps the trigger apart from the vehicle's rigid body. Being kinematic
        // and free of gravity, it goes where its parent transform takes it.
        var vb = volumeGo.AddComponent<Rigidbody>();
        vb.isKinematic = true;
        vb.useGravity = false;
        var volume = volumeGo.AddComponent<atvcanvasperson>();
        volume.Canvas1 = entryPanel;
        // The search takes in inactive children and also returns the box itself, which already
        // hangs under the vehicle, hence the test against it. Colliders added to the vehicle after
        // this call are not covered.
        foreach (var c in vehicle.gameObject.GetComponentsInChildren<Collider>(true))
            if (c != box) Physics.IgnoreCollision(c, box);
        return volume;
    }

    /// <summary>Gets onto and off the horse cart.</summary>
    public const KeyCode CartKey = KeyCode.H;

    /// <summary>The horse cart's set-up: its panel, camera, entry panel and <see cref="SYSTEMCARROCA"/>.</summary>
    public static CartSeat Cart(Transform canvas, PersonSystem person, HorseCartRig cart, bool touch, KeyShortcuts keys)
    {
        // Follows the same order as Seat, but with fixed object names that carry no vehicle name.
        var ct = cart.Root.transform;
        var panelGo = UIObject.Create("CanvasCarroca", canvas);
        panelGo.Rect().Stretch();
        panelGo.AddComponent<Canvas>();
        cart.Controller.controlPanel = panelGo.transform;
        var sw = ct.gameObject.AddComponent<SYSTEMCARROCA>();
        var getOff = UiKit.Button(panelGo.transform, "GetOffCart", "DESCER DA CARROÇA (H)", UiKit.TopRight, new Vector2(440, 70),
            new Vector2(-36, -322), UiKit.PanelTint, sw.SAIRCARROCA, 28);
        getOff.GetComponent<Image>()!.rectTransform.pivot = new Vector2(1, 1);
        // The cart's controller is accepted as a CarController, so the car's pedals work for it
        // unchanged.
        if (touch) Pedals(panelGo.transform, cart.Controller);
        panelGo.SetActive(false);

        var (camGo, follow) = FollowCamera("CameraCarroca", ct);
        follow.distance = 8f;
        follow.height = 3.2f;
        follow.lookHeight = 1.6f;

        var entryGo = UIObject.Create("CartEntry", canvas);
        entryGo.Rect().Stretch();
        var entry = entryGo.AddComponent<Canvas>();
        var getOn = UiKit.Button(entryGo.transform, "GetOnCart", "SUBIR NA CARROÇA (H)", UiKit.Bottom, new Vector2(480, 110),
            new Vector2(0, 300), UiKit.Go, sw.ENTRARCARROÇA, 40);
        entryGo.SetActive(false);
        // A height of 2.6 centred at 1.3 spans 0 to 2.6, so this volume starts level with the
        // cart's origin. The returned volume is not kept in CartSeat; it reaches its panel through
        // Canvas1.
        EntryVolume("CartEntryVolume", ct, new Vector3(4.5f, 2.6f, 7f), entryGo);

        sw.PERSON = person.PERSONSYSTEM;
        sw.PERSONPUXAR = person.PERSONPUXAR;
        sw.posicaoperson = cart.ExitPoint;
        sw.canvasplayer = person.canvasperson;
        sw.canvascarroca = panelGo;
        sw.camera1person = person.camera1person;
        sw.CAMERA2person = person.CAMERA2person;
        sw.CAMERACARROCA = camGo;
        sw.canvasentrar = entry;
        // Seat sets no counterpart to this: only the cart's switch is given a seated figure.
        sw.PERSONSENTADO = cart.SeatedDriver;
        keys.Add(getOn, CartKey);
        keys.Add(getOff, CartKey);
        return new CartSeat { Cart = cart, Switch = sw, ControlPanel = panelGo, EntryPanel = entry, Camera = camGo, GetOn = getOn, GetOff = getOff };
    }

    private static readonly Engine.Mathematics.Color Pad = new(1f, 1f, 1f, 0.22f);

    /// <summary>
    /// Pedals are 190 square and placed 220 apart, which leaves gaps of 30: left and right steering
    /// span 60 to 250 and 280 to 470 from the left edge. The handbrake sits above the throttle by
    /// the same step, 60 + 220 = 280.
    /// </summary>
    private static void Pedals(Transform panel, CarController car)
    {
        Pedal(panel, car, CarPedal.Left, "ESQ.", UiKit.BottomLeft, new Vector2(60, 60));
        Pedal(panel, car, CarPedal.Right, "DIR.", UiKit.BottomLeft, new Vector2(280, 60));
        Pedal(panel, car, CarPedal.Throttle, "ACELERAR", UiKit.BottomRight, new Vector2(-240, 60));
        Pedal(panel, car, CarPedal.Brake, "FREAR", UiKit.BottomRight, new Vector2(-460, 60));
        Pedal(panel, car, CarPedal.Handbrake, "FREIO DE MÃO", UiKit.BottomRight, new Vector2(-240, 280));
    }

    private static void Pedal(Transform panel, CarController car, CarPedal pedal, string label, Vector2 anchor, Vector2 offset)
    {
        var img = UiKit.Panel(panel, "Pedal" + pedal, anchor, new Vector2(190, 190), offset, Pad, 40);
        // Using the anchor as pivot measures the offset from the panel's corner to the pedal's
        // matching corner, so the pedal grows inward from there.
        img.rectTransform.pivot = anchor;
        // The label must not take the touch, or it would cover the pedal image that carries the
        // CarPedalButton.
        UiKit.Label(img.transform, "Label", label, 26, UiKit.Centre, new Vector2(190, 190), Vector2.Zero, bold: true).raycastTarget = false;
        var b = img.gameObject.AddComponent<CarPedalButton>();
        b.car = car;
        b.pedal = pedal;
    }
}
