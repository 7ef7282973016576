using System.Collections.Concurrent;
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Rendering;
using static Empina.Engine.Rendering.Shapes;

namespace Empina.Game.Scenes;

/// <summary>The family a bike belongs to; each has its own frame, bodywork and riding position.</summary>
public enum BikeStyle
{
    /// <summary>The everyday 150 cc commuter: round headlight, upright bars, twin shocks.</summary>
    Street,
    /// <summary>Dual-purpose trail bike: long fork, high fender, knobbly tyres, upswept exhaust.</summary>
    Trail,
    /// <summary>Faired sport bike: clip-ons, windscreen, rear-set pegs, tall tail.</summary>
    Sport,
    /// <summary>Step-through city scooter on big wheels, with leg shield and handlebar cover.</summary>
    Scooter,
}

public enum WheelStyle { Spoked, Cast, Knobbly }

/// <summary>How one bike of the showroom looks.</summary>
public sealed record BikeLook(string Name, BikeStyle Style, Color BodyColor, Color AccentColor, Color SeatColor, WheelStyle Wheels);

/// <summary>
/// Builds the bikes from shared meshes. Layout of a bike (origin on the ground between the wheels, +z forward):
/// <c>Body</c> holds every part that is not a wheel and can pivot about the rear axle for a wheelie;
/// <c>Body/Fork</c> turns about its own y (the steering axis) and carries <c>Handlebar</c> and <c>FrontWheel</c>;
/// <c>RearWheel</c> hangs from the root. Each wheel's <c>WheelMesh</c> spins about its local x.
/// </summary>
public static partial class BikeModels
{
    public const float WheelRadius = 0.31f;
    public const float Wheelbase = 1.3f;
    /// <summary>Distance on the ground from the front contact patch forward to where the steering axis meets it.</summary>
    public const float SteeringTrail = 0.095f;

    public static readonly BikeLook[] Showroom =
    {
        new("Centauro 150", BikeStyle.Street, Color.FromHex(0xC4161C), Color.FromHex(0xE9E9E6), Color.FromHex(0x1A1A1C), WheelStyle.Spoked),
        new("Trilha 190", BikeStyle.Trail, Color.FromHex(0xF0F0EE), Color.FromHex(0xE2401C), Color.FromHex(0x202022), WheelStyle.Knobbly),
        new("Raio 300R", BikeStyle.Sport, Color.FromHex(0x1546A8), Color.FromHex(0xF6C700), Color.FromHex(0x141416), WheelStyle.Cast),
        new("Brisa 110", BikeStyle.Scooter, Color.FromHex(0x4CC2B0), Color.FromHex(0xF3EEDD), Color.FromHex(0x6B4A30), WheelStyle.Cast),
    };

    /// <summary>Material slots: the look decides paint, accent and seat; the rest is shared and vertex-tinted.</summary>
    internal enum Slot { Paint, Accent, Seat, Trim, Metal, Rubber, HeadLamp, TailLamp }

    private const float R = WheelRadius;
    private static readonly Vector3 FrontAxle = new(0, R, Wheelbase / 2);
    private static readonly Vector3 RearAxle = new(0, R, -Wheelbase / 2);
    /// <summary>Chain and sprockets run on the left, inside the swingarm.</summary>
    private const float ChainX = -0.092f;
    private static readonly Quaternion AlongX = Rotation.Euler(0, 0, 90);
    private static readonly Quaternion AlongZ = Rotation.Euler(90, 0, 0);

    private sealed class Model
    {
        public required List<(Slot, Mesh)> Body, Seat, Fork, Bar;
        /// <summary>Tyre, rim, spokes and hub are the same mesh set on both wheels; brakes and sprocket differ.</summary>
        public required List<(Slot, Mesh)> WheelCore, FrontHardware, RearHardware;
        public Vector3 Pivot, BarCentre;
        public Quaternion ForkRot;
        public Vector3 SeatPoint, LeftGrip, RightGrip, LeftPeg, RightPeg;
    }

    private static readonly ConcurrentDictionary<(BikeStyle, WheelStyle), Lazy<Model>> Models = new();

    private static Model ModelFor(BikeStyle style, WheelStyle wheels) =>
        Models.GetOrAdd((style, wheels), k => new Lazy<Model>(() => Make(k.Item1, k.Item2))).Value;

