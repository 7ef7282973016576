/*
 * Models a faired sport bike by adding shapes to the meshes of the Kit it is given. The alloy
 * frame, tank, fairings and tail go into Body and stay still when the bars turn, while the fork
 * legs, front mudguard and clip-on clamps go into Fork. Neighbouring shells are separate hulls
 * that overlap, so moving one alone can open a gap. Engine runs before Exhaust because its
 * returned port is the first point of the pipe, and the clip-on root is worked out before
 * Handlebar, which needs it.
 */
using System.Numerics;
using Empina.Engine.Mathematics;
using Empina.Engine.Rendering;
using static Empina.Engine.Rendering.Shapes;

namespace Empina.Game.Scenes;

public static partial class BikeModels
{
    // ====================================================================== sport

    private static void Sport(Kit k)
    {
        var b = k.Body;
        HeadTube(k, Palette.Alloy);
        foreach (float s in Sides())
        {
            // Each spar starts 0.06 from the centre line at the steering head and spreads to 0.12
            // at the back, leaving room for the engine between the two.
            b.Add(Slot.Metal, Box, Beam(k.Steer(-0.02f, -0.04f, 0.06f * s), new Vector3(0.12f * s, 0.55f, -0.18f), 0.04f, 0.12f), Palette.Alloy);
            // The plate spans y 0.35 to 0.53 around z -0.14, which covers the swingarm's pivot at
            // (0, 0.42, -0.14). Move both together or the arm will seem to hang from nothing.
            b.Add(Slot.Metal, Box, At(new Vector3(0.115f * s, 0.44f, -0.14f), new Vector3(0.03f, 0.18f, 0.12f)), Palette.Alloy);
            FrameTube(k, new Vector3(0.08f * s, 0.72f, -0.2f), new Vector3(0.07f * s, 0.8f, -0.8f), 0.012f);
        }

        b.Add(Slot.Paint, Hull(2.8f, S(-0.2f, 0.84f, 0.11f, 0.07f), S(-0.08f, 0.88f, 0.16f, 0.11f), S(0.1f, 0.9f, 0.17f, 0.13f),
            S(0.26f, 0.88f, 0.14f, 0.12f), S(0.34f, 0.86f, 0.08f, 0.08f)), Matrix4x4.Identity);
        // Fills in below and behind the tank. At z -0.08 its top is 0.67 + 0.14 = 0.81 and the
        // tank's underside is 0.88 - 0.11 = 0.77, so the shells overlap by 0.04 and no gap shows.
        b.Add(Slot.Paint, Hull(3f, S(-0.52f, 0.75f, 0.11f, 0.06f), S(-0.3f, 0.71f, 0.13f, 0.11f), S(-0.08f, 0.67f, 0.14f, 0.14f)), Matrix4x4.Identity);
        b.Add(Slot.Metal, Cylinder(16), At(new Vector3(0, 1.04f, 0.16f), new Vector3(0.035f, 0.012f, 0.035f)), Palette.Alloy);

        // Upper fairing: a nose over the front wheel, with twin lamps and a central intake.
        b.Add(Slot.Paint, Hull(2.4f, S(0.3f, 0.88f, 0.2f, 0.17f), S(0.48f, 0.86f, 0.19f, 0.15f), S(0.62f, 0.83f, 0.15f, 0.11f),
            S(0.72f, 0.8f, 0.09f, 0.07f), S(0.77f, 0.78f, 0.03f, 0.03f)), Matrix4x4.Identity);
        foreach (float s in Sides())
        {
            // Mirroring a part flips its x and its yaw but not its pitch, so 28 is multiplied by s
            // and -12 is not. Each lamp then turns outward on its own side.
            b.Add(Slot.HeadLamp, Box, TRS(new Vector3(0.07f * s, 0.825f, 0.7f), Rotation.Euler(-12, 28 * s, 0), new Vector3(0.11f, 0.05f, 0.04f)));
            b.Add(Slot.Trim, Box, TRS(new Vector3(0.14f * s, 0.86f, 0.6f), Rotation.Euler(-8, 40 * s, 0), new Vector3(0.05f, 0.02f, 0.03f)), Palette.Amber);
            // The mirrors are fixed to the fairing in Body, so they do not turn with the bars.
            MirrorOn(b, new Vector3(0.17f * s, 0.93f, 0.47f), new Vector3(0.27f * s, 0.99f, 0.44f), new Vector2(0.065f, 0.035f));
        }
        b.Add(Slot.Trim, Box, At(new Vector3(0, 0.745f, 0.735f), new Vector3(0.07f, 0.04f, 0.04f)), Palette.PlasticBlack);
        // Leaning 55 degrees, the 0.22 tall screen rises only about 0.13 and covers about 0.18 of
        // the bike's length.
        b.Add(Slot.Metal, Box, TRS(new Vector3(0, 1.03f, 0.43f), Rotation.Euler(-55, 0, 0), new Vector3(0.3f, 0.22f, 0.008f)), Palette.SmokedGlass);

        // Side fairings over the engine, a racing stripe, and a belly pan.
        b.Add(Slot.Paint, Hull(3f, S(-0.12f, 0.53f, 0.15f, 0.18f), S(0.05f, 0.52f, 0.2f, 0.26f), S(0.2f, 0.55f, 0.21f, 0.27f),
            S(0.3f, 0.6f, 0.2f, 0.24f), S(0.36f, 0.66f, 0.16f, 0.16f)), Matrix4x4.Identity);
        foreach (float s in Sides())
        {
            // At z 0.13 the fairing is about 0.205 wide per side. The stripe reaches 0.208 + 0.005
            // = 0.213, so it stands roughly 0.008 proud; a wider fairing would swallow it.
            b.Add(Slot.Accent, Box, TRS(new Vector3(0.208f * s, 0.56f, 0.13f), Rotation.Euler(-18, 0, 0), new Vector3(0.01f, 0.05f, 0.36f)));
            b.Add(Slot.Trim, Box, TRS(new Vector3(0.2f * s, 0.47f, 0.26f), Rotation.Euler(-30, 0, 0), new Vector3(0.01f, 0.12f, 0.03f)), Palette.PlasticBlack);
        }
        // The pan's top is near 0.28 at z 0.05, where the fairing's underside is 0.52 - 0.26 =
        // 0.26, so the two overlap and close the belly.
        b.Add(Slot.Trim, Hull(3f, S(-0.12f, 0.24f, 0.12f, 0.05f), S(0.1f, 0.22f, 0.15f, 0.06f), S(0.3f, 0.27f, 0.12f, 0.06f)), Matrix4x4.Identity, Palette.PlasticBlack);

        k.Seat.Add(Slot.Seat, Hull(3.2f, S(-0.48f, 0.835f, 0.1f, 0.035f), S(-0.4f, 0.815f, 0.13f, 0.04f), S(-0.24f, 0.81f, 0.14f, 0.04f), S(-0.16f, 0.83f, 0.11f, 0.03f)), Matrix4x4.Identity);
        // The passenger's pad is a separate step, topping out near 0.935 against about 0.85 for
        // the rider's.
        k.Seat.Add(Slot.Seat, Hull(3.2f, S(-0.72f, 0.915f, 0.07f, 0.025f), S(-0.62f, 0.905f, 0.09f, 0.03f), S(-0.52f, 0.885f, 0.08f, 0.03f)), Matrix4x4.Identity);
        // Matches the top of the front pad at z -0.33, about 0.813 + 0.04; the rear pad plays no
        // part in it.
        k.SeatPoint = new Vector3(0, 0.85f, -0.33f);

        b.Add(Slot.Paint, Hull(2.6f, S(-0.94f, 0.9f, 0.015f, 0.015f), S(-0.9f, 0.89f, 0.04f, 0.03f), S(-0.78f, 0.86f, 0.075f, 0.05f),
            S(-0.6f, 0.82f, 0.11f, 0.06f), S(-0.45f, 0.78f, 0.13f, 0.06f)), Matrix4x4.Identity);
        foreach (float s in Sides())
            b.Add(Slot.Accent, Box, TRS(new Vector3(0.098f * s, 0.83f, -0.66f), Rotation.Euler(-12, -6 * s, 0), new Vector3(0.006f, 0.025f, 0.26f)));
        Tail(k, new Vector3(0, 0.868f, -0.9f), new Vector3(0.07f, 0.028f, 0.03f), new Vector3(0, 0.56f, -0.9f), 25f, new Vector3(0.1f, 0.75f, -0.84f));
        // Reaches down from the tail to just above (0, 0.56, -0.9), the lower point handed to
        // Tail, so what hangs there looks supported.
        b.Add(Slot.Trim, Box, Beam(new Vector3(0, 0.8f, -0.75f), new Vector3(0, 0.62f, -0.88f), 0.05f, 0.01f), Palette.PlasticBlack);
        Arc(b, Slot.Trim, RearAxle, 0.35f, 5f, -55f, 0.12f, 0.007f, Palette.PlasticBlack, 8);

        var port = Engine(k, new Vector3(0, 0.33f, 0.05f), new Vector3(0.24f, 0.2f, 0.3f), new Vector3(0, 0.42f, 0.15f), 30f, 5);
        // The pipe leaves from the port itself, then goes forward, down and back under the engine;
        // the later points do not follow the port.
        Exhaust(k, new[] { port, new Vector3(0.04f, 0.32f, 0.36f), new Vector3(0.08f, 0.2f, 0.2f), new Vector3(0.12f, 0.19f, -0.05f) },
            new Vector3(0.16f, 0.33f, -0.26f), new Vector3(0.19f, 0.48f, -0.58f), 0.06f, new Color(0.5f, 0.52f, 0.56f), shield: false);

        Swingarm(k, new Vector3(0, 0.42f, -0.14f), 0.112f, 0.035f, 0.08f, Slot.Metal, Palette.Alloy);
        // One central shock, with both ends at x 0, in place of a pair outside the wheel.
        Shock(k, new Vector3(0, 0.36f, -0.3f), new Vector3(0, 0.68f, -0.2f), 0.034f, Color.White);
        Chain(k, new Vector3(ChainX, 0.34f, -0.06f), fullCase: false);
        Pegs(k, new Vector3(0.19f, 0.43f, -0.22f), new Vector3(0.15f, 0.5f, -0.5f), serrated: true);
        foreach (float s in Sides())
            b.Add(Slot.Metal, Box, TRS(new Vector3(0.14f * s, 0.47f, -0.2f), Rotation.Euler(20, 0, 0), new Vector3(0.012f, 0.12f, 0.05f)), Palette.Alloy);

        // The leg offset of 0.1 comes back in the stays, the clamps and the clip-on root below, so
        // all of them have to change with it.
        ForkTubes(k, 0.1f, 0.028f, 0.02f, 0.28f, new Color(0.85f, 0.62f, 0.18f), Palette.Chrome, inverted: true);
        Arc(k.Fork, Slot.Paint, FrontAxle, 0.345f, -32f, 60f, 0.11f, 0.008f, Color.White, 10);
        FenderStays(k, 0.345f, 0.1f);
        // Clip-ons clamp to the fork legs just under the top clamp.
        foreach (float s in Sides())
            k.Fork.Add(Slot.Trim, Cylinder(12), Tube(k.Steer(0.058f, k.AxleAhead, 0.1f * s), k.Steer(0.084f, k.AxleAhead, 0.1f * s), 0.034f), Palette.FrameBlack);
        // Handlebar takes offsets from BarCentre, so the clamp's position is made relative to it.
        // The 0.075 along the steering axis falls inside the clamp, which runs from 0.058 to
        // 0.084, so the bar starts within it.
        var clipRoot = k.Steer(0.075f, k.AxleAhead, 0.1f) - k.BarCentre;
        Handlebar(k, clipRoot, clipRoot + new Vector3(0.23f, -0.015f, -0.09f), 0f, 0f, guards: false, crossbar: false);
        Speedo(k, k.Steer(0.14f, 0.02f));
    }
}
