/*
 * Builds the Ferris wheel in its lot's local frame and wires the ride to it. Build raises the
 * frames and axle, hangs the cabins on a wheel object that FerrisWheelMotion turns, and picks one
 * cabin as the seat for the figure and for RideCamera to follow. The RODAGIGANTE component is
 * added before the buttons that call it, and its references are filled in afterwards, so the
 * method has to run to its end before a button is pressed.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Rendering;
using Empina.Engine.UI;
using Empina.Game.Character;
using Empina.Game.Scenes;
using Empina.Game.Shell;

namespace Empina.Game.Attractions;

/// <summary>What the wheel is wired to, for tests.</summary>
public sealed class FerrisWheelRig
{
    public required RODAGIGANTE Ride;
    public required FerrisWheelMotion Motion;
    public required Camera Camera;
    public required Button Enter, Leave;
}

/// <summary>The Ferris wheel on its park block: the turning wheel with its cabins, the seated figure and the ride's camera, the panels.</summary>
public static class FerrisWheelCity
{
    public const string EntryName = "RodaEntry", EnterName = "RodaEnter", RideName = "RodaPanel", LeaveName = "RodaLeave";
    /// <summary>
    /// The axle height must exceed the radius by more than a cabin's drop: the lowest rim point is
    /// at 21 - 18 = 3, and a tub reaches 2.6 below it, leaving 0.4 above the ground.
    /// </summary>
    public const float Radius = 18f, AxleHeight = 21f;
    public const int Cabins = 16;

    private static readonly Material Steel = new(new Color(0.92f, 0.92f, 0.95f), "WheelSteel") { smoothness = 0.7f };
    private static readonly Material Frame = new(new Color(0.85f, 0.15f, 0.2f), "WheelFrame") { smoothness = 0.5f };
    private static readonly Material Lights = Kit.Glow("WheelLights", new Color(1f, 0.85f, 0.3f));
    /// <summary>
    /// Cabins cycle through these by index, so 16 cabins give four of each paint.
    /// </summary>
    private static readonly Material[] CabinPaint =
    {
        new(new Color(0.1f, 0.5f, 0.9f), "CabinBlue"), new(new Color(0.95f, 0.75f, 0.1f), "CabinYellow"),
        new(new Color(0.2f, 0.75f, 0.35f), "CabinGreen"), new(new Color(0.9f, 0.3f, 0.5f), "CabinPink"),
    };
    private static readonly Material Skin = new(new Color(0.75f, 0.55f, 0.42f), "RideSkin");
    private static readonly Material Shirt = new(new Color(0.15f, 0.3f, 0.7f), "RideShirt");
    private static readonly Material Plaza = new(new Color(0.7f, 0.68f, 0.62f), "ParkPaving");

    public static FerrisWheelRig Build(Transform canvas, PersonSystem person, KeyShortcuts keys)
    {
        var lot = CityPlan.FerrisWheel;
        var site = Kit.Site(lot, out var half);
        var st = site.transform;
        Kit.Box(st, "Paving", new Vector3(0f, 0.03f, 0f), new Vector3(46f, 0.06f, 46f), Plaza);
        // Two A-frames either side of the wheel carry the axle (along the street).
        for (int s = -1; s <= 1; s += 2)
            for (int l = -1; l <= 1; l += 2)
            {
                // Each leg is a box centred midway between its foot and the axle end, as long as
                // the distance between them. For the foot at x = 9 that is about 22.8 long, tilted
                // atan2(9, 21), about 23 degrees, so its top leans back to x = 0.
                var leg = new Vector3(l * 9f, 0f, s * 3f);
                var top = new Vector3(0f, AxleHeight, s * 3f);
                var mid = (leg + top) / 2f;
                float len = Vector3.Distance(leg, top);
                float tilt = MathF.Atan2(l * 9f, AxleHeight) * 180f / MathF.PI;
                Kit.Box(st, "Leg", mid, new Vector3(0.7f, len, 0.7f), Frame, solid: true, Rotation.Euler(0f, 0f, tilt));
            }
        // The cylinder stands along y until the 90-degree turn lays it along z, where its 6.6
        // length reaches 3.3 each way, into the frames at 3.
        Kit.Piece(st, "Axle", new Vector3(0f, AxleHeight, 0f), Primitives.Cylinder(0.6f, 6.6f, 16), Frame, Rotation.Euler(90f, 0f, 0f));

        // The wheel turns about the axle (local z); its face looks out to the street.
        var wheelGo = new GameObject("Wheel");
        wheelGo.transform.SetParent(st, false);
        // The wheel's origin sits on the axle, so turning its local rotation spins everything
        // parented to it in place.
        wheelGo.transform.localPosition = new Vector3(0f, AxleHeight, 0f);
        var wt = wheelGo.transform;
        // The two rims stand 1.2 either side of the centre plane, leaving room for the tubs, which
        // reach only 0.9 each way.
        for (int side = -1; side <= 1; side += 2)
            Kit.Piece(wt, "Rim", new Vector3(0f, 0f, side * 1.2f), Primitives.Torus(Radius, 0.25f, 64, 6), Steel, Rotation.Euler(90f, 0f, 0f));
        Kit.Piece(wt, "RimLights", Vector3.Zero, Primitives.Torus(Radius - 0.6f, 0.12f, 64, 4), Lights, Rotation.Euler(90f, 0f, 0f));
        var motion = site.AddComponent<FerrisWheelMotion>();
        motion.wheel = wt;
        Transform? seat = null;
        for (int i = 0; i < Cabins; i++)
        {
            // Cabins are 22.5 degrees apart, with cabin 0 at the top. Index 8 comes to 180
            // degrees, the lowest point while the wheel's angle is 0.
            float a = 360f * i / Cabins;
            Kit.Box(wt, "Spoke", Vector3.Transform(new Vector3(0f, Radius / 2f, 0f), Rotation.Euler(0f, 0f, a)), new Vector3(0.18f, Radius, 0.18f), Steel, false, Rotation.Euler(0f, 0f, a));
            var hang = new GameObject("Cabin" + i);
            hang.transform.SetParent(wt, false);
            // The cabin's origin is its hanging point on the rim and its parts sit below it, so
            // FerrisWheelMotion only has to reset the rotation to keep it upright.
            hang.transform.localPosition = Vector3.Transform(new Vector3(0f, Radius, 0f), Rotation.Euler(0f, 0f, a));
            var ht = hang.transform;
            var paint = CabinPaint[i % CabinPaint.Length];
            Kit.Box(ht, "Hanger", new Vector3(0f, -0.6f, 0f), new Vector3(0.1f, 1.2f, 0.1f), Steel);
            Kit.Box(ht, "Tub", new Vector3(0f, -2.1f, 0f), new Vector3(1.8f, 1f, 1.8f), paint);
            Kit.Box(ht, "Canopy", new Vector3(0f, -1.2f, 0f), new Vector3(2f, 0.12f, 2f), paint);
            motion.cabins.Add(ht);
            // The player boards the cabin at the bottom.
            if (i == Cabins / 2) seat = ht;
        }

        // The player seated in the cabin, and the ride's camera beside him.
        var figure = new GameObject("RODAGIGANTEPLAYER");
        // As a child of the cabin the figure travels round with it and stays upright without code
        // of its own.
        figure.transform.SetParent(seat, false);
        Kit.Box(figure.transform, "Body", new Vector3(0f, -1.35f, 0f), new Vector3(0.45f, 0.6f, 0.3f), Shirt);
        Kit.Piece(figure.transform, "Head", new Vector3(0f, -0.85f, 0f), Primitives.Sphere(0.14f, 12, 8), Skin);
        figure.SetActive(false);
        var camGo = new GameObject("ROTATECAMERA");
        var cam = camGo.AddComponent<Camera>();
        cam.depth = 15f;
        cam.fieldOfView = 60f;
        cam.nearClipPlane = 0.2f;
        cam.farClipPlane = 900f;
        // The camera is not parented to the cabin: RideCamera copies the cabin's position in
        // LateUpdate, after the wheel has turned in Update, and chooses its own heading.
        camGo.AddComponent<RideCamera>().cabin = seat;
        camGo.SetActive(false);

        var ride = site.AddComponent<RODAGIGANTE>();
        var (entryGo, entryCanvas, _) = Kit.Entry(canvas, EntryName, lot.Door, new Vector3(4f, 2.6f, 4f));
        var enter = UiKit.Button(entryGo.transform, EnterName, "RODA GIGANTE: 10 (ENTER)", UiKit.Bottom, new Vector2(560, 100), new Vector2(0, 430),
            UiKit.Accent, ride.ENTRARRODAGIGANTE, 34);
        var panel = Kit.SwitchedPanel(canvas, RideName);
        var leave = UiKit.Button(panel.transform, LeaveName, "SAIR DA RODA (BACKSPACE)", UiKit.Bottom, new Vector2(560, 100), new Vector2(0, 60),
            UiKit.PanelTint, ride.SAIRRODAGIGANTE, 34);

        ride.PERSONSYSTEM = person.PERSONSYSTEM;
        ride.PERSONPUXAR = person.PERSONPUXAR;
        ride.CAMERAPERSON1 = person.camera1person;
        ride.CAMERAPERSON2 = person.CAMERA2person;
        ride.CANVASPERSON = person.canvasperson;
        // One unit in from the door and facing the street, which is still within the entry volume.
        ride.POSICAOPERSONAGEM = Kit.Marker(st, "POSICAOPERSONAGEM", lot.Door + Vector3.Transform(new Vector3(0f, 0f, -1f), lot.Facing), lot.Facing);
        // This panel's object stays active and only its canvas component is toggled, whereas the
        // entry panel's object starts inactive and is shown by its volume.
        ride.CANVASRODAGIGANTE = panel;
        ride.CANVASENTRAR = entryCanvas;
        ride.RODAGIGANTEPLAYER = figure;
        ride.ROTATECAMERA = camGo;
        // The same two keys serve the other attractions too, so they go into the shared set.
        keys.Add(enter, LanHouseCity.EnterKey);
        keys.Add(leave, LanHouseCity.LeaveKey);
        _ = half;
        return new FerrisWheelRig { Ride = ride, Motion = motion, Camera = cam, Enter = enter, Leave = leave };
    }
}
