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
public static class BikeModels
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

    // ====================================================================== assembly kit

    /// <summary>Builders for one model, plus the steering geometry every part is placed against.</summary>
    private sealed class Kit
    {
        public readonly PartSet<Slot> Body = new(), Seat = new(), Wheel = new(), FrontHardware = new(), RearHardware = new();
        public readonly PartSet<Slot> Fork, Bar;
        public readonly Quaternion ForkRot;
        /// <summary>Steering axis (up, tilted back by the rake) and the direction square to it, forward.</summary>
        public readonly Vector3 Pivot, U, N, BarCentre;
        public Vector3 SeatPoint, LeftGrip, RightGrip, LeftPeg, RightPeg;

        public Kit(float rakeDeg, float pivotHeight, float barOffset)
        {
            ForkRot = Rotation.Euler(-rakeDeg, 0, 0);
            U = Vector3.Transform(Vector3.UnitY, ForkRot);
            N = Vector3.Transform(Vector3.UnitZ, ForkRot);
            var ground = new Vector3(0, 0, Wheelbase / 2 + SteeringTrail);
            Pivot = ground + U * (pivotHeight / U.Y);
            BarCentre = Pivot + U * barOffset;
            Fork = new PartSet<Slot>(TRS(Pivot, ForkRot, Vector3.One));
            Bar = new PartSet<Slot>(TRS(BarCentre, ForkRot, Vector3.One));
        }

        /// <summary>A point given in steering coordinates: along the axis, forward of it, and sideways.</summary>
        public Vector3 Steer(float along, float ahead, float x = 0) => Pivot + U * along + N * ahead + new Vector3(x, 0, 0);
        public float AxleAlong => Vector3.Dot(FrontAxle - Pivot, U);
        public float AxleAhead => Vector3.Dot(FrontAxle - Pivot, N);
        /// <summary>A shape aligned with the fork, at a bike-space point.</summary>
        public Matrix4x4 Raked(Vector3 at, Vector3 scale) => TRS(at, ForkRot, scale);
    }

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

    private static Shapes.Section S(float z, float y, float halfWidth, float halfHeight) => new(z, y, halfWidth, halfHeight);

    private static Mesh Hull(float squareness, params Shapes.Section[] sections) => Loft(sections, squareness);

    private static IEnumerable<float> Sides() { yield return 1f; yield return -1f; }

    private static Vector3 Mirror(Vector3 v, float side) => new(v.X * side, v.Y, v.Z);

    // ====================================================================== wheels

    private enum Brake { Drum, Disc, TwinDisc }

    /// <summary>Tyre, rim, spokes and hub in the wheel's own space: axle along x, centre at the origin.</summary>
    private static void WheelCore(PartSet<Slot> w, WheelStyle style, float tyreMinor)
    {
        bool knobbly = style == WheelStyle.Knobbly;
        float knob = knobbly ? 0.011f : 0f;
        float major = R - tyreMinor - knob;
        // 40 segments keep a vertex exactly at the bottom, so the tyre sits on y = -R.
        w.Add(Slot.Rubber, Torus(major, tyreMinor, 40, 12), TRS(Vector3.Zero, AlongX, Vector3.One));
        if (knobbly)
        {
            const int count = 32;
            for (int i = 0; i < count; i++)
            {
                float a = MathF.Tau * i / count;
                var spin = Rotation.AngleAxis(a * Maths.Rad2Deg, Vector3.UnitX);
                if (i % 2 == 0)
                    w.Add(Slot.Rubber, Box, TRS(Vector3.Transform(new Vector3(0, R - knob * 0.5f, 0), spin), spin, new Vector3(0.024f, knob, 0.022f)));
                foreach (float side in Sides())
                {
                    // Shoulder knobs lean out with the tyre's curve.
                    float off = (i % 2 == 0 ? 0.027f : 0.03f) * side;
                    float h = major + MathF.Sqrt(MathF.Max(0f, tyreMinor * tyreMinor - off * off));
                    var lean = Rotation.AngleAxis(-side * 40f, Vector3.UnitZ);
                    w.Add(Slot.Rubber, Box, TRS(Vector3.Transform(new Vector3(off, h + knob * 0.3f, 0), spin), spin * lean, new Vector3(0.02f, knob, 0.02f)));
                }
            }
        }

        float rimR = major - tyreMinor * 0.75f;
        bool cast = style == WheelStyle.Cast;
        var rimSlot = cast ? Slot.Accent : Slot.Metal;
        var rimTint = style == WheelStyle.Knobbly ? Palette.PlasticBlack : cast ? Color.White : Palette.Chrome;
        w.Add(rimSlot, Torus(rimR, 0.011f, 40, 8), TRS(Vector3.Zero, AlongX, new Vector3(1, 2.1f, 1)), rimTint);
        w.Add(Slot.Metal, Cylinder(16), TRS(Vector3.Zero, AlongX, new Vector3(0.052f, 0.13f, 0.052f)), Palette.Alloy);

        float spokeEnd = rimR - 0.008f;
        if (cast)
        {
            for (int i = 0; i < 5; i++)
            {
                float a = MathF.Tau * i / 5;
                var hub = new Vector3(0, MathF.Cos(a), MathF.Sin(a)) * 0.05f;
                foreach (float s in Sides())
                {
                    float b = a + s * 0.13f;
                    w.Add(Slot.Accent, Box, Beam(hub, new Vector3(0, MathF.Cos(b), MathF.Sin(b)) * spokeEnd, 0.018f, 0.02f));
                }
            }
        }
        else
        {
            foreach (float s in Sides())
                w.Add(Slot.Metal, Cylinder(16), TRS(new Vector3(0.045f * s, 0, 0), AlongX, new Vector3(0.064f, 0.008f, 0.064f)), Palette.Alloy);
            const int spokes = 32;
            for (int i = 0; i < spokes; i++)
            {
                float a = MathF.Tau * i / spokes;
                float side = i % 2 == 0 ? 1f : -1f;
                float lace = (i / 2) % 2 == 0 ? 0.32f : -0.32f;
                var hub = new Vector3(0.042f * side, MathF.Cos(a) * 0.056f, MathF.Sin(a) * 0.056f);
                var rim = new Vector3(0.01f * side, MathF.Cos(a + lace) * spokeEnd, MathF.Sin(a + lace) * spokeEnd);
                w.Add(Slot.Metal, Cylinder(4), Tube(hub, rim, 0.0024f), Palette.Chrome);
            }
        }

    }

    /// <summary>Brake disc, drum and (rear) sprocket, in wheel space.</summary>
    private static void WheelHardware(PartSet<Slot> w, Brake brake, bool sprocket)
    {
        void Disc(float x, float r)
        {
            w.Add(Slot.Metal, Cylinder(28), TRS(new Vector3(x, 0, 0), AlongX, new Vector3(r, 0.005f, r)), new Color(0.72f, 0.72f, 0.74f));
            w.Add(Slot.Metal, Cylinder(16), TRS(new Vector3(x, 0, 0), AlongX, new Vector3(r * 0.55f, 0.008f, r * 0.55f)), Palette.DarkSteel);
        }
        switch (brake)
        {
            case Brake.Disc: Disc(-0.062f, sprocket ? 0.11f : 0.13f); break;
            case Brake.TwinDisc: Disc(-0.064f, 0.15f); Disc(0.064f, 0.15f); break;
            default:
                w.Add(Slot.Metal, Cylinder(20), TRS(new Vector3(sprocket ? 0.068f : -0.06f, 0, 0), AlongX, new Vector3(0.078f, 0.036f, 0.078f)), Palette.Alloy);
                break;
        }
        if (sprocket)
        {
            w.Add(Slot.Metal, Cylinder(20), TRS(new Vector3(ChainX, 0, 0), AlongX, new Vector3(0.092f, 0.006f, 0.092f)), Palette.DarkSteel);
            for (int i = 0; i < 36; i++)
            {
                float a = MathF.Tau * i / 36;
                var p = new Vector3(ChainX, MathF.Cos(a) * 0.095f, MathF.Sin(a) * 0.095f);
                w.Add(Slot.Metal, Box, TRS(p, Rotation.AngleAxis(a * Maths.Rad2Deg, Vector3.UnitX), new Vector3(0.006f, 0.01f, 0.007f)), Palette.DarkSteel);
            }
        }
    }

    // ====================================================================== shared body parts

    /// <summary>Crankcase, finned cylinder and head. The cylinder leans forward by <paramref name="leanDeg"/> from vertical.</summary>
    private static Vector3 Engine(Kit k, Vector3 crank, Vector3 crankSize, Vector3 cylBase, float leanDeg, int fins = 7)
    {
        var b = k.Body;
        b.Add(Slot.Metal, Box, At(crank, crankSize), Palette.Alloy);
        b.Add(Slot.Metal, Cylinder(20), TRS(crank + new Vector3(0, -0.02f, crankSize.Z * 0.38f), AlongX, new Vector3(crankSize.Y * 0.42f, crankSize.X * 0.95f, crankSize.Y * 0.42f)), Palette.Alloy);
        // Clutch cover on the right, stator cover on the left.
        b.Add(Slot.Metal, Cylinder(24), TRS(crank + new Vector3(crankSize.X * 0.5f + 0.012f, 0, -0.02f), AlongX, new Vector3(0.1f, 0.035f, 0.1f)), new Color(0.72f, 0.73f, 0.75f));
        b.Add(Slot.Metal, Cylinder(24), TRS(crank + new Vector3(-crankSize.X * 0.5f - 0.01f, 0.01f, 0.05f), AlongX, new Vector3(0.085f, 0.03f, 0.085f)), new Color(0.72f, 0.73f, 0.75f));

        var q = Rotation.Euler(leanDeg, 0, 0);
        var axis = Vector3.Transform(Vector3.UnitY, q);
        b.Add(Slot.Metal, Cylinder(16), TRS(cylBase + axis * 0.09f, q, new Vector3(0.05f, 0.18f, 0.05f)), Palette.DarkSteel);
        for (int i = 0; i < fins; i++)
        {
            var c = cylBase + axis * (0.02f + 0.022f * i);
            b.Add(Slot.Metal, Box, TRS(c, q, new Vector3(0.15f, 0.007f, 0.13f)), i % 2 == 0 ? Palette.Alloy : new Color(0.55f, 0.56f, 0.58f));
        }
        var head = cylBase + axis * 0.205f;
        b.Add(Slot.Metal, Box, TRS(head, q, new Vector3(0.16f, 0.05f, 0.15f)), Palette.Alloy);
        b.Add(Slot.Metal, Box, TRS(head + axis * 0.035f, q, new Vector3(0.12f, 0.025f, 0.1f)), new Color(0.78f, 0.79f, 0.8f));
        // Returns the exhaust port: the front face of the head.
        return head + Vector3.Transform(new Vector3(0, -0.01f, 0.08f), q);
    }

    private static void Exhaust(Kit k, Vector3[] path, Vector3 mufflerFrom, Vector3 mufflerTo, float radius, Color muffler, bool shield = true)
    {
        var b = k.Body;
        for (int i = 0; i + 1 < path.Length; i++)
        {
            b.Add(Slot.Metal, Cylinder(10), Tube(path[i], path[i + 1], 0.019f), Palette.Chrome);
            if (i > 0) b.Add(Slot.Metal, Sphere(10, 6), At(path[i], new Vector3(0.019f)), Palette.Chrome);
        }
        b.Add(Slot.Metal, Cylinder(10), Tube(path[^1], mufflerFrom, 0.022f), Palette.Chrome);
        var dir = Vector3.Normalize(mufflerTo - mufflerFrom);
        b.Add(Slot.Metal, Cone(1f / 0.4f, 16), Tube(mufflerFrom - dir * 0.06f, mufflerFrom, radius * 0.4f), muffler);
        b.Add(Slot.Metal, Cylinder(16), Tube(mufflerFrom, mufflerTo, radius), muffler);
        b.Add(Slot.Trim, Cylinder(16), Tube(mufflerTo, mufflerTo + dir * 0.012f, radius * 0.92f), Palette.PlasticBlack);
        b.Add(Slot.Metal, Cylinder(10), Tube(mufflerTo, mufflerTo + dir * 0.04f, radius * 0.3f), Palette.Chrome);
        if (shield)
        {
            // A black heat shield on the outside of the muffler, where a leg would touch it.
            var mid = Vector3.Lerp(mufflerFrom, mufflerTo, 0.4f) + new Vector3(radius * 0.75f, 0, 0);
            b.Add(Slot.Trim, Box, Beam(mid - dir * 0.12f, mid + dir * 0.12f, 0.012f, radius * 1.3f), Palette.PlasticBlack);
        }
    }

    private static void Swingarm(Kit k, Vector3 pivot, float armX, float width, float height, Slot slot, Color tint)
    {
        var b = k.Body;
        foreach (float s in Sides())
        {
            b.Add(slot, Box, Beam(new Vector3(armX * s, pivot.Y, pivot.Z), new Vector3(armX * s, R, RearAxle.Z - 0.02f), width, height), tint);
            b.Add(Slot.Metal, Cylinder(12), TRS(new Vector3((armX + width * 0.5f + 0.008f) * s, R, RearAxle.Z), AlongX, new Vector3(0.016f, 0.016f, 0.016f)), Palette.Chrome);
        }
        b.Add(slot, Box, At(new Vector3(0, pivot.Y - 0.01f, pivot.Z - 0.08f), new Vector3(armX * 2, height * 0.8f, 0.04f)), tint);
        b.Add(Slot.Metal, Cylinder(12), TRS(pivot, AlongX, new Vector3(0.018f, armX * 2 + 0.06f, 0.018f)), Palette.Chrome);
        b.Add(Slot.Metal, Cylinder(8), TRS(RearAxle, AlongX, new Vector3(0.012f, armX * 2 + 0.04f, 0.012f)), Palette.Chrome);
    }

    private static void Shock(Kit k, Vector3 bottom, Vector3 top, float springR, Color springTint)
    {
        var b = k.Body;
        b.Add(Slot.Metal, Cylinder(10), Tube(bottom, top, 0.013f), Palette.Chrome);
        b.Add(Slot.Trim, Cylinder(10), Tube(Vector3.Lerp(bottom, top, 0.55f), top, 0.021f), Palette.PlasticBlack);
        var axis = Vector3.Normalize(top - bottom);
        var q = Rotation.FromToRotation(Vector3.UnitY, axis);
        for (int i = 0; i < 10; i++)
            b.Add(Slot.Accent, Torus(springR, 0.0055f, 10, 4), TRS(Vector3.Lerp(bottom, top, 0.12f + 0.075f * i), q, Vector3.One), springTint);
        foreach (var eye in new[] { bottom, top })
            b.Add(Slot.Trim, Cylinder(10), TRS(eye, AlongX, new Vector3(0.016f, 0.03f, 0.016f)), Palette.PlasticBlack);
    }

    private static void Chain(Kit k, Vector3 frontSprocket, bool fullCase)
    {
        var b = k.Body;
        const float fr = 0.045f, rr = 0.097f;
        var rear = new Vector3(ChainX, R, RearAxle.Z);
        var fs = new Vector3(ChainX, frontSprocket.Y, frontSprocket.Z);
        b.Add(Slot.Metal, Box, Beam(fs + new Vector3(0, fr, 0), rear + new Vector3(0, rr, 0), 0.012f, 0.009f), Palette.DarkSteel);
        b.Add(Slot.Metal, Box, Beam(fs - new Vector3(0, fr, 0), rear - new Vector3(0, rr, 0), 0.012f, 0.009f), Palette.DarkSteel);
        b.Add(Slot.Metal, Cylinder(16), TRS(fs, AlongX, new Vector3(fr, 0.012f, fr)), Palette.DarkSteel);
        // Sprocket cover.
        b.Add(Slot.Trim, Box, At(fs + new Vector3(-0.018f, 0.005f, 0.01f), new Vector3(0.02f, 0.11f, 0.12f)), Palette.PlasticBlack);
        if (fullCase)
        {
            var hull = Hull(4f, S(RearAxle.Z - 0.11f, 0, 0.02f, 0.09f), S(RearAxle.Z, 0, 0.022f, 0.115f), S(fs.Z, 0, 0.022f, 0.065f), S(fs.Z + 0.05f, 0, 0.02f, 0.05f));
            b.Add(Slot.Trim, hull, Matrix4x4.CreateTranslation(ChainX - 0.004f, (R + fs.Y) * 0.5f, 0), Palette.PlasticBlack);
            return;
        }
        // Guard over the top run.
        var from = fs + new Vector3(-0.006f, fr + 0.03f, -0.03f);
        var to = rear + new Vector3(-0.006f, rr + 0.03f, 0.14f);
        b.Add(Slot.Trim, Box, Beam(from, to, 0.045f, 0.008f), Palette.PlasticBlack);
        b.Add(Slot.Trim, Box, Beam(from + new Vector3(-0.023f, -0.022f, 0), to + new Vector3(-0.023f, -0.022f, 0), 0.005f, 0.045f), Palette.PlasticBlack);
    }

    /// <summary>Rider pegs (and passenger pegs when given); records the foot markers.</summary>
    private static void Pegs(Kit k, Vector3 right, Vector3? passenger, bool serrated)
    {
        var b = k.Body;
        foreach (float s in Sides())
        {
            var p = Mirror(right, s);
            if (serrated)
                b.Add(Slot.Metal, Box, At(p, new Vector3(0.1f, 0.02f, 0.045f)), Palette.DarkSteel);
            else
                b.Add(Slot.Rubber, Cylinder(10), TRS(p, AlongX, new Vector3(0.017f, 0.11f, 0.017f)));
            b.Add(Slot.Trim, Box, At(p + new Vector3(-0.06f * s, 0.01f, 0), new Vector3(0.025f, 0.05f, 0.05f)), Palette.FrameBlack);
            if (passenger is Vector3 pp)
            {
                var q = Mirror(pp, s);
                b.Add(Slot.Rubber, Cylinder(8), TRS(q, AlongX, new Vector3(0.013f, 0.08f, 0.013f)));
                b.Add(Slot.Trim, Box, Beam(q + new Vector3(-0.04f * s, 0, 0), q + new Vector3(-0.05f * s, 0.16f, -0.1f), 0.012f, 0.025f), Palette.FrameBlack);
            }
        }
        // Gear lever on the left, brake pedal on the right.
        b.Add(Slot.Metal, Cylinder(6), Tube(Mirror(right, -1) + new Vector3(0.06f, 0.03f, 0.02f), Mirror(right, -1) + new Vector3(0.04f, 0.04f, 0.16f), 0.007f), Palette.DarkSteel);
        b.Add(Slot.Metal, Cylinder(6), Tube(right + new Vector3(-0.06f, -0.02f, 0.0f), right + new Vector3(-0.04f, -0.03f, 0.17f), 0.007f), Palette.DarkSteel);
        k.RightPeg = right + new Vector3(0, 0.018f, 0);
        k.LeftPeg = Mirror(k.RightPeg, -1);
    }

    /// <summary>Tail light, Mercosul-style number plate with its blue band, and the rear indicators.</summary>
    private static void Tail(Kit k, Vector3 lamp, Vector3 lampSize, Vector3 plate, float plateTiltDeg, Vector3 rightIndicator)
    {
        var b = k.Body;
        b.Add(Slot.Trim, Box, At(lamp + new Vector3(0, 0, 0.012f), lampSize + new Vector3(0.012f, 0.012f, 0)), Palette.PlasticBlack);
        b.Add(Slot.TailLamp, Box, At(lamp, lampSize));
        var tilt = Rotation.Euler(-plateTiltDeg, 0, 0);
        b.Add(Slot.Trim, Box, TRS(plate, tilt, new Vector3(0.2f, 0.13f, 0.006f)), Palette.PlateWhite);
        b.Add(Slot.Trim, Box, TRS(plate + Vector3.Transform(new Vector3(0, 0.052f, -0.0015f), tilt), tilt, new Vector3(0.2f, 0.026f, 0.006f)), Palette.PlateBlue);
        b.Add(Slot.Trim, Box, TRS(plate + Vector3.Transform(new Vector3(0, 0, 0.006f), tilt), tilt, new Vector3(0.21f, 0.14f, 0.006f)), Palette.PlasticBlack);
        b.Add(Slot.Trim, Box, Beam(plate + Vector3.Transform(new Vector3(0, 0.06f, 0.01f), tilt), lamp + new Vector3(0, -lampSize.Y * 0.4f, 0.02f), 0.06f, 0.01f), Palette.PlasticBlack);
        foreach (float s in Sides())
        {
            var ind = Mirror(rightIndicator, s);
            b.Add(Slot.Trim, Cylinder(6), Tube(ind - new Vector3(0.07f * s, 0, 0), ind, 0.007f), Palette.PlasticBlack);
            b.Add(Slot.Trim, Box, At(ind + new Vector3(0.015f * s, 0, 0), new Vector3(0.035f, 0.028f, 0.04f)), Palette.Amber);
        }
    }

    private static void ForkTubes(Kit k, float spacing, float upperR, float lowerR, float lowerLength, Color upper, Color lower, bool inverted, bool caliper = true)
    {
        var f = k.Fork;
        float ahead = k.AxleAhead, axle = k.AxleAlong;
        const float topClamp = 0.10f, bottomClamp = -0.10f;
        foreach (float s in Sides())
        {
            Vector3 Along(float a) => k.Steer(a, ahead, spacing * s);
            if (inverted)
            {
                // Fat outer tubes up top, thin stanchions below, an axle clamp at the bottom.
                f.Add(Slot.Metal, Cylinder(14), Tube(Along(axle + lowerLength), Along(topClamp + 0.05f), upperR), upper);
                f.Add(Slot.Metal, Cylinder(14), Tube(Along(axle - 0.02f), Along(axle + lowerLength + 0.02f), lowerR), lower);
                f.Add(Slot.Trim, Box, k.Raked(Along(axle + 0.01f), new Vector3(lowerR * 2.6f, 0.08f, lowerR * 3f)), Palette.FrameBlack);
            }
            else
            {
                f.Add(Slot.Metal, Cylinder(14), Tube(Along(axle + lowerLength - 0.02f), Along(topClamp + 0.03f), upperR), upper);
                f.Add(Slot.Metal, Cylinder(14), Tube(Along(axle - 0.03f), Along(axle + lowerLength), lowerR), lower);
                f.Add(Slot.Metal, Sphere(12, 6), TRS(Along(axle - 0.03f), k.ForkRot, new Vector3(lowerR)), lower);
            }
            f.Add(Slot.Metal, Cylinder(12), TRS(Along(topClamp + 0.035f), k.ForkRot, new Vector3(upperR * 0.8f, 0.012f, upperR * 0.8f)), Palette.Chrome);
        }
        foreach (float at in new[] { topClamp, bottomClamp })
            f.Add(Slot.Trim, Box, k.Raked(k.Steer(at, ahead * 0.5f), new Vector3(spacing * 2 + upperR * 3f, 0.03f, ahead + upperR * 3f + 0.03f)), Palette.FrameBlack);
        f.Add(Slot.Metal, Cylinder(10), TRS(FrontAxle, AlongX, new Vector3(0.011f, spacing * 2 + 0.05f, 0.011f)), Palette.Chrome);
        // Brake caliper behind the left leg, astride the disc.
        if (caliper) f.Add(Slot.Metal, Box, k.Raked(k.Steer(axle + 0.09f, ahead - 0.07f, -0.066f), new Vector3(0.028f, 0.09f, 0.045f)), new Color(0.35f, 0.36f, 0.38f));
    }

    private static void Headlight(PartSet<Slot> p, Vector3 centre, float radius, float depth, Slot housing)
    {
        p.Add(housing, Cylinder(20), TRS(centre, AlongZ, new Vector3(radius, depth, radius)));
        p.Add(Slot.Metal, Torus(radius * 0.93f, radius * 0.09f, 24, 6), TRS(centre + new Vector3(0, 0, depth * 0.5f), AlongZ, Vector3.One), Palette.Chrome);
        p.Add(Slot.HeadLamp, Sphere(16, 8), At(centre + new Vector3(0, 0, depth * 0.5f), new Vector3(radius * 0.88f, radius * 0.88f, radius * 0.35f)));
    }

    private static void MirrorOn(PartSet<Slot> p, Vector3 foot, Vector3 head, Vector2 size)
    {
        p.Add(Slot.Metal, Cylinder(6), Tube(foot, head, 0.0065f), Palette.Chrome);
        p.Add(Slot.Trim, Cylinder(16), TRS(head, AlongZ, new Vector3(size.X, 0.022f, size.Y)), Palette.PlasticBlack);
        p.Add(Slot.Metal, Cylinder(16), TRS(head + new Vector3(0, 0, -0.012f), AlongZ, new Vector3(size.X * 0.86f, 0.004f, size.Y * 0.84f)), Palette.MirrorGlass);
    }

    /// <summary>
    /// A bar from a root point (right side, relative to the bar centre) bent back to the right bar end, mirrored
    /// to the left; <paramref name="crossbar"/> joins the two roots. Records the grip markers.
    /// </summary>
    private static void Handlebar(Kit k, Vector3 root, Vector3 end, float riser, float mirrorRise, bool guards, bool crossbar = true)
    {
        var h = k.Bar;
        var c = k.BarCentre;
        foreach (float s in Sides())
        {
            var bend = c + Mirror(root, s);
            var tip = c + Mirror(end, s);
            h.Add(Slot.Metal, Cylinder(10), Tube(bend, tip, 0.011f), Palette.Chrome);
            if (crossbar) h.Add(Slot.Metal, Sphere(8, 5), At(bend, new Vector3(0.011f)), Palette.Chrome);
            var gripFrom = Vector3.Lerp(bend, tip, 0.5f);
            h.Add(Slot.Rubber, Cylinder(12), Tube(gripFrom, tip, 0.018f));
            h.Add(Slot.Metal, Cylinder(10), Tube(tip, tip + Vector3.Normalize(tip - bend) * 0.015f, 0.014f), Palette.Chrome);
            var sw = Vector3.Lerp(bend, tip, 0.43f);
            h.Add(Slot.Trim, Box, At(sw, new Vector3(0.04f, 0.045f, 0.05f)), Palette.PlasticBlack);
            // Lever ahead of the grip.
            h.Add(Slot.Metal, Box, Beam(sw + new Vector3(0, -0.01f, 0.035f), Vector3.Lerp(gripFrom, tip, 0.85f) + new Vector3(0, -0.015f, 0.04f), 0.012f, 0.008f), Palette.Alloy);
            if (mirrorRise > 0)
            {
                var foot = Vector3.Lerp(bend, sw, 0.6f) + new Vector3(0, 0.015f, -0.01f);
                MirrorOn(h, foot, foot + new Vector3(0.08f * s, mirrorRise, 0.02f), new Vector2(0.068f, 0.05f));
            }
            if (guards)
            {
                var g = Vector3.Lerp(gripFrom, tip, 0.6f) + new Vector3(0, 0.01f, 0.05f);
                h.Add(Slot.Accent, Box, TRS(g, Rotation.Euler(-10, 12 * s, 0), new Vector3(0.11f, 0.07f, 0.012f)));
                h.Add(Slot.Trim, Box, Beam(g + new Vector3(-0.05f * s, -0.02f, 0), sw, 0.01f, 0.01f), Palette.PlasticBlack);
            }
            var gripCentre = Vector3.Lerp(gripFrom, tip, 0.5f);
            if (s > 0) k.RightGrip = gripCentre; else k.LeftGrip = gripCentre;
        }
        if (crossbar) h.Add(Slot.Metal, Cylinder(10), Tube(c - root, c + root, 0.011f), Palette.Chrome);
        if (riser > 0)
            foreach (float s in Sides())
                k.Fork.Add(Slot.Metal, Cylinder(10), Tube(k.Steer(0.11f, 0, 0.045f * s), k.Steer(0.11f + riser, 0, 0.045f * s), 0.014f), Palette.Alloy);
    }

    private static void FrameTube(Kit k, Vector3 a, Vector3 b, float r, Color? tint = null) =>
        k.Body.Add(Slot.Trim, Cylinder(12), Tube(a, b, r), tint ?? Palette.FrameBlack);

    private static void HeadTube(Kit k, Color frame)
    {
        k.Body.Add(Slot.Trim, Cylinder(14), Tube(k.Steer(-0.11f, 0), k.Steer(0.09f, 0), 0.033f), frame);
        k.Fork.Add(Slot.Metal, Cylinder(12), Tube(k.Steer(0.09f, 0), k.Steer(0.12f, 0), 0.018f), Palette.Chrome);
    }

    // ====================================================================== street (the classic 150)

    private static void Street(Kit k)
    {
        var b = k.Body;
        HeadTube(k, Palette.FrameBlack);
        FrameTube(k, k.Steer(0.04f, -0.02f), new Vector3(0, 0.8f, -0.2f), 0.026f);
        FrameTube(k, k.Steer(-0.07f, -0.01f), new Vector3(0, 0.46f, 0.25f), 0.024f);
        FrameTube(k, new Vector3(0, 0.8f, -0.2f), new Vector3(0, 0.42f, -0.12f), 0.024f);
        foreach (float s in Sides())
        {
            FrameTube(k, new Vector3(0.085f * s, 0.77f, -0.14f), new Vector3(0.085f * s, 0.79f, -0.8f), 0.013f);
            FrameTube(k, new Vector3(0.085f * s, 0.42f, -0.13f), new Vector3(0.085f * s, 0.78f, -0.38f), 0.014f);
            b.Add(Slot.Trim, Box, At(new Vector3(0.1f * s, 0.41f, -0.12f), new Vector3(0.02f, 0.16f, 0.12f)), Palette.FrameBlack);
        }

        b.Add(Slot.Paint, Hull(2.6f, S(-0.17f, 0.845f, 0.09f, 0.055f), S(-0.1f, 0.865f, 0.135f, 0.085f), S(0.02f, 0.89f, 0.155f, 0.1f),
            S(0.15f, 0.905f, 0.155f, 0.1f), S(0.25f, 0.915f, 0.13f, 0.085f), S(0.3f, 0.915f, 0.07f, 0.04f)), Matrix4x4.Identity);
        foreach (float s in Sides())
            b.Add(Slot.Accent, Sphere(16, 8), TRS(new Vector3(0.147f * s, 0.9f, 0.07f), Rotation.Euler(-6, 0, 0), new Vector3(0.012f, 0.042f, 0.11f)));
        b.Add(Slot.Metal, Cylinder(16), At(new Vector3(0, 1.0f, 0.12f), new Vector3(0.034f, 0.016f, 0.034f)), Palette.Chrome);

        k.Seat.Add(Slot.Seat, Hull(3.2f, S(-0.74f, 0.805f, 0.09f, 0.035f), S(-0.66f, 0.8f, 0.115f, 0.045f), S(-0.5f, 0.785f, 0.13f, 0.05f),
            S(-0.3f, 0.775f, 0.135f, 0.05f), S(-0.16f, 0.785f, 0.125f, 0.045f), S(-0.1f, 0.8f, 0.08f, 0.035f)), Matrix4x4.Identity);
        b.Add(Slot.Trim, Box, At(new Vector3(0, 0.735f, -0.42f), new Vector3(0.22f, 0.02f, 0.58f)), Palette.PlasticBlack);
        k.SeatPoint = new Vector3(0, 0.83f, -0.3f);

        // Side covers: rounded panels tapering to the rear, each with a stripe.
        var cover = Hull(4f, S(-0.4f, 0.67f, 0.012f, 0.05f), S(-0.33f, 0.65f, 0.016f, 0.08f), S(-0.15f, 0.63f, 0.016f, 0.085f), S(-0.11f, 0.62f, 0.012f, 0.07f));
        foreach (float s in Sides())
        {
            b.Add(Slot.Paint, cover, TRS(new Vector3(0.118f * s, 0, 0), Rotation.Euler(0, 0, 4 * s), Vector3.One));
            b.Add(Slot.Accent, Box, TRS(new Vector3(0.135f * s, 0.665f, -0.26f), Rotation.Euler(3, 0, 4 * s), new Vector3(0.004f, 0.022f, 0.2f)));
        }
        b.Add(Slot.Trim, Box, At(new Vector3(0, 0.62f, -0.24f), new Vector3(0.2f, 0.16f, 0.22f)), Palette.PlasticBlack);

        b.Add(Slot.Paint, Hull(2.5f, S(-0.885f, 0.775f, 0.05f, 0.025f), S(-0.84f, 0.77f, 0.08f, 0.04f), S(-0.7f, 0.755f, 0.105f, 0.045f), S(-0.56f, 0.745f, 0.11f, 0.04f)), Matrix4x4.Identity);
        foreach (float s in Sides())
            b.Add(Slot.Metal, Cylinder(10), Tube(new Vector3(0.15f * s, 0.77f, -0.46f), new Vector3(0.13f * s, 0.79f, -0.8f), 0.011f), Palette.Alloy);
        b.Add(Slot.Metal, Cylinder(10), Tube(new Vector3(-0.13f, 0.79f, -0.8f), new Vector3(0.13f, 0.79f, -0.8f), 0.011f), Palette.Alloy);
        Tail(k, new Vector3(0, 0.765f, -0.895f), new Vector3(0.13f, 0.055f, 0.04f), new Vector3(0, 0.6f, -0.93f), 12f, new Vector3(0.14f, 0.745f, -0.86f));
        Arc(b, Slot.Trim, RearAxle, 0.36f, -12f, -78f, 0.12f, 0.008f, Palette.PlasticBlack);

        var port = Engine(k, new Vector3(0, 0.33f, 0.03f), new Vector3(0.22f, 0.2f, 0.3f), new Vector3(0, 0.42f, 0.13f), 15f);
        b.Add(Slot.Trim, Box, At(new Vector3(0, 0.57f, -0.06f), new Vector3(0.1f, 0.08f, 0.1f)), Palette.PlasticBlack);
        Exhaust(k, new[] { port, new Vector3(0.05f, 0.5f, 0.33f), new Vector3(0.09f, 0.3f, 0.31f), new Vector3(0.12f, 0.2f, 0.15f), new Vector3(0.15f, 0.22f, -0.1f) },
            new Vector3(0.17f, 0.3f, -0.3f), new Vector3(0.19f, 0.41f, -0.8f), 0.055f, Palette.Chrome);

        Swingarm(k, new Vector3(0, 0.4f, -0.12f), 0.115f, 0.028f, 0.05f, Slot.Trim, Palette.FrameBlack);
        foreach (float s in Sides())
            Shock(k, new Vector3(0.128f * s, 0.35f, -0.6f), new Vector3(0.128f * s, 0.77f, -0.53f), 0.026f, Color.White);
        Chain(k, new Vector3(ChainX, 0.31f, -0.05f), fullCase: false);
        Pegs(k, new Vector3(0.175f, 0.33f, -0.08f), new Vector3(0.16f, 0.42f, -0.42f), serrated: false);

        ForkTubes(k, 0.092f, 0.017f, 0.025f, 0.3f, Palette.Chrome, Palette.Alloy, inverted: false);
        // Rubber gaiters over the stanchions, as on the commuter forks.
        foreach (float s in Sides())
            for (int i = 0; i < 5; i++)
                k.Fork.Add(Slot.Rubber, Torus(0.021f, 0.006f, 14, 6), k.Raked(k.Steer(k.AxleAlong + 0.33f + 0.03f * i, k.AxleAhead, 0.092f * s), Vector3.One));
        var lamp = k.Pivot + new Vector3(0, -0.03f, 0.17f);
        Headlight(k.Fork, lamp, 0.085f, 0.11f, Slot.Paint);
        foreach (float s in Sides())
        {
            k.Fork.Add(Slot.Trim, Cylinder(8), Tube(lamp + new Vector3(0.08f * s, 0, -0.03f), k.Steer(-0.04f, k.AxleAhead, 0.09f * s), 0.009f), Palette.FrameBlack);
            k.Fork.Add(Slot.Trim, Cylinder(6), Tube(lamp + new Vector3(0.07f * s, 0.02f, -0.03f), lamp + new Vector3(0.15f * s, 0.02f, -0.03f), 0.007f), Palette.PlasticBlack);
            k.Fork.Add(Slot.Trim, Box, At(lamp + new Vector3(0.165f * s, 0.02f, -0.03f), new Vector3(0.035f, 0.028f, 0.045f)), Palette.Amber);
        }
        Speedo(k, k.Steer(0.16f, 0.03f));
        Arc(k.Fork, Slot.Paint, FrontAxle, 0.355f, -38f, 72f, 0.1f, 0.008f, Color.White, 12);
        FenderStays(k, 0.355f, 0.092f);

        Handlebar(k, new Vector3(0.17f, 0, 0), new Vector3(0.36f, 0.05f, -0.1f), 0.11f, 0.2f, guards: false);
    }

    private static void Speedo(Kit k, Vector3 at)
    {
        k.Fork.Add(Slot.Trim, Cylinder(18), TRS(at, Rotation.Euler(-130, 0, 0), new Vector3(0.055f, 0.05f, 0.055f)), Palette.PlasticBlack);
        k.Fork.Add(Slot.Trim, Cylinder(18), TRS(at + Vector3.Transform(new Vector3(0, 0.026f, 0), Rotation.Euler(-130, 0, 0)), Rotation.Euler(-130, 0, 0), new Vector3(0.046f, 0.004f, 0.046f)), Palette.PlateWhite);
    }

    private static void FenderStays(Kit k, float radius, float spacing)
    {
        foreach (float s in Sides())
            foreach (float deg in new[] { 35f, -20f })
            {
                float a = deg * Maths.Deg2Rad;
                var onFender = FrontAxle + new Vector3(0.05f * s, MathF.Cos(a) * radius, MathF.Sin(a) * radius);
                k.Fork.Add(Slot.Metal, Cylinder(6), Tube(k.Steer(k.AxleAlong + 0.06f, k.AxleAhead, spacing * s), onFender, 0.005f), Palette.Chrome);
            }
    }

    // ====================================================================== trail

    private static void Trail(Kit k)
    {
        var b = k.Body;
        var frame = new Color(0.6f, 0.08f, 0.06f);
        HeadTube(k, frame);
        foreach (float s in Sides())
        {
            FrameTube(k, k.Steer(0.03f, -0.02f, 0.02f * s), new Vector3(0.07f * s, 0.84f, -0.16f), 0.022f, frame);
            FrameTube(k, new Vector3(0.07f * s, 0.84f, -0.16f), new Vector3(0.09f * s, 0.44f, -0.13f), 0.022f, frame);
            FrameTube(k, new Vector3(0.075f * s, 0.83f, -0.16f), new Vector3(0.075f * s, 0.87f, -0.72f), 0.013f, frame);
            FrameTube(k, new Vector3(0.085f * s, 0.46f, -0.14f), new Vector3(0.075f * s, 0.85f, -0.45f), 0.013f, frame);
            FrameTube(k, new Vector3(0.02f * s, 0.3f, 0.27f), new Vector3(0.06f * s, 0.2f, 0.1f), 0.018f, frame);
            FrameTube(k, new Vector3(0.06f * s, 0.2f, 0.1f), new Vector3(0.08f * s, 0.24f, -0.13f), 0.018f, frame);
            b.Add(Slot.Trim, Box, At(new Vector3(0.1f * s, 0.43f, -0.13f), new Vector3(0.02f, 0.14f, 0.11f)), frame);
        }
        FrameTube(k, k.Steer(-0.08f, -0.01f), new Vector3(0, 0.3f, 0.27f), 0.024f, frame);

        b.Add(Slot.Paint, Hull(2.6f, S(-0.13f, 0.93f, 0.1f, 0.07f), S(-0.02f, 0.96f, 0.14f, 0.105f), S(0.12f, 0.985f, 0.15f, 0.115f),
            S(0.24f, 1.0f, 0.135f, 0.1f), S(0.3f, 1.0f, 0.07f, 0.05f)), Matrix4x4.Identity);
        b.Add(Slot.Metal, Cylinder(16), At(new Vector3(0, 1.11f, 0.1f), new Vector3(0.033f, 0.015f, 0.033f)), Palette.Alloy);
        foreach (float s in Sides())
        {
            var q = Rotation.Euler(-22, 9 * s, 0);
            b.Add(Slot.Accent, Box, TRS(new Vector3(0.155f * s, 0.89f, 0.17f), q, new Vector3(0.02f, 0.22f, 0.26f)));
            b.Add(Slot.Paint, Box, TRS(new Vector3(0.167f * s, 0.9f, 0.16f), q, new Vector3(0.004f, 0.05f, 0.2f)));
            var side = Rotation.Euler(6, 0, 5 * s);
            b.Add(Slot.Paint, Box, TRS(new Vector3(0.115f * s, 0.72f, -0.36f), side, new Vector3(0.025f, 0.22f, 0.34f)));
            b.Add(Slot.Accent, Box, TRS(new Vector3(0.129f * s, 0.73f, -0.37f), side, new Vector3(0.004f, 0.1f, 0.17f)));
        }
        b.Add(Slot.Trim, Box, At(new Vector3(0, 0.66f, -0.3f), new Vector3(0.18f, 0.2f, 0.26f)), Palette.PlasticBlack);

        k.Seat.Add(Slot.Seat, Hull(3.4f, S(-0.8f, 0.85f, 0.07f, 0.03f), S(-0.74f, 0.845f, 0.1f, 0.04f), S(-0.55f, 0.835f, 0.115f, 0.045f),
            S(-0.3f, 0.835f, 0.12f, 0.045f), S(-0.12f, 0.9f, 0.115f, 0.04f), S(-0.05f, 0.97f, 0.08f, 0.03f), S(0.0f, 1.02f, 0.05f, 0.02f)), Matrix4x4.Identity);
        k.SeatPoint = new Vector3(0, 0.89f, -0.32f);

        b.Add(Slot.Paint, Hull(4f, S(-0.97f, 0.86f, 0.05f, 0.012f), S(-0.82f, 0.835f, 0.09f, 0.018f), S(-0.62f, 0.8f, 0.1f, 0.02f), S(-0.45f, 0.78f, 0.09f, 0.02f)), Matrix4x4.Identity);
        Tail(k, new Vector3(0, 0.815f, -0.85f), new Vector3(0.1f, 0.04f, 0.05f), new Vector3(0, 0.63f, -0.88f), 15f, new Vector3(0.12f, 0.79f, -0.8f));
        b.Add(Slot.Trim, Box, Beam(new Vector3(0, 0.8f, -0.8f), new Vector3(0, 0.68f, -0.87f), 0.05f, 0.012f), Palette.PlasticBlack);

        var port = Engine(k, new Vector3(0, 0.33f, 0.03f), new Vector3(0.22f, 0.2f, 0.3f), new Vector3(0, 0.43f, 0.12f), 12f);
        b.Add(Slot.Metal, Box, TRS(new Vector3(0, 0.2f, 0.06f), Rotation.Euler(-8, 0, 0), new Vector3(0.17f, 0.015f, 0.36f)), Palette.Alloy);
        b.Add(Slot.Trim, Box, At(new Vector3(0, 0.58f, -0.07f), new Vector3(0.1f, 0.08f, 0.1f)), Palette.PlasticBlack);
        Exhaust(k, new[] { port, new Vector3(0.06f, 0.52f, 0.33f), new Vector3(0.11f, 0.36f, 0.28f), new Vector3(0.14f, 0.35f, 0.05f), new Vector3(0.15f, 0.46f, -0.15f) },
            new Vector3(0.155f, 0.55f, -0.3f), new Vector3(0.16f, 0.72f, -0.72f), 0.05f, new Color(0.7f, 0.71f, 0.73f));

        Swingarm(k, new Vector3(0, 0.43f, -0.13f), 0.115f, 0.03f, 0.06f, Slot.Metal, Palette.Alloy);
        Shock(k, new Vector3(0, 0.37f, -0.32f), new Vector3(0, 0.8f, -0.2f), 0.036f, Color.White);
        b.Add(Slot.Metal, Cylinder(12), Tube(new Vector3(0.05f, 0.72f, -0.22f), new Vector3(0.05f, 0.8f, -0.2f), 0.02f), Palette.Alloy);
        Chain(k, new Vector3(ChainX, 0.32f, -0.06f), fullCase: false);
        Pegs(k, new Vector3(0.19f, 0.36f, -0.09f), new Vector3(0.16f, 0.45f, -0.45f), serrated: true);

        ForkTubes(k, 0.095f, 0.021f, 0.028f, 0.36f, Palette.Chrome, Palette.PlasticBlack, inverted: false);
        // Number-plate style mask around the headlight, with a small visor.
        var f = k.Fork;
        f.Add(Slot.Paint, Box, k.Raked(k.Steer(-0.03f, 0.135f), new Vector3(0.22f, 0.27f, 0.035f)));
        f.Add(Slot.HeadLamp, Box, k.Raked(k.Steer(-0.02f, 0.156f), new Vector3(0.15f, 0.085f, 0.02f)));
        f.Add(Slot.Trim, Box, k.Raked(k.Steer(-0.02f, 0.153f), new Vector3(0.17f, 0.105f, 0.02f)), Palette.PlasticBlack);
        f.Add(Slot.Accent, Box, TRS(k.Steer(0.12f, 0.15f), k.ForkRot * Rotation.Euler(-30, 0, 0), new Vector3(0.2f, 0.012f, 0.11f)));
        foreach (float s in Sides())
            f.Add(Slot.Trim, Box, k.Raked(k.Steer(0.04f, 0.13f, 0.135f * s), new Vector3(0.035f, 0.028f, 0.045f)), Palette.Amber);
        // High fender under the lower clamp, well clear of the knobbly tyre.
        float top = 2 * R + 0.13f, zf = FrontAxle.Z;
        f.Add(Slot.Paint, Hull(4f, S(zf - 0.3f, top - 0.025f, 0.06f, 0.012f), S(zf - 0.14f, top, 0.078f, 0.014f), S(zf + 0.06f, top + 0.005f, 0.08f, 0.014f),
            S(zf + 0.24f, top - 0.015f, 0.075f, 0.013f), S(zf + 0.36f, top - 0.045f, 0.06f, 0.012f)), Matrix4x4.Identity);
        var clamp = k.Steer(-0.1f, k.AxleAhead * 0.6f);
        f.Add(Slot.Trim, Box, Beam(new Vector3(0, top, clamp.Z + 0.02f), clamp, 0.07f, 0.04f), Palette.PlasticBlack);
        Speedo(k, k.Steer(0.16f, 0.05f));

        Handlebar(k, new Vector3(0.12f, 0, 0), new Vector3(0.4f, 0.05f, -0.07f), 0.11f, 0.17f, guards: true);
        k.Bar.Add(Slot.Trim, Box, At(k.BarCentre + new Vector3(0, 0.02f, 0), new Vector3(0.2f, 0.035f, 0.04f)), Palette.PlasticBlack);
    }

    // ====================================================================== sport

    private static void Sport(Kit k)
    {
        var b = k.Body;
        HeadTube(k, Palette.Alloy);
        foreach (float s in Sides())
        {
            b.Add(Slot.Metal, Box, Beam(k.Steer(-0.02f, -0.04f, 0.06f * s), new Vector3(0.12f * s, 0.55f, -0.18f), 0.04f, 0.12f), Palette.Alloy);
            b.Add(Slot.Metal, Box, At(new Vector3(0.115f * s, 0.44f, -0.14f), new Vector3(0.03f, 0.18f, 0.12f)), Palette.Alloy);
            FrameTube(k, new Vector3(0.08f * s, 0.72f, -0.2f), new Vector3(0.07f * s, 0.8f, -0.8f), 0.012f);
        }

        b.Add(Slot.Paint, Hull(2.8f, S(-0.2f, 0.84f, 0.11f, 0.07f), S(-0.08f, 0.88f, 0.16f, 0.11f), S(0.1f, 0.9f, 0.17f, 0.13f),
            S(0.26f, 0.88f, 0.14f, 0.12f), S(0.34f, 0.86f, 0.08f, 0.08f)), Matrix4x4.Identity);
        b.Add(Slot.Paint, Hull(3f, S(-0.52f, 0.75f, 0.11f, 0.06f), S(-0.3f, 0.71f, 0.13f, 0.11f), S(-0.08f, 0.67f, 0.14f, 0.14f)), Matrix4x4.Identity);
        b.Add(Slot.Metal, Cylinder(16), At(new Vector3(0, 1.04f, 0.16f), new Vector3(0.035f, 0.012f, 0.035f)), Palette.Alloy);

        // Upper fairing: a nose over the front wheel, with twin lamps and a central intake.
        b.Add(Slot.Paint, Hull(2.4f, S(0.3f, 0.88f, 0.2f, 0.17f), S(0.48f, 0.86f, 0.19f, 0.15f), S(0.62f, 0.83f, 0.15f, 0.11f),
            S(0.72f, 0.8f, 0.09f, 0.07f), S(0.77f, 0.78f, 0.03f, 0.03f)), Matrix4x4.Identity);
        foreach (float s in Sides())
        {
            b.Add(Slot.HeadLamp, Box, TRS(new Vector3(0.07f * s, 0.825f, 0.7f), Rotation.Euler(-12, 28 * s, 0), new Vector3(0.11f, 0.05f, 0.04f)));
            b.Add(Slot.Trim, Box, TRS(new Vector3(0.14f * s, 0.86f, 0.6f), Rotation.Euler(-8, 40 * s, 0), new Vector3(0.05f, 0.02f, 0.03f)), Palette.Amber);
            MirrorOn(b, new Vector3(0.17f * s, 0.93f, 0.47f), new Vector3(0.27f * s, 0.99f, 0.44f), new Vector2(0.065f, 0.035f));
        }
        b.Add(Slot.Trim, Box, At(new Vector3(0, 0.745f, 0.735f), new Vector3(0.07f, 0.04f, 0.04f)), Palette.PlasticBlack);
        b.Add(Slot.Metal, Box, TRS(new Vector3(0, 1.03f, 0.43f), Rotation.Euler(-55, 0, 0), new Vector3(0.3f, 0.22f, 0.008f)), Palette.SmokedGlass);

        // Side fairings over the engine, a racing stripe, and a belly pan.
        b.Add(Slot.Paint, Hull(3f, S(-0.12f, 0.53f, 0.15f, 0.18f), S(0.05f, 0.52f, 0.2f, 0.26f), S(0.2f, 0.55f, 0.21f, 0.27f),
            S(0.3f, 0.6f, 0.2f, 0.24f), S(0.36f, 0.66f, 0.16f, 0.16f)), Matrix4x4.Identity);
        foreach (float s in Sides())
        {
            b.Add(Slot.Accent, Box, TRS(new Vector3(0.208f * s, 0.56f, 0.13f), Rotation.Euler(-18, 0, 0), new Vector3(0.01f, 0.05f, 0.36f)));
            b.Add(Slot.Trim, Box, TRS(new Vector3(0.2f * s, 0.47f, 0.26f), Rotation.Euler(-30, 0, 0), new Vector3(0.01f, 0.12f, 0.03f)), Palette.PlasticBlack);
        }
        b.Add(Slot.Trim, Hull(3f, S(-0.12f, 0.24f, 0.12f, 0.05f), S(0.1f, 0.22f, 0.15f, 0.06f), S(0.3f, 0.27f, 0.12f, 0.06f)), Matrix4x4.Identity, Palette.PlasticBlack);

        k.Seat.Add(Slot.Seat, Hull(3.2f, S(-0.48f, 0.835f, 0.1f, 0.035f), S(-0.4f, 0.815f, 0.13f, 0.04f), S(-0.24f, 0.81f, 0.14f, 0.04f), S(-0.16f, 0.83f, 0.11f, 0.03f)), Matrix4x4.Identity);
        k.Seat.Add(Slot.Seat, Hull(3.2f, S(-0.72f, 0.915f, 0.07f, 0.025f), S(-0.62f, 0.905f, 0.09f, 0.03f), S(-0.52f, 0.885f, 0.08f, 0.03f)), Matrix4x4.Identity);
        k.SeatPoint = new Vector3(0, 0.85f, -0.33f);

        b.Add(Slot.Paint, Hull(2.6f, S(-0.94f, 0.9f, 0.015f, 0.015f), S(-0.9f, 0.89f, 0.04f, 0.03f), S(-0.78f, 0.86f, 0.075f, 0.05f),
            S(-0.6f, 0.82f, 0.11f, 0.06f), S(-0.45f, 0.78f, 0.13f, 0.06f)), Matrix4x4.Identity);
        foreach (float s in Sides())
            b.Add(Slot.Accent, Box, TRS(new Vector3(0.098f * s, 0.83f, -0.66f), Rotation.Euler(-12, -6 * s, 0), new Vector3(0.006f, 0.025f, 0.26f)));
        Tail(k, new Vector3(0, 0.868f, -0.9f), new Vector3(0.07f, 0.028f, 0.03f), new Vector3(0, 0.56f, -0.9f), 25f, new Vector3(0.1f, 0.75f, -0.84f));
        b.Add(Slot.Trim, Box, Beam(new Vector3(0, 0.8f, -0.75f), new Vector3(0, 0.62f, -0.88f), 0.05f, 0.01f), Palette.PlasticBlack);
        Arc(b, Slot.Trim, RearAxle, 0.35f, 5f, -55f, 0.12f, 0.007f, Palette.PlasticBlack, 8);

        var port = Engine(k, new Vector3(0, 0.33f, 0.05f), new Vector3(0.24f, 0.2f, 0.3f), new Vector3(0, 0.42f, 0.15f), 30f, 5);
        Exhaust(k, new[] { port, new Vector3(0.04f, 0.32f, 0.36f), new Vector3(0.08f, 0.2f, 0.2f), new Vector3(0.12f, 0.19f, -0.05f) },
            new Vector3(0.16f, 0.33f, -0.26f), new Vector3(0.19f, 0.48f, -0.58f), 0.06f, new Color(0.5f, 0.52f, 0.56f), shield: false);

        Swingarm(k, new Vector3(0, 0.42f, -0.14f), 0.112f, 0.035f, 0.08f, Slot.Metal, Palette.Alloy);
        Shock(k, new Vector3(0, 0.36f, -0.3f), new Vector3(0, 0.68f, -0.2f), 0.034f, Color.White);
        Chain(k, new Vector3(ChainX, 0.34f, -0.06f), fullCase: false);
        Pegs(k, new Vector3(0.19f, 0.43f, -0.22f), new Vector3(0.15f, 0.5f, -0.5f), serrated: true);
        foreach (float s in Sides())
            b.Add(Slot.Metal, Box, TRS(new Vector3(0.14f * s, 0.47f, -0.2f), Rotation.Euler(20, 0, 0), new Vector3(0.012f, 0.12f, 0.05f)), Palette.Alloy);

        ForkTubes(k, 0.1f, 0.028f, 0.02f, 0.28f, new Color(0.85f, 0.62f, 0.18f), Palette.Chrome, inverted: true);
        Arc(k.Fork, Slot.Paint, FrontAxle, 0.345f, -32f, 60f, 0.11f, 0.008f, Color.White, 10);
        FenderStays(k, 0.345f, 0.1f);
        // Clip-ons clamp to the fork legs just under the top clamp.
        foreach (float s in Sides())
            k.Fork.Add(Slot.Trim, Cylinder(12), Tube(k.Steer(0.058f, k.AxleAhead, 0.1f * s), k.Steer(0.084f, k.AxleAhead, 0.1f * s), 0.034f), Palette.FrameBlack);
        var clipRoot = k.Steer(0.075f, k.AxleAhead, 0.1f) - k.BarCentre;
        Handlebar(k, clipRoot, clipRoot + new Vector3(0.23f, -0.015f, -0.09f), 0f, 0f, guards: false, crossbar: false);
        Speedo(k, k.Steer(0.14f, 0.02f));
    }

    // ====================================================================== scooter

    private static void Scooter(Kit k)
    {
        var b = k.Body;
        HeadTube(k, Palette.FrameBlack);
        FrameTube(k, k.Steer(-0.1f, -0.02f), new Vector3(0, 0.38f, 0.1f), 0.034f);
        FrameTube(k, new Vector3(0, 0.38f, 0.1f), new Vector3(0, 0.44f, -0.22f), 0.034f);
        foreach (float s in Sides())
            FrameTube(k, new Vector3(0.06f * s, 0.44f, -0.2f), new Vector3(0.07f * s, 0.72f, -0.8f), 0.016f);

        // Leg shield behind the head tube, a nose panel in front of it and a tunnel over the underbone.
        b.Add(Slot.Paint, Hull(6f, S(-0.018f, 0, 0.2f, 0.29f), S(0, 0, 0.22f, 0.31f), S(0.018f, 0, 0.2f, 0.29f)), TRS(new Vector3(0, 0.6f, 0.265f), Rotation.Euler(-10, 0, 0), Vector3.One));
        b.Add(Slot.Trim, Hull(6f, S(-0.01f, 0, 0.19f, 0.27f), S(0, 0, 0.2f, 0.28f), S(0.01f, 0, 0.19f, 0.27f)), TRS(new Vector3(0, 0.6f, 0.245f), Rotation.Euler(-10, 0, 0), Vector3.One), Palette.PlasticBlack);
        b.Add(Slot.Paint, Hull(2.6f, S(0.26f, 0.8f, 0.12f, 0.13f), S(0.36f, 0.82f, 0.1f, 0.11f), S(0.43f, 0.86f, 0.06f, 0.06f)), Matrix4x4.Identity);
        b.Add(Slot.Accent, Box, TRS(new Vector3(0, 0.86f, 0.405f), Rotation.Euler(-35, 0, 0), new Vector3(0.07f, 0.05f, 0.01f)));
        b.Add(Slot.Paint, Hull(3f, S(-0.14f, 0.5f, 0.075f, 0.07f), S(0.05f, 0.43f, 0.08f, 0.07f), S(0.22f, 0.4f, 0.09f, 0.07f)), Matrix4x4.Identity);

        b.Add(Slot.Paint, Hull(2.8f, S(-0.88f, 0.74f, 0.06f, 0.04f), S(-0.8f, 0.72f, 0.11f, 0.07f), S(-0.6f, 0.69f, 0.15f, 0.1f),
            S(-0.35f, 0.63f, 0.16f, 0.16f), S(-0.15f, 0.6f, 0.15f, 0.18f), S(-0.05f, 0.62f, 0.12f, 0.14f), S(0f, 0.64f, 0.08f, 0.09f)), Matrix4x4.Identity);

        k.Seat.Add(Slot.Seat, Hull(3.2f, S(-0.78f, 0.79f, 0.08f, 0.03f), S(-0.7f, 0.79f, 0.12f, 0.04f), S(-0.45f, 0.78f, 0.14f, 0.045f),
            S(-0.18f, 0.775f, 0.135f, 0.04f), S(-0.1f, 0.77f, 0.09f, 0.03f)), Matrix4x4.Identity);
        k.SeatPoint = new Vector3(0, 0.82f, -0.33f);
        // Carrier rack behind the seat.
        foreach (float s in Sides())
            b.Add(Slot.Metal, Cylinder(8), Tube(new Vector3(0.1f * s, 0.8f, -0.66f), new Vector3(0.09f * s, 0.82f, -0.95f), 0.01f), Palette.Chrome);
        b.Add(Slot.Metal, Cylinder(8), Tube(new Vector3(-0.09f, 0.82f, -0.95f), new Vector3(0.09f, 0.82f, -0.95f), 0.01f), Palette.Chrome);
        b.Add(Slot.Metal, Cylinder(8), Tube(new Vector3(-0.095f, 0.815f, -0.8f), new Vector3(0.095f, 0.815f, -0.8f), 0.008f), Palette.Chrome);

        Tail(k, new Vector3(0, 0.72f, -0.89f), new Vector3(0.12f, 0.05f, 0.03f), new Vector3(0, 0.55f, -0.92f), 10f, new Vector3(0.12f, 0.7f, -0.86f));
        Arc(b, Slot.Paint, RearAxle, 0.35f, -15f, -72f, 0.11f, 0.008f, Color.White, 8);

        var port = Engine(k, new Vector3(0, 0.27f, -0.04f), new Vector3(0.2f, 0.18f, 0.24f), new Vector3(0, 0.29f, 0.07f), 78f, 6);
        Exhaust(k, new[] { port + new Vector3(0, -0.03f, -0.02f), new Vector3(0.05f, 0.17f, 0.22f), new Vector3(0.11f, 0.16f, 0.06f), new Vector3(0.14f, 0.2f, -0.18f) },
            new Vector3(0.15f, 0.23f, -0.22f), new Vector3(0.17f, 0.33f, -0.7f), 0.05f, Palette.Chrome);

        Swingarm(k, new Vector3(0, 0.36f, -0.15f), 0.115f, 0.028f, 0.045f, Slot.Trim, Palette.FrameBlack);
        foreach (float s in Sides())
            Shock(k, new Vector3(0.128f * s, 0.35f, -0.6f), new Vector3(0.128f * s, 0.7f, -0.55f), 0.025f, Color.White);
        Chain(k, new Vector3(ChainX, 0.29f, -0.08f), fullCase: true);
        Pegs(k, new Vector3(0.17f, 0.26f, 0.02f), new Vector3(0.15f, 0.38f, -0.45f), serrated: false);

        ForkTubes(k, 0.085f, 0.016f, 0.023f, 0.3f, Palette.Chrome, Palette.PlasticBlack, inverted: false, caliper: false);
        Arc(k.Fork, Slot.Paint, FrontAxle, 0.35f, -42f, 62f, 0.11f, 0.008f, Color.White, 12);
        FenderStays(k, 0.35f, 0.085f);

        // Handlebar cover with the headlight and speedo; it turns with the bars.
        Handlebar(k, new Vector3(0.15f, 0, 0), new Vector3(0.33f, 0.0f, -0.06f), 0.16f, 0.18f, guards: false);
        var c = k.BarCentre;
        k.Bar.Add(Slot.Paint, Hull(2.6f, S(c.Z - 0.1f, c.Y - 0.01f, 0.17f, 0.05f), S(c.Z, c.Y, 0.2f, 0.07f), S(c.Z + 0.1f, c.Y - 0.01f, 0.16f, 0.065f), S(c.Z + 0.15f, c.Y - 0.02f, 0.09f, 0.05f)), Matrix4x4.Identity);
        k.Bar.Add(Slot.HeadLamp, Box, TRS(c + new Vector3(0, -0.02f, 0.15f), Rotation.Euler(-5, 0, 0), new Vector3(0.12f, 0.05f, 0.02f)));
        k.Bar.Add(Slot.Trim, Box, TRS(c + new Vector3(0, 0.065f, -0.03f), Rotation.Euler(-20, 0, 0), new Vector3(0.16f, 0.02f, 0.09f)), Palette.PlasticBlack);
        k.Bar.Add(Slot.Trim, Box, TRS(c + new Vector3(0, 0.077f, -0.03f), Rotation.Euler(-20, 0, 0), new Vector3(0.11f, 0.004f, 0.06f)), Palette.PlateWhite);
        foreach (float s in Sides())
            k.Bar.Add(Slot.Trim, Box, At(c + new Vector3(0.17f * s, -0.015f, 0.06f), new Vector3(0.04f, 0.03f, 0.05f)), Palette.Amber);
    }
}
