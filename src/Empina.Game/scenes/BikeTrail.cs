/*
 * Fills one Kit with the geometry of a single bike style, drawn from primitives and a few lofted
 * hulls. Trail works from the frame outwards: tubes and bodywork go into k.Body, the saddle into
 * k.Seat, the headlight mask and front fender into k.Fork, and the pad into k.Bar. Lengths are
 * typed in bike space, while parts in front are placed through k.Steer and k.Raked so they follow
 * the steering axis. Engine must run before Exhaust, which starts at the port it returns. Slots
 * choose the material, and the optional last colour tints it.
 */
using System.Numerics;
using Empina.Engine.Mathematics;
using Empina.Engine.Rendering;
using static Empina.Engine.Rendering.Shapes;

namespace Empina.Game.Scenes;

public static partial class BikeModels
{
    // ====================================================================== trail

    private static void Trail(Kit k)
    {
        var b = k.Body;
        var frame = new Color(0.6f, 0.08f, 0.06f);
        HeadTube(k, frame);
        // Only x and sideways turns carry the factor s, so one set of numbers serves both sides.
        // Tubes that meet repeat the same coordinates, for example (0.07 * s, 0.84, -0.16) on the
        // first two; move both together or the frame opens up.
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
        // On the centre line, so outside the loop. Its lower end (0, 0.3, 0.27) is where the two
        // cradle rails start, each 0.02 to the side.
        FrameTube(k, k.Steer(-0.08f, -0.01f), new Vector3(0, 0.3f, 0.27f), 0.024f, frame);

        // The sections are already written in body coordinates, which is why the matrix is the
        // identity.
        b.Add(Slot.Paint, Hull(2.6f, S(-0.13f, 0.93f, 0.1f, 0.07f), S(-0.02f, 0.96f, 0.14f, 0.105f), S(0.12f, 0.985f, 0.15f, 0.115f),
            S(0.24f, 1.0f, 0.135f, 0.1f), S(0.3f, 1.0f, 0.07f, 0.05f)), Matrix4x4.Identity);
        b.Add(Slot.Metal, Cylinder(16), At(new Vector3(0, 1.11f, 0.1f), new Vector3(0.033f, 0.015f, 0.033f)), Palette.Alloy);
        foreach (float s in Sides())
        {
            var q = Rotation.Euler(-22, 9 * s, 0);
            // The painted strip on the next line is 0.012 further out and 0.004 thick, so before
            // the small turn its inner face lies on this panel's outer face at 0.165.
            b.Add(Slot.Accent, Box, TRS(new Vector3(0.155f * s, 0.89f, 0.17f), q, new Vector3(0.02f, 0.22f, 0.26f)));
            b.Add(Slot.Paint, Box, TRS(new Vector3(0.167f * s, 0.9f, 0.16f), q, new Vector3(0.004f, 0.05f, 0.2f)));
            var side = Rotation.Euler(6, 0, 5 * s);
            b.Add(Slot.Paint, Box, TRS(new Vector3(0.115f * s, 0.72f, -0.36f), side, new Vector3(0.025f, 0.22f, 0.34f)));
            b.Add(Slot.Accent, Box, TRS(new Vector3(0.129f * s, 0.73f, -0.37f), side, new Vector3(0.004f, 0.1f, 0.17f)));
        }
        b.Add(Slot.Trim, Box, At(new Vector3(0, 0.66f, -0.3f), new Vector3(0.18f, 0.2f, 0.26f)), Palette.PlasticBlack);

        k.Seat.Add(Slot.Seat, Hull(3.4f, S(-0.8f, 0.85f, 0.07f, 0.03f), S(-0.74f, 0.845f, 0.1f, 0.04f), S(-0.55f, 0.835f, 0.115f, 0.045f),
            S(-0.3f, 0.835f, 0.12f, 0.045f), S(-0.12f, 0.9f, 0.115f, 0.04f), S(-0.05f, 0.97f, 0.08f, 0.03f), S(0.0f, 1.02f, 0.05f, 0.02f)), Matrix4x4.Identity);
        // Typed in rather than measured from the saddle hull, so a change to the seat's shape
        // needs this changed by hand.
        k.SeatPoint = new Vector3(0, 0.89f, -0.32f);

        b.Add(Slot.Paint, Hull(4f, S(-0.97f, 0.86f, 0.05f, 0.012f), S(-0.82f, 0.835f, 0.09f, 0.018f), S(-0.62f, 0.8f, 0.1f, 0.02f), S(-0.45f, 0.78f, 0.09f, 0.02f)), Matrix4x4.Identity);
        Tail(k, new Vector3(0, 0.815f, -0.85f), new Vector3(0.1f, 0.04f, 0.05f), new Vector3(0, 0.63f, -0.88f), 15f, new Vector3(0.12f, 0.79f, -0.8f));
        b.Add(Slot.Trim, Box, Beam(new Vector3(0, 0.8f, -0.8f), new Vector3(0, 0.68f, -0.87f), 0.05f, 0.012f), Palette.PlasticBlack);

        var port = Engine(k, new Vector3(0, 0.33f, 0.03f), new Vector3(0.22f, 0.2f, 0.3f), new Vector3(0, 0.43f, 0.12f), 12f);
        b.Add(Slot.Metal, Box, TRS(new Vector3(0, 0.2f, 0.06f), Rotation.Euler(-8, 0, 0), new Vector3(0.17f, 0.015f, 0.36f)), Palette.Alloy);
        b.Add(Slot.Trim, Box, At(new Vector3(0, 0.58f, -0.07f), new Vector3(0.1f, 0.08f, 0.1f)), Palette.PlasticBlack);
        // Points run in order from the port, forward and down past the engine, then back along the
        // +x side. Only the first follows the engine; the others are fixed and need moving with
        // it.
        Exhaust(k, new[] { port, new Vector3(0.06f, 0.52f, 0.33f), new Vector3(0.11f, 0.36f, 0.28f), new Vector3(0.14f, 0.35f, 0.05f), new Vector3(0.15f, 0.46f, -0.15f) },
            new Vector3(0.155f, 0.55f, -0.3f), new Vector3(0.16f, 0.72f, -0.72f), 0.05f, new Color(0.7f, 0.71f, 0.73f));

        Swingarm(k, new Vector3(0, 0.43f, -0.13f), 0.115f, 0.03f, 0.06f, Slot.Metal, Palette.Alloy);
        Shock(k, new Vector3(0, 0.37f, -0.32f), new Vector3(0, 0.8f, -0.2f), 0.036f, Color.White);
        // Ends at the same height and z as the shock's upper end, 0.05 to the side.
        b.Add(Slot.Metal, Cylinder(12), Tube(new Vector3(0.05f, 0.72f, -0.22f), new Vector3(0.05f, 0.8f, -0.2f), 0.02f), Palette.Alloy);
        Chain(k, new Vector3(ChainX, 0.32f, -0.06f), fullCase: false);
        Pegs(k, new Vector3(0.19f, 0.36f, -0.09f), new Vector3(0.16f, 0.45f, -0.45f), serrated: true);

        ForkTubes(k, 0.095f, 0.021f, 0.028f, 0.36f, Palette.Chrome, Palette.PlasticBlack, inverted: false);
        // Number-plate style mask around the headlight, with a small visor.
        var f = k.Fork;
        f.Add(Slot.Paint, Box, k.Raked(k.Steer(-0.03f, 0.135f), new Vector3(0.22f, 0.27f, 0.035f)));
        // The lamp's second Steer value is 0.003 more than its surround's, so it stands just
        // proud, and the larger surround shows as a 0.01 border on each edge.
        f.Add(Slot.HeadLamp, Box, k.Raked(k.Steer(-0.02f, 0.156f), new Vector3(0.15f, 0.085f, 0.02f)));
        f.Add(Slot.Trim, Box, k.Raked(k.Steer(-0.02f, 0.153f), new Vector3(0.17f, 0.105f, 0.02f)), Palette.PlasticBlack);
        // The -30 degree pitch is applied first and the fork's own rotation after it, so the visor
        // keeps its angle to the mask whatever the rake.
        f.Add(Slot.Accent, Box, TRS(k.Steer(0.12f, 0.15f), k.ForkRot * Rotation.Euler(-30, 0, 0), new Vector3(0.2f, 0.012f, 0.11f)));
        foreach (float s in Sides())
            f.Add(Slot.Trim, Box, k.Raked(k.Steer(0.04f, 0.13f, 0.135f * s), new Vector3(0.035f, 0.028f, 0.045f)), Palette.Amber);
        // High fender under the lower clamp, well clear of the knobbly tyre.
        float top = 2 * R + 0.13f, zf = FrontAxle.Z;
        // Sections are offsets from FrontAxle.Z and top, running from 0.3 behind the axle to 0.36
        // ahead, so the fender moves with the wheel.
        f.Add(Slot.Paint, Hull(4f, S(zf - 0.3f, top - 0.025f, 0.06f, 0.012f), S(zf - 0.14f, top, 0.078f, 0.014f), S(zf + 0.06f, top + 0.005f, 0.08f, 0.014f),
            S(zf + 0.24f, top - 0.015f, 0.075f, 0.013f), S(zf + 0.36f, top - 0.045f, 0.06f, 0.012f)), Matrix4x4.Identity);
        var clamp = k.Steer(-0.1f, k.AxleAhead * 0.6f);
        f.Add(Slot.Trim, Box, Beam(new Vector3(0, top, clamp.Z + 0.02f), clamp, 0.07f, 0.04f), Palette.PlasticBlack);
        Speedo(k, k.Steer(0.16f, 0.05f));

        Handlebar(k, new Vector3(0.12f, 0, 0), new Vector3(0.4f, 0.05f, -0.07f), 0.11f, 0.17f, guards: true);
        // Goes into k.Bar, not k.Fork, so it belongs with the handlebar.
        k.Bar.Add(Slot.Trim, Box, At(k.BarCentre + new Vector3(0, 0.02f, 0), new Vector3(0.2f, 0.035f, 0.04f)), Palette.PlasticBlack);
    }
}
