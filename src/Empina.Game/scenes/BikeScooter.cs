/*
 * Models an underbone scooter by adding shapes to the meshes of the Kit it is given; it returns
 * nothing. Positions are in metres with x sideways, y up and z forward, and loops over Sides
 * multiply x by s to mirror a part. What stays with the frame goes into Body, the cushion into
 * Seat, and what steers into Fork or Bar, so the mesh chosen decides whether a part moves with the
 * steering. Engine has to run before Exhaust, which starts from the port it returns.
 */
using System.Numerics;
using Empina.Engine.Mathematics;
using Empina.Engine.Rendering;
using static Empina.Engine.Rendering.Shapes;

namespace Empina.Game.Scenes;

public static partial class BikeModels
{
    // ====================================================================== scooter

    private static void Scooter(Kit k)
    {
        var b = k.Body;
        HeadTube(k, Palette.FrameBlack);
        // The main tube runs down from the steering head to (0, 0.38, 0.1), where the next tube
        // starts, so that point has to change in both calls or the frame comes apart.
        FrameTube(k, k.Steer(-0.1f, -0.02f), new Vector3(0, 0.38f, 0.1f), 0.034f);
        FrameTube(k, new Vector3(0, 0.38f, 0.1f), new Vector3(0, 0.44f, -0.22f), 0.034f);
        foreach (float s in Sides())
            FrameTube(k, new Vector3(0.06f * s, 0.44f, -0.2f), new Vector3(0.07f * s, 0.72f, -0.8f), 0.016f);

        // Leg shield behind the head tube, a nose panel in front of it and a tunnel over the underbone.
        b.Add(Slot.Paint, Hull(6f, S(-0.018f, 0, 0.2f, 0.29f), S(0, 0, 0.22f, 0.31f), S(0.018f, 0, 0.2f, 0.29f)), TRS(new Vector3(0, 0.6f, 0.265f), Rotation.Euler(-10, 0, 0), Vector3.One));
        // The dark inner panel shares the leg shield's tilt but sits 0.02 further back. The paint
        // reaches back to 0.265 - 0.018 = 0.247 and this one to 0.235, so about 0.012 shows on the
        // rider's side. Both have their sections at height 0, so the tilt turns them about their
        // own centres.
        b.Add(Slot.Trim, Hull(6f, S(-0.01f, 0, 0.19f, 0.27f), S(0, 0, 0.2f, 0.28f), S(0.01f, 0, 0.19f, 0.27f)), TRS(new Vector3(0, 0.6f, 0.245f), Rotation.Euler(-10, 0, 0), Vector3.One), Palette.PlasticBlack);
        b.Add(Slot.Paint, Hull(2.6f, S(0.26f, 0.8f, 0.12f, 0.13f), S(0.36f, 0.82f, 0.1f, 0.11f), S(0.43f, 0.86f, 0.06f, 0.06f)), Matrix4x4.Identity);
        b.Add(Slot.Accent, Box, TRS(new Vector3(0, 0.86f, 0.405f), Rotation.Euler(-35, 0, 0), new Vector3(0.07f, 0.05f, 0.01f)));
        b.Add(Slot.Paint, Hull(3f, S(-0.14f, 0.5f, 0.075f, 0.07f), S(0.05f, 0.43f, 0.08f, 0.07f), S(0.22f, 0.4f, 0.09f, 0.07f)), Matrix4x4.Identity);

        // Sections give z, y, half width and half height, listed from tail to front. The one at z
        // -0.35 is centred at 0.63 with half height 0.16, so its top is at 0.79, inside the seat.
        b.Add(Slot.Paint, Hull(2.8f, S(-0.88f, 0.74f, 0.06f, 0.04f), S(-0.8f, 0.72f, 0.11f, 0.07f), S(-0.6f, 0.69f, 0.15f, 0.1f),
            S(-0.35f, 0.63f, 0.16f, 0.16f), S(-0.15f, 0.6f, 0.15f, 0.18f), S(-0.05f, 0.62f, 0.12f, 0.14f), S(0f, 0.64f, 0.08f, 0.09f)), Matrix4x4.Identity);

        k.Seat.Add(Slot.Seat, Hull(3.2f, S(-0.78f, 0.79f, 0.08f, 0.03f), S(-0.7f, 0.79f, 0.12f, 0.04f), S(-0.45f, 0.78f, 0.14f, 0.045f),
            S(-0.18f, 0.775f, 0.135f, 0.04f), S(-0.1f, 0.77f, 0.09f, 0.03f)), Matrix4x4.Identity);
        // Lies on the cushion's surface: at z -0.33 the seat is centred near 0.778 with half
        // height 0.043, giving a top of about 0.82. Reshaping the seat means working this out
        // again.
        k.SeatPoint = new Vector3(0, 0.82f, -0.33f);
        // Carrier rack behind the seat.
        foreach (float s in Sides())
            b.Add(Slot.Metal, Cylinder(8), Tube(new Vector3(0.1f * s, 0.8f, -0.66f), new Vector3(0.09f * s, 0.82f, -0.95f), 0.01f), Palette.Chrome);
        b.Add(Slot.Metal, Cylinder(8), Tube(new Vector3(-0.09f, 0.82f, -0.95f), new Vector3(0.09f, 0.82f, -0.95f), 0.01f), Palette.Chrome);
        // The side rails narrow from x 0.1 to 0.09, so at z -0.8, about halfway along, they are
        // 0.095 out, which is this cross tube's half length.
        b.Add(Slot.Metal, Cylinder(8), Tube(new Vector3(-0.095f, 0.815f, -0.8f), new Vector3(0.095f, 0.815f, -0.8f), 0.008f), Palette.Chrome);

        Tail(k, new Vector3(0, 0.72f, -0.89f), new Vector3(0.12f, 0.05f, 0.03f), new Vector3(0, 0.55f, -0.92f), 10f, new Vector3(0.12f, 0.7f, -0.86f));
        Arc(b, Slot.Paint, RearAxle, 0.35f, -15f, -72f, 0.11f, 0.008f, Color.White, 8);

        var port = Engine(k, new Vector3(0, 0.27f, -0.04f), new Vector3(0.2f, 0.18f, 0.24f), new Vector3(0, 0.29f, 0.07f), 78f, 6);
        // Only the first point follows the engine; the rest are fixed positions, so moving the
        // engine far calls for moving them too.
        Exhaust(k, new[] { port + new Vector3(0, -0.03f, -0.02f), new Vector3(0.05f, 0.17f, 0.22f), new Vector3(0.11f, 0.16f, 0.06f), new Vector3(0.14f, 0.2f, -0.18f) },
            new Vector3(0.15f, 0.23f, -0.22f), new Vector3(0.17f, 0.33f, -0.7f), 0.05f, Palette.Chrome);

        Swingarm(k, new Vector3(0, 0.36f, -0.15f), 0.115f, 0.028f, 0.045f, Slot.Trim, Palette.FrameBlack);
        foreach (float s in Sides())
            Shock(k, new Vector3(0.128f * s, 0.35f, -0.6f), new Vector3(0.128f * s, 0.7f, -0.55f), 0.025f, Color.White);
        Chain(k, new Vector3(ChainX, 0.29f, -0.08f), fullCase: true);
        Pegs(k, new Vector3(0.17f, 0.26f, 0.02f), new Vector3(0.15f, 0.38f, -0.45f), serrated: false);

        ForkTubes(k, 0.085f, 0.016f, 0.023f, 0.3f, Palette.Chrome, Palette.PlasticBlack, inverted: false, caliper: false);
        // Goes into Fork, not Body, so the mudguard steers with the wheel. The stays below repeat
        // its radius, 0.35, and the fork legs' offset, 0.085; change them together.
        Arc(k.Fork, Slot.Paint, FrontAxle, 0.35f, -42f, 62f, 0.11f, 0.008f, Color.White, 12);
        FenderStays(k, 0.35f, 0.085f);

        // Handlebar cover with the headlight and speedo; it turns with the bars.
        Handlebar(k, new Vector3(0.15f, 0, 0), new Vector3(0.33f, 0.0f, -0.06f), 0.16f, 0.18f, guards: false);
        // The cover, lamp, dial and indicators are all placed from this point, so they follow the
        // bar if the steering geometry changes.
        var c = k.BarCentre;
        k.Bar.Add(Slot.Paint, Hull(2.6f, S(c.Z - 0.1f, c.Y - 0.01f, 0.17f, 0.05f), S(c.Z, c.Y, 0.2f, 0.07f), S(c.Z + 0.1f, c.Y - 0.01f, 0.16f, 0.065f), S(c.Z + 0.15f, c.Y - 0.02f, 0.09f, 0.05f)), Matrix4x4.Identity);
        // The cover's last section is at c.Z + 0.15 and c.Y - 0.02, the same point as the lamp's
        // centre, so half of its 0.02 depth stands out in front.
        k.Bar.Add(Slot.HeadLamp, Box, TRS(c + new Vector3(0, -0.02f, 0.15f), Rotation.Euler(-5, 0, 0), new Vector3(0.12f, 0.05f, 0.02f)));
        k.Bar.Add(Slot.Trim, Box, TRS(c + new Vector3(0, 0.065f, -0.03f), Rotation.Euler(-20, 0, 0), new Vector3(0.16f, 0.02f, 0.09f)), Palette.PlasticBlack);
        // The dial face is 0.012 above its housing with the same tilt, enough to stand a few
        // millimetres proud; at the same height it would be buried.
        k.Bar.Add(Slot.Trim, Box, TRS(c + new Vector3(0, 0.077f, -0.03f), Rotation.Euler(-20, 0, 0), new Vector3(0.11f, 0.004f, 0.06f)), Palette.PlateWhite);
        foreach (float s in Sides())
            k.Bar.Add(Slot.Trim, Box, At(c + new Vector3(0.17f * s, -0.015f, 0.06f), new Vector3(0.04f, 0.03f, 0.05f)), Palette.Amber);
    }
}
