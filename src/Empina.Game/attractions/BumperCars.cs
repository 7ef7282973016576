/*
 * Builds the bumper-car rink and drives the cars that share it with the player.
 * BumperCarsCity.Build lays out the rink in the lot's local frame, makes the player's car and
 * three others, then wires the AUTOPISTA ride, its panels, camera and keys. Each of the others
 * gets a BumperCarDriver, whose Update writes throttle, brake and steer into its CarController.
 * The player's car root is the shared switch: AUTOPISTA activates it on entry, and the drivers
 * read its active state to choose between wandering and resting.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Packages;
using Empina.Engine.Rendering;
using Empina.Engine.UI;
using Empina.Game.Character;
using Empina.Game.Scenes;
using Empina.Game.Shell;
using Empina.Game.Vehicles;

namespace Empina.Game.Attractions;

/// <summary>A rink car driven by code: wanders to points of the rink, backs off when stuck against something.</summary>
public sealed class BumperCarDriver : Behaviour
{
    public CarController? car;
    /// <summary>The player's car: the others drive only while it does, and rest (their bodies asleep) otherwise.</summary>
    public GameObject? rideCar;
    public Vector3 rinkCentre;
    /// <summary>
    /// World-axis half extents: X runs along world x and Y along world z. Build replaces the
    /// default with values that suit the lot's turn.
    /// </summary>
    public Vector2 rinkHalf = new(12f, 8f);
    /// <summary>Knocks with other cars so far.</summary>
    public int bumps;
    private Vector3 _target;
    /// <summary>
    /// Timers in seconds: _stuck counts up while the car barely moves, and the other two count down
    /// to the end of a reverse and to the next target.
    /// </summary>
    private float _stuck, _backing, _retarget;

    public override void OnEnable() => Retarget();

    private void Retarget()
    {
        _target = rinkCentre + new Vector3(RandomSource.Range(-rinkHalf.X, rinkHalf.X), 0f, RandomSource.Range(-rinkHalf.Y, rinkHalf.Y));
        _retarget = RandomSource.Range(3f, 6f);
    }

    public override void OnCollisionEnter(Engine.Physics.Collision collision)
    {
        // Rails do not count, since they are bare colliders without a CarController. The player's
        // car has no driver of its own, so its knocks are counted only by the cars it meets.
        if (collision.rigidbody != null && collision.rigidbody.GetComponent<CarController>() != null) bumps++;
    }

    public override void Update()
    {
        if (car == null) return;
        // Resting returns before the timers are touched, so they freeze until the player's car is
        // active again. The inputs are zeroed because the controller would otherwise keep the last
        // ones written.
        if (rideCar == null || !rideCar.activeInHierarchy)
        {
            car.throttle = car.brake = car.steer = 0f;
            car.handbrake = true;
            return;
        }
        float dt = Time.deltaTime;
        var t = transform;
        Vector3 to = _target - t.position;
        to.Y = 0f;
        _retarget -= dt;
        // A target is dropped within 2 units, measured flat, or after its 3 to 6 seconds run out,
        // so an unreachable point cannot hold a car for long. The vector above is not recomputed,
        // so the new target steers from the next frame.
        if (to.Length() < 2f || _retarget <= 0f) Retarget();
        // While backing off, the early return stops the pursuit code below from overwriting these
        // inputs. The fixed steer turns the car as it backs, so it does not simply meet the same
        // obstacle head on.
        if (_backing > 0f)
        {
            _backing -= dt;
            car.throttle = 0f;
            car.brake = 1f;
            car.steer = 0.8f;
            return;
        }
        // The dot product is the sine of the angle to the target, positive on the right. A target
        // 30 degrees to the right gives 0.5, doubled to full steer 1; one 10 degrees off gives
        // about 0.17 and a steer of 0.35.
        float side = Vector3.Dot(Maths.Normalized(to), t.right);
        car.steer = Math.Clamp(side * 2f, -1f, 1f);
        car.throttle = 0.8f;
        car.brake = 0f;
        car.handbrake = false;
        // One frame at 0.5 or faster clears the count, so only 1.5 unbroken seconds of near
        // standstill start the 1.2-second reverse.
        _stuck = MathF.Abs(car.forwardSpeed) < 0.5f ? _stuck + dt : 0f;
        if (_stuck > 1.5f) { _stuck = 0f; _backing = 1.2f; }
    }
}

/// <summary>What the rink is wired to, for tests.</summary>
public sealed class BumperCarsRig
{
    public required AUTOPISTA Ride;
    public required CarRig Car;
    public required List<CarRig> Others;
    public required Button Enter, Leave;
}

/// <summary>The bumper-car rink on its park block: a walled floor under a roof, the player's car and three that bump back.</summary>
public static class BumperCarsCity
{
    public const string EntryName = "AutopistaEntry", EnterName = "AutopistaEnter", PanelName = "AutopistaPanel", LeaveName = "AutopistaLeave";
    /// <summary>
    /// Half extents in the lot's frame: X along the street, Y into the lot.
    /// </summary>
    public static readonly Vector2 RinkHalf = new(15f, 11f);

    private static readonly Material Floor = new(new Color(0.3f, 0.32f, 0.4f), "RinkFloor") { smoothness = 0.6f };
    private static readonly Material Rubber = new(new Color(0.1f, 0.1f, 0.1f), "RinkRubber");
    private static readonly Material Roof = new(new Color(0.9f, 0.2f, 0.25f), "RinkRoof");
    private static readonly Material Pole = new(new Color(0.8f, 0.8f, 0.85f), "RinkPole") { smoothness = 0.8f };
    /// <summary>
    /// Car i takes entry i modulo the array length; index 0 is the player's car.
    /// </summary>
    private static readonly Color[] Paints = { new(0.95f, 0.8f, 0.1f), new(0.1f, 0.6f, 0.95f), new(0.2f, 0.8f, 0.3f), new(0.9f, 0.3f, 0.7f) };

    /// <summary>A small slow car: a rink car's motor and steering on the car package.</summary>
    public static CarModel Model(int i) => new("BateBate" + i, CarStyle.Hatch, Paints[i % Paints.Length], new CarTuning
    {
        Mass = 380f, PeakTorque = 70f, TopSpeedKph = 16f, Drive = CarDrive.Rear, Gears = [2.2f], FinalDrive = 4f,
        RedlineRpm = 4000f, PeakRpm = 2500f, ReverseTopKph = 8f, SteerLow = 40f, SteerHigh = 40f, Grip = 1.2f,
    }, 0f);

    public static BumperCarsRig Build(Transform canvas, PersonSystem person, KeyShortcuts keys)
    {
        var lot = CityPlan.BumperCars;
        var site = Kit.Site(lot, out _);
        var st = site.transform;
        Kit.Box(st, "RinkFloor", new Vector3(0f, 0.05f, 0f), new Vector3(RinkHalf.X * 2f, 0.1f, RinkHalf.Y * 2f), Floor, solid: true);
        // The rails are 0.6 thick and centred 0.3 beyond the floor's edge, so their inner faces
        // sit exactly on it, at 15 and 11. The extra 1.2 of length closes the corners.
        for (int s = -1; s <= 1; s += 2)
        {
            Kit.Box(st, "Rail", new Vector3(s * (RinkHalf.X + 0.3f), 0.45f, 0f), new Vector3(0.6f, 0.9f, RinkHalf.Y * 2f + 1.2f), Rubber, solid: true);
            Kit.Box(st, "Rail", new Vector3(0f, 0.45f, s * (RinkHalf.Y + 0.3f)), new Vector3(RinkHalf.X * 2f + 1.2f, 0.9f, 0.6f), Rubber, solid: true);
            for (int k = -1; k <= 1; k += 2)
                Kit.Box(st, "Pole", new Vector3(s * (RinkHalf.X + 0.3f), 2.6f, k * (RinkHalf.Y + 0.3f)), new Vector3(0.3f, 4.2f, 0.3f), Pole, solid: true);
        }
        Kit.Box(st, "Roof", new Vector3(0f, 4.8f, 0f), new Vector3(RinkHalf.X * 2f + 2f, 0.3f, RinkHalf.Y * 2f + 2f), Roof);

        Quaternion facing = lot.Facing;
        CarRig Car(int i, Vector3 local, float yaw)
        {
            // The prefab takes a world pose, hence the conversion from the lot's frame. The 0.12
            // lift starts the car just above the floor's top surface at 0.1.
            var rig = CarPrefab.Build(Model(i), st.TransformPoint(local + new Vector3(0f, 0.12f, 0f)), facing * Kit.Yaw(yaw), "CARROBATEBATE" + i);
            // The rink car's own look over the chassis: a low tub in a rubber ring with a pole to the roof.
            rig.Root.transform.Find(CarPrefab.BodyName)?.gameObject.SetActive(false);
            var rt = rig.Root.transform;
            Kit.Box(rt, "Tub", new Vector3(0f, 0.6f, 0f), new Vector3(1.6f, 0.5f, 3.6f), new Material(Paints[i % Paints.Length], "BumperPaint" + i) { smoothness = 0.8f });
            // The scale squeezes the round ring into an oval with half axes of about 0.94 and 1.9,
            // just outside the tub's 0.8 and 1.8. Like the other added pieces it has no collider.
            Kit.Piece(rt, "Ring", new Vector3(0f, 0.45f, 0f), Primitives.Torus(1.7f, 0.18f, 32, 8), Rubber, null).transform.localScale = new Vector3(0.55f, 1f, 1.12f);
            Kit.Box(rt, "Seat", new Vector3(0f, 1f, -0.5f), new Vector3(1.1f, 0.5f, 0.6f), Rubber);
            Kit.Box(rt, "Mast", new Vector3(0f, 2.2f, -1.3f), new Vector3(0.06f, 2.6f, 0.06f), Pole);
            return rig;
        }
        // The player starts at local z 7 looking into the lot; the others start at z -6 with x at
        // -9, 0 and 9, looking back at him.
        var player = Car(0, new Vector3(0f, 0f, RinkHalf.Y - 4f), 180f);
        var others = new List<CarRig>();
        for (int i = 1; i <= 3; i++)
        {
            var rig = Car(i, new Vector3(-9f + (i - 1) * 9f, 0f, -RinkHalf.Y + 5f), 0f);
            var d = rig.Root.AddComponent<BumperCarDriver>();
            d.car = rig.Controller;
            d.rideCar = player.Root;
            // The halves set below are 3 short of the real rink, so 15 by 11 becomes 12 by 8 and
            // targets keep clear of the rails.
            d.rinkCentre = st.position;
            // The driver's rink in world axes: the lot turns by a quarter, so the halves swap.
            d.rinkHalf = MathF.Abs(MathF.Sin(lot.Yaw * MathF.PI / 180f)) > 0.5f ? new Vector2(RinkHalf.Y - 3f, RinkHalf.X - 3f) : RinkHalf - new Vector2(3f, 3f);
            others.Add(rig);
        }

        // Added before the buttons because their handlers are methods of this instance; its fields
        // are filled further down, ahead of any press.
        var ride = site.AddComponent<AUTOPISTA>();
        var panelGo = UIObject.Create(PanelName, canvas);
        panelGo.Rect().Stretch();
        panelGo.AddComponent<Canvas>();
        player.Controller.controlPanel = panelGo.transform;
        var leave = UiKit.Button(panelGo.transform, LeaveName, "SAIR DO BATE-BATE (BACKSPACE)", UiKit.TopRight, new Vector2(520, 80), new Vector2(-40, -322),
            UiKit.PanelTint, ride.SAIRAUTOPISTA, 28);
        leave.GetComponent<Image>()!.rectTransform.pivot = new Vector2(1, 1);
        panelGo.SetActive(false);
        var camGo = new GameObject("CAMERACARRO") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.depth = 4f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 900f;
        camGo.AddComponent<CarCamera>().target = player.Root.transform;
        camGo.SetActive(false);
        // Inactive until the ride starts, which also keeps the other cars at rest.
        player.Root.SetActive(false);

        var (entryGo, entryCanvas, _) = Kit.Entry(canvas, EntryName, lot.Door, new Vector3(4f, 2.6f, 4f));
        var enter = UiKit.Button(entryGo.transform, EnterName, "BATE-BATE: 10 (ENTER)", UiKit.Bottom, new Vector2(560, 100), new Vector2(0, 430),
            UiKit.Accent, ride.ENTRARAUTOPISTA, 34);

        ride.PERSONSYSTEM = person.PERSONSYSTEM;
        ride.PERSONPUXAR = person.PERSONPUXAR;
        ride.CAMERAPERSON1 = person.camera1person;
        ride.CAMERAPERSON2 = person.CAMERA2person;
        ride.CANVASPERSON = person.canvasperson;
        ride.CARROBATEBATE = player.Root;
        // Copies the car's starting pose into a separate marker, so each ride begins there
        // wherever the last one ended.
        ride.POSICAOCARRO = Kit.Marker(st, "POSICAOCARRO", player.Root.transform.position, player.Root.transform.rotation);
        // One unit from the door towards the lot, since +z faces the street. That is still inside
        // the 4 by 4 entry volume centred on the door.
        ride.POSICAOPERSONAGEM = Kit.Marker(st, "POSICAOPERSONAGEM", lot.Door + Vector3.Transform(new Vector3(0f, 0f, -1f), lot.Facing), lot.Facing);
        ride.CAMERACARRO = camGo;
        ride.CANVAScarro = panelGo;
        ride.CANVASENTRAR = entryCanvas;
        keys.Add(enter, LanHouseCity.EnterKey);
        keys.Add(leave, LanHouseCity.LeaveKey);
        return new BumperCarsRig { Ride = ride, Car = player, Others = others, Enter = enter, Leave = leave };
    }
}
