/*
 * Models a classic commuter motorcycle by adding shapes to the meshes of the Kit it is given. The
 * tube frame, tank, side covers, tail and engine go into Body, the cushion into Seat, and the
 * headlight, indicators, gaiters and front mudguard into Fork, so that they steer. Joints are made
 * by repeating the same coordinates in two calls, so an end point has to be changed wherever it
 * occurs. Engine comes before Exhaust, which begins at the port it returns.
 */
using System.Numerics;
using Empina.Engine.Mathematics;
using Empina.Engine.Rendering;
using static Empina.Engine.Rendering.Shapes;

namespace Empina.Game.Scenes;

public static partial class BikeModels
{
    // ====================================================================== street (the classic 150)

    private static void Street(Kit k)
    {
        var b = k.Body;
        HeadTube(k, Palette.FrameBlack);
        FrameTube(k, k.Steer(0.04f, -0.02f), new Vector3(0, 0.8f, -0.2f), 0.026f);
        // The down tube stops at z 0.25 and the seat tube at z -0.12, with no tube between their
        // lower ends; the engine fills that space, so moving it leaves the frame open.
        FrameTube(k, k.Steer(-0.07f, -0.01f), new Vector3(0, 0.46f, 0.25f), 0.024f);
        FrameTube(k, new Vector3(0, 0.8f, -0.2f), new Vector3(0, 0.42f, -0.12f), 0.024f);
        foreach (float s in Sides())
        {
            FrameTube(k, new Vector3(0.085f * s, 0.77f, -0.14f), new Vector3(0.085f * s, 0.79f, -0.8f), 0.013f);
            // The stay meets the rail above it: at z -0.38 that rail is at y 0.777 and the same x,
            // 0.085, so the upper end at 0.78 lies inside it.
            FrameTube(k, new Vector3(0.085f * s, 0.42f, -0.13f), new Vector3(0.085f * s, 0.78f, -0.38f), 0.014f);
            // These plates span y 0.33 to 0.49 around z -0.12, behind which the swingarm pivots at
            // (0, 0.4, -0.12); keep the two in step.
            b.Add(Slot.Trim, Box, At(new Vector3(0.1f * s, 0.41f, -0.12f), new Vector3(0.02f, 0.16f, 0.12f)), Palette.FrameBlack);
        }

        b.Add(Slot.Paint, Hull(2.6f, S(-0.17f, 0.845f, 0.09f, 0.055f), S(-0.1f, 0.865f, 0.135f, 0.085f), S(0.02f, 0.89f, 0.155f, 0.1f),
            S(0.15f, 0.905f, 0.155f, 0.1f), S(0.25f, 0.915f, 0.13f, 0.085f), S(0.3f, 0.915f, 0.07f, 0.04f)), Matrix4x4.Identity);
        foreach (float s in Sides())
            b.Add(Slot.Accent, Sphere(16, 8), TRS(new Vector3(0.147f * s, 0.9f, 0.07f), Rotation.Euler(-6, 0, 0), new Vector3(0.012f, 0.042f, 0.11f)));
        // At z 0.12 the tank's top is about 0.90 + 0.10 = 1.0, so the cap is centred on the
        // surface and its upper half shows.
        b.Add(Slot.Metal, Cylinder(16), At(new Vector3(0, 1.0f, 0.12f), new Vector3(0.034f, 0.016f, 0.034f)), Palette.Chrome);

        k.Seat.Add(Slot.Seat, Hull(3.2f, S(-0.74f, 0.805f, 0.09f, 0.035f), S(-0.66f, 0.8f, 0.115f, 0.045f), S(-0.5f, 0.785f, 0.13f, 0.05f),
            S(-0.3f, 0.775f, 0.135f, 0.05f), S(-0.16f, 0.785f, 0.125f, 0.045f), S(-0.1f, 0.8f, 0.08f, 0.035f)), Matrix4x4.Identity);
        // Closes the seat from below: the cushion's underside is 0.785 - 0.05 = 0.735 at z -0.5,
        // the height of this plate's centre.
        b.Add(Slot.Trim, Box, At(new Vector3(0, 0.735f, -0.42f), new Vector3(0.22f, 0.02f, 0.58f)), Palette.PlasticBlack);
        // The seat's top at z -0.3 is 0.775 + 0.05 = 0.825, so this point rests just on it. Change
        // it along with the cushion.
        k.SeatPoint = new Vector3(0, 0.83f, -0.3f);

        // Side covers: rounded panels tapering to the rear, each with a stripe.
        var cover = Hull(4f, S(-0.4f, 0.67f, 0.012f, 0.05f), S(-0.33f, 0.65f, 0.016f, 0.08f), S(-0.15f, 0.63f, 0.016f, 0.085f), S(-0.11f, 0.62f, 0.012f, 0.07f));
        foreach (float s in Sides())
        {
            // Both sides share one mesh, whose sections already hold their height and length. The
            // roll therefore turns about height 0, not the panel's middle: at y 0.65, 4 degrees
            // also shifts it sideways by about 0.045, so a new angle needs a new x.
            b.Add(Slot.Paint, cover, TRS(new Vector3(0.118f * s, 0, 0), Rotation.Euler(0, 0, 4 * s), Vector3.One));
            b.Add(Slot.Accent, Box, TRS(new Vector3(0.135f * s, 0.665f, -0.26f), Rotation.Euler(3, 0, 4 * s), new Vector3(0.004f, 0.022f, 0.2f)));
        }
        b.Add(Slot.Trim, Box, At(new Vector3(0, 0.62f, -0.24f), new Vector3(0.2f, 0.16f, 0.22f)), Palette.PlasticBlack);

        b.Add(Slot.Paint, Hull(2.5f, S(-0.885f, 0.775f, 0.05f, 0.025f), S(-0.84f, 0.77f, 0.08f, 0.04f), S(-0.7f, 0.755f, 0.105f, 0.045f), S(-0.56f, 0.745f, 0.11f, 0.04f)), Matrix4x4.Identity);
        foreach (float s in Sides())
            b.Add(Slot.Metal, Cylinder(10), Tube(new Vector3(0.15f * s, 0.77f, -0.46f), new Vector3(0.13f * s, 0.79f, -0.8f), 0.011f), Palette.Alloy);
        // Joins the two grab rails at their rear ends, (±0.13, 0.79, -0.8), and has to move with
        // them.
        b.Add(Slot.Metal, Cylinder(10), Tube(new Vector3(-0.13f, 0.79f, -0.8f), new Vector3(0.13f, 0.79f, -0.8f), 0.011f), Palette.Alloy);
        Tail(k, new Vector3(0, 0.765f, -0.895f), new Vector3(0.13f, 0.055f, 0.04f), new Vector3(0, 0.6f, -0.93f), 12f, new Vector3(0.14f, 0.745f, -0.86f));
        Arc(b, Slot.Trim, RearAxle, 0.36f, -12f, -78f, 0.12f, 0.008f, Palette.PlasticBlack);

        var port = Engine(k, new Vector3(0, 0.33f, 0.03f), new Vector3(0.22f, 0.2f, 0.3f), new Vector3(0, 0.42f, 0.13f), 15f);
        b.Add(Slot.Trim, Box, At(new Vector3(0, 0.57f, -0.06f), new Vector3(0.1f, 0.08f, 0.1f)), Palette.PlasticBlack);
        // Runs from the port forward to z 0.33, down in front of the engine and back beneath it,
        // drifting from the centre line out to x 0.19 so that it clears the rear wheel.
        Exhaust(k, new[] { port, new Vector3(0.05f, 0.5f, 0.33f), new Vector3(0.09f, 0.3f, 0.31f), new Vector3(0.12f, 0.2f, 0.15f), new Vector3(0.15f, 0.22f, -0.1f) },
            new Vector3(0.17f, 0.3f, -0.3f), new Vector3(0.19f, 0.41f, -0.8f), 0.055f, Palette.Chrome);

        Swingarm(k, new Vector3(0, 0.4f, -0.12f), 0.115f, 0.028f, 0.05f, Slot.Trim, Palette.FrameBlack);
        // At x 0.128 the shocks stand outside the seat rails at 0.085, with their tops close to
        // rail height.
        foreach (float s in Sides())
            Shock(k, new Vector3(0.128f * s, 0.35f, -0.6f), new Vector3(0.128f * s, 0.77f, -0.53f), 0.026f, Color.White);
        Chain(k, new Vector3(ChainX, 0.31f, -0.05f), fullCase: false);
        Pegs(k, new Vector3(0.175f, 0.33f, -0.08f), new Vector3(0.16f, 0.42f, -0.42f), serrated: false);

        // The leg offset, 0.092, is repeated by the gaiters and the mudguard stays, and nearly so
        // by the lamp brackets at 0.09; a wider fork needs all of them changed.
        ForkTubes(k, 0.092f, 0.017f, 0.025f, 0.3f, Palette.Chrome, Palette.Alloy, inverted: false);
        // Rubber gaiters over the stanchions, as on the commuter forks.
        foreach (float s in Sides())
            for (int i = 0; i < 5; i++)
                k.Fork.Add(Slot.Rubber, Torus(0.021f, 0.006f, 14, 6), k.Raked(k.Steer(k.AxleAlong + 0.33f + 0.03f * i, k.AxleAhead, 0.092f * s), Vector3.One));
        // Measured from the steering pivot and drawn into Fork, so the headlight, its brackets and
        // the indicators turn with the bars as one group.
        var lamp = k.Pivot + new Vector3(0, -0.03f, 0.17f);
        Headlight(k.Fork, lamp, 0.085f, 0.11f, Slot.Paint);
        foreach (float s in Sides())
        {
            k.Fork.Add(Slot.Trim, Cylinder(8), Tube(lamp + new Vector3(0.08f * s, 0, -0.03f), k.Steer(-0.04f, k.AxleAhead, 0.09f * s), 0.009f), Palette.FrameBlack);
            k.Fork.Add(Slot.Trim, Cylinder(6), Tube(lamp + new Vector3(0.07f * s, 0.02f, -0.03f), lamp + new Vector3(0.15f * s, 0.02f, -0.03f), 0.007f), Palette.PlasticBlack);
            // The box is 0.035 wide, so its inner face is at 0.165 - 0.0175 = 0.1475, just inside
            // the stem's end at 0.15, and no gap shows.
            k.Fork.Add(Slot.Trim, Box, At(lamp + new Vector3(0.165f * s, 0.02f, -0.03f), new Vector3(0.035f, 0.028f, 0.045f)), Palette.Amber);
        }
        Speedo(k, k.Steer(0.16f, 0.03f));
        // The stays on the next line repeat this radius, 0.355; if only one changes, they no
        // longer meet the mudguard.
        Arc(k.Fork, Slot.Paint, FrontAxle, 0.355f, -38f, 72f, 0.1f, 0.008f, Color.White, 12);
        FenderStays(k, 0.355f, 0.092f);

        // Both vectors are offsets from the bar's centre, not positions on the bike: the grips end
        // 0.36 out, 0.05 up and 0.1 back from it.
        Handlebar(k, new Vector3(0.17f, 0, 0), new Vector3(0.36f, 0.05f, -0.1f), 0.11f, 0.2f, guards: false);
    }
}