    public static GameObject Build(BikeLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        var m = ModelFor(look.Style, look.Wheels);
        var root = new GameObject(look.Name);

        var body = Group("Body", root.transform, Vector3.Zero, Quaternion.Identity);
        Fill(body, m.Body, look);

        var seat = Group("Seat", body.transform, Vector3.Zero, Quaternion.Identity);
        foreach (var (slot, mesh) in m.Seat) AddRenderer(seat.gameObject, mesh, MaterialFor(slot, look));

        var fork = Group("Fork", body.transform, m.Pivot, m.ForkRot);
        Fill(fork, m.Fork, look);

        var barLocal = Vector3.Transform(m.BarCentre - m.Pivot, Quaternion.Inverse(m.ForkRot));
        var bar = Group("Handlebar", fork, barLocal, Quaternion.Identity);
        Fill(bar, m.Bar, look);

        // The front wheel rides in the fork so steering turns it; its own axes stay level with the bike at rest.
        var unrake = Quaternion.Inverse(m.ForkRot);
        var front = Group("FrontWheel", fork, Vector3.Transform(FrontAxle - m.Pivot, unrake), unrake);
        var frontSpin = Group("WheelMesh", front, Vector3.Zero, Quaternion.Identity);
        Fill(frontSpin, m.WheelCore, look);
        Fill(frontSpin, m.FrontHardware, look, "Brake");

        var rear = Group("RearWheel", root.transform, RearAxle, Quaternion.Identity);
        var rearSpin = Group("WheelMesh", rear, Vector3.Zero, Quaternion.Identity);
        Fill(rearSpin, m.WheelCore, look);
        Fill(rearSpin, m.RearHardware, look, "Brake");

        Marker("SeatPoint", body, m.SeatPoint);
        Marker("LeftPeg", body, m.LeftPeg);
        Marker("RightPeg", body, m.RightPeg);
        Marker("LeftGrip", bar, m.LeftGrip);
        Marker("RightGrip", bar, m.RightGrip);
        BikeWorkshopParts.Add(root);
        return root;
    }

    private static Transform Group(string name, Transform parent, Vector3 localPosition, Quaternion localRotation)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        go.transform.localRotation = localRotation;
        return go.transform;
    }

    private static void Marker(string name, Transform parent, Vector3 bikeSpace)
    {
        // Built at the origin, so bike space is world space here.
        var t = Group(name, parent, Vector3.Zero, Quaternion.Identity);
        t.position = bikeSpace;
    }

    private static void Fill(Transform group, List<(Slot, Mesh)> parts, BikeLook look, string? name = null)
    {
        foreach (var (slot, mesh) in parts)
        {
            var go = new GameObject(name ?? slot.ToString());
            go.transform.SetParent(group, false);
            AddRenderer(go, mesh, MaterialFor(slot, look));
        }
    }

    private static void AddRenderer(GameObject go, Mesh mesh, Material material)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
    }

    private static Material MaterialFor(Slot slot, BikeLook look) => slot switch
    {
        Slot.Paint => Palette.Paint(look.BodyColor),
        Slot.Accent => Palette.Paint(look.AccentColor, 0.6f),
        Slot.Seat => Palette.Paint(look.SeatColor, 0.2f),
        Slot.Trim => Palette.Trim,
        Slot.Metal => Palette.Metal,
        Slot.Rubber => Palette.Rubber,
        Slot.HeadLamp => Palette.HeadLamp,
        _ => Palette.TailLamp,
    };

    private static Model Make(BikeStyle style, WheelStyle wheels)
    {
        Kit k = style switch
        {
            BikeStyle.Trail => new Kit(27f, 0.97f, 0.22f),
            BikeStyle.Sport => new Kit(24f, 0.80f, 0.075f),
            BikeStyle.Scooter => new Kit(27f, 0.80f, 0.27f),
            _ => new Kit(26f, 0.86f, 0.22f),
        };
        switch (style)
        {
            case BikeStyle.Trail: Trail(k); break;
            case BikeStyle.Sport: Sport(k); break;
            case BikeStyle.Scooter: Scooter(k); break;
            default: Street(k); break;
        }
        float tyre = style switch { BikeStyle.Sport => 0.058f, BikeStyle.Trail => 0.044f, BikeStyle.Scooter => 0.042f, _ => 0.047f };
        var frontBrake = style switch { BikeStyle.Sport => Brake.TwinDisc, BikeStyle.Scooter => Brake.Drum, _ => Brake.Disc };
        var rearBrake = style is BikeStyle.Sport or BikeStyle.Trail ? Brake.Disc : Brake.Drum;
        WheelCore(k.Wheel, wheels, tyre);
        WheelHardware(k.FrontHardware, frontBrake, sprocket: false);
        WheelHardware(k.RearHardware, rearBrake, sprocket: true);
        string n = style.ToString();
        return new Model
        {
            Body = k.Body.Build(n + ".Body"), Seat = k.Seat.Build(n + ".Seat"), Fork = k.Fork.Build(n + ".Fork"),
            Bar = k.Bar.Build(n + ".Handlebar"), WheelCore = k.Wheel.Build(n + ".Wheel"),
            FrontHardware = k.FrontHardware.Build(n + ".FrontBrake"), RearHardware = k.RearHardware.Build(n + ".RearBrake"),
            Pivot = k.Pivot, BarCentre = k.BarCentre, ForkRot = k.ForkRot,
            SeatPoint = k.SeatPoint, LeftGrip = k.LeftGrip, RightGrip = k.RightGrip, LeftPeg = k.LeftPeg, RightPeg = k.RightPeg,
        };
    }
}
