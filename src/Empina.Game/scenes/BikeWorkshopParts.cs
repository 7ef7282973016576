/*
 * Hangs optional and interchangeable fittings on a finished bike. Add reads the marker transforms
 * under Body, derives the middle and half width of the handlebar from the two grips, then builds
 * each fitting at an offset from those points. Group makes the named holders, Part makes a hidden
 * holder named from OptionalParts, and Piece makes a rendered primitive. Mirrors and fronts are
 * sets of variants with index 0 active. Piece writes world positions, so the bike has to be at the
 * origin, unrotated, while Add runs.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Rendering;

namespace Empina.Game.Scenes;

/// <summary>
/// The workshop's fittings on a bike, from primitives: mirror and front-piece variants (the first of
/// each shown) and the ten optional parts (all hidden until fitted). Placed from the bike's own
/// markers, so they sit right on every style.
/// </summary>
public static class BikeWorkshopParts
{
    /// <summary>
    /// MirrorsGroup is created under Fork/Handlebar and FrontsGroup under Fork. The variants inside
    /// are named by index: Retrovisor0 to Retrovisor3 and Frente0 to Frente2.
    /// </summary>
    public const string MirrorsGroup = "Retrovisores", FrontsGroup = "Frentes";
    /// <summary>
    /// These drive the loops in Add, where the last variant is the default case. Raising a count
    /// without adding a case would repeat that last shape under a new name.
    /// </summary>
    public const int MirrorCount = 4, FrontCount = 3;

    /// <summary>The optional parts' object names, in the workshop's order.</summary>
    public static readonly IReadOnlyList<string> OptionalParts =
    [
        "Rabeta", "Garupa", "ExtraRabeta", "SuporteCell", "PezinTras", "PezinFrente", "RedeGarupa", "Bag", "Antenas", "ProtecoesLuva",
    ];

    /// <summary>
    /// These materials are static, so one instance of each is handed to the pieces of every bike;
    /// changing a property at run time is not a change to one bike.
    /// </summary>
    private static readonly Material Chrome = new(Palette.Chrome, "WorkshopChrome") { smoothness = 0.9f };
    private static readonly Material Black = new(Palette.PlasticBlack, "WorkshopBlack") { smoothness = 0.3f };
    private static readonly Material Glass = new(Palette.MirrorGlass, "WorkshopGlass") { smoothness = 0.95f };
    private static readonly Material Smoked = new(Palette.SmokedGlass, "WorkshopSmoked") { smoothness = 0.9f };
    private static readonly Material Net = new(new Color(0.9f, 0.75f, 0.1f), "WorkshopNet") { smoothness = 0.2f };
    private static readonly Material BagRed = new(new Color(0.75f, 0.1f, 0.08f), "WorkshopBag") { smoothness = 0.25f };
    private static readonly Material Amber = new(Palette.Amber, "WorkshopAmber") { smoothness = 0.5f };

    /// <summary>Adds the fittings to a bike built by <see cref="BikeModels.Build"/> (still at the origin).</summary>
    public static void Add(GameObject bike)
    {
        ArgumentNullException.ThrowIfNull(bike);
        // The bike must have Body with Fork/Handlebar, SeatPoint, LeftPeg and both grips beneath
        // it. The exclamation marks only quiet the compiler and check nothing.
        var body = bike.transform.Find("Body")!;
        var bar = body.Find("Fork/Handlebar")!;
        var fork = body.Find("Fork")!;
        Vector3 seat = body.Find("SeatPoint")!.position;
        Vector3 lg = bar.Find("LeftGrip")!.position, rg = bar.Find("RightGrip")!.position;
        Vector3 lp = body.Find("LeftPeg")!.position;
        Vector3 barMid = (lg + rg) * 0.5f;
        // Half the sideways distance between the grips; height and sweep are ignored. With grips
        // at x = -0.38 and 0.38 it is 0.38, and the mirror roots below sit at 0.32.
        float half = MathF.Abs(rg.X - lg.X) * 0.5f;

        // Mirrors: round chrome, square black, bar-end, tall sport.
        var mirrors = Group(MirrorsGroup, bar);
        for (int v = 0; v < MirrorCount; v++)
        {
            var m = Group("Retrovisor" + v, mirrors);
            m.gameObject.SetActive(v == 0);
            foreach (float s in new[] { -1f, 1f })
            {
                // 0.06 inboard of the grip marker and slightly above the bar.
                var root = barMid + new Vector3((half - 0.06f) * s, 0.02f, 0);
                switch (v)
                {
                    case 0:
                        // The tilt is multiplied by -s, so the stem leans outward on either side.
                        Piece(m, Shapes.Cylinder(8), root + new Vector3(0.03f * s, 0.08f, -0.02f), Rotation.Euler(0, 0, -15 * s), new Vector3(0.008f, 0.16f, 0.008f), Chrome);
                        Piece(m, Shapes.Cylinder(16), root + new Vector3(0.05f * s, 0.17f, -0.03f), Rotation.Euler(90, 0, 0), new Vector3(0.05f, 0.012f, 0.05f), Chrome);
                        break;
                    case 1:
                        Piece(m, Shapes.Cylinder(8), root + new Vector3(0.05f * s, 0.1f, 0), Rotation.Euler(0, 0, -35 * s), new Vector3(0.009f, 0.24f, 0.009f), Black);
                        Piece(m, Shapes.Box, root + new Vector3(0.12f * s, 0.2f, 0), Quaternion.Identity, new Vector3(0.14f, 0.08f, 0.02f), Black);
                        break;
                    case 2:
                        // Measured from barMid again, not from root, because this mirror sits 0.05
                        // beyond the grip marker instead of inboard of it.
                        var end = barMid + new Vector3((half + 0.05f) * s, 0, 0);
                        Piece(m, Shapes.Cylinder(8), end, Rotation.Euler(0, 0, 90), new Vector3(0.012f, 0.05f, 0.012f), Black);
                        Piece(m, Shapes.Sphere(), end + new Vector3(0.06f * s, 0.02f, 0), Quaternion.Identity, new Vector3(0.07f, 0.05f, 0.03f), Chrome);
                        break;
                    default:
                        Piece(m, Shapes.Cylinder(8), root + new Vector3(0, 0.16f, 0.02f), Quaternion.Identity, new Vector3(0.008f, 0.32f, 0.008f), Black);
                        Piece(m, Shapes.Box, root + new Vector3(0.04f * s, 0.33f, 0.02f), Rotation.Euler(0, 0, 20 * s), new Vector3(0.11f, 0.05f, 0.015f), Amber);
                        break;
                }
                // The glass goes on the last child added, so in each case above the mirror head
                // must be the final Piece. A piece added after the head would take the glass
                // instead.
                Piece(m, Shapes.Box, m.GetChild(m.childCount - 1).position + new Vector3(0, 0, -0.012f), Quaternion.Identity, new Vector3(0.05f, 0.03f, 0.004f), Glass);
            }
        }

        // Front pieces: a small visor, a tall windscreen, a light bar with a grille.
        var fronts = Group(FrontsGroup, fork);
        // A point guessed from the handlebar, 0.16 ahead of its middle, so fronts follow the bar's
        // position and not the style's actual lamp.
        var lamp = barMid + new Vector3(0, -0.02f, 0.16f);
        for (int v = 0; v < FrontCount; v++)
        {
            var f = Group("Frente" + v, fronts);
            f.gameObject.SetActive(v == 0);
            switch (v)
            {
                case 0: Piece(f, Shapes.Box, lamp + new Vector3(0, 0.1f, 0.02f), Rotation.Euler(-25, 0, 0), new Vector3(0.18f, 0.1f, 0.008f), Smoked); break;
                case 1: Piece(f, Shapes.Box, lamp + new Vector3(0, 0.24f, 0.0f), Rotation.Euler(-20, 0, 0), new Vector3(0.34f, 0.4f, 0.01f), Smoked); break;
                default:
                    Piece(f, Shapes.Box, lamp + new Vector3(0, 0.08f, 0.06f), Quaternion.Identity, new Vector3(0.32f, 0.05f, 0.04f), Black);
                    for (int i = -1; i <= 1; i++)
                        Piece(f, Shapes.Cylinder(12), lamp + new Vector3(0.1f * i, 0.08f, 0.085f), Rotation.Euler(90, 0, 0), new Vector3(0.03f, 0.01f, 0.03f), Palette.HeadLamp);
                    break;
            }
        }

        // The ten optional parts, hidden until fitted.
        var parts = Group("Pecas", body);
        // The index passed to Part picks the name from OptionalParts, so the numbers here and the
        // order of that list must change together.
        var rabeta = Part(parts, 0);
        Piece(rabeta, Shapes.Box, seat + new Vector3(0, 0.03f, -0.62f), Rotation.Euler(-12, 0, 0), new Vector3(0.2f, 0.04f, 0.3f), Black);
        var garupa = Part(parts, 1);
        Piece(garupa, Shapes.Box, seat + new Vector3(0, 0.05f, -0.3f), Quaternion.Identity, new Vector3(0.24f, 0.06f, 0.26f), Palette.Paint(new Color(0.35f, 0.22f, 0.12f), 0.2f));
        var extra = Part(parts, 2);
        Piece(extra, Shapes.Box, seat + new Vector3(0, -0.08f, -0.8f), Rotation.Euler(30, 0, 0), new Vector3(0.16f, 0.02f, 0.2f), Chrome);
        var cell = Part(parts, 3);
        Piece(cell, Shapes.Cylinder(8), barMid + new Vector3(0.06f, 0.04f, 0), Quaternion.Identity, new Vector3(0.01f, 0.06f, 0.01f), Black);
        Piece(cell, Shapes.Box, barMid + new Vector3(0.06f, 0.1f, -0.01f), Rotation.Euler(-30, 0, 0), new Vector3(0.08f, 0.14f, 0.012f), Black);
        // 0.008 nearer the rider than the phone body and smaller than it, which leaves a black
        // margin of 0.005 at the sides and 0.01 at top and bottom.
        Piece(cell, Shapes.Box, barMid + new Vector3(0.06f, 0.1f, -0.018f), Rotation.Euler(-30, 0, 0), new Vector3(0.07f, 0.12f, 0.004f), Glass);
        var pegsRear = Part(parts, 4);
        var pegsFront = Part(parts, 5);
        foreach (float s in new[] { -1f, 1f })
        {
            // Only the left peg marker is read; its absolute x times s gives both sides.
            var rear = new Vector3(MathF.Abs(lp.X) * s, lp.Y + 0.08f, lp.Z - 0.4f);
            // Turning 90 degrees about z lays the cylinder along x. The 0.05 offset is half its
            // 0.1 length, so its inner end is at the peg's x; the front pegs do the same with 0.06
            // and 0.12.
            Piece(pegsRear, Shapes.Cylinder(8), rear + new Vector3(0.05f * s, 0, 0), Rotation.Euler(0, 0, 90), new Vector3(0.02f, 0.1f, 0.02f), Chrome);
            var front = new Vector3(MathF.Abs(lp.X) * s, lp.Y + 0.05f, lp.Z + 0.45f);
            Piece(pegsFront, Shapes.Cylinder(8), front + new Vector3(0.06f * s, 0, 0), Rotation.Euler(0, 0, 90), new Vector3(0.022f, 0.12f, 0.022f), Amber);
        }
        var net = Part(parts, 6);
        // Cross straps fall at z offsets -0.18, -0.26, -0.34 and -0.42, centred on the long strap
        // at -0.3. Their height of 0.09 clears the pillion pad, whose top is at 0.08.
        for (int i = 0; i < 4; i++)
            Piece(net, Shapes.Box, seat + new Vector3(0, 0.09f, -0.18f - 0.08f * i), Quaternion.Identity, new Vector3(0.26f, 0.008f, 0.012f), Net);
        Piece(net, Shapes.Box, seat + new Vector3(0, 0.09f, -0.3f), Quaternion.Identity, new Vector3(0.012f, 0.008f, 0.3f), Net);
        var bag = Part(parts, 7);
        Piece(bag, Shapes.Box, seat + new Vector3(0, 0.22f, -0.62f), Quaternion.Identity, new Vector3(0.4f, 0.38f, 0.36f), BagRed);
        // The lid starts at 0.405 while the bag ends at 0.41, so they overlap slightly and no gap
        // shows.
        Piece(bag, Shapes.Box, seat + new Vector3(0, 0.415f, -0.62f), Quaternion.Identity, new Vector3(0.42f, 0.02f, 0.38f), Black);
        var antennas = Part(parts, 8);
        foreach (float s in new[] { -1f, 1f })
            Piece(antennas, Shapes.Cylinder(6), seat + new Vector3(0.12f * s, 0.4f, -0.6f), Rotation.Euler(-10, 0, 8 * s), new Vector3(0.005f, 0.8f, 0.005f), Black);
        var guards = Part(parts, 9);
        foreach (float s in new[] { -1f, 1f })
            Piece(guards, Shapes.Box, barMid + new Vector3((half - 0.02f) * s, 0.02f, 0.07f), Rotation.Euler(0, -20 * s, 0), new Vector3(0.09f, 0.08f, 0.02f), Amber);
        // Hand guards turn with the bars.
        guards.SetParent(bar, true);
        // Done last, once the pieces have been placed. Afterwards these two parts are found under
        // the handlebar and not under Pecas with the rest.
        cell.SetParent(bar, true);
    }

    /// <summary>
    /// Makes the holder switched off; an index outside OptionalParts throws.
    /// </summary>
    private static Transform Part(Transform parent, int index)
    {
        var t = Group(OptionalParts[index], parent);
        t.gameObject.SetActive(false);
        return t;
    }

    private static Transform Group(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go.transform;
    }

    /// <summary>
    /// Assigns bikeSpace to the world position after parenting, so a holder's own offset does not
    /// shift the piece. Size is a local scale and assumes unscaled parents.
    /// </summary>
    private static void Piece(Transform parent, Mesh mesh, Vector3 bikeSpace, Quaternion rotation, Vector3 size, Material material)
    {
        var go = new GameObject("Piece");
        go.transform.SetParent(parent, false);
        go.transform.position = bikeSpace;
        go.transform.rotation = rotation;
        go.transform.localScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
        r.castShadows = false;
    }
}
