/*
 * Builds the store's clothes from four shared primitive meshes and hangs them on a figure's bones.
 * Dress is the entry point: it finds the skeleton and the garments the figure already wears,
 * builds the rest, and returns them as [slot][model]. Wear that sits on the head goes through
 * HeadWear, one object with its pieces as children. Clothes that span bones go through Garment,
 * whose PartGroup lists pieces parented to different bones. Because those pieces are not children
 * of their garment, code that changes a look asks Switched for the full list of objects to turn on
 * or off.
 */
using System.Numerics;
using Empina.Engine.Animation;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Rendering;
using Empina.Game.Scenes;

namespace Empina.Game.Clothing;

/// <summary>The five things a figure wears that the clothing store changes.</summary>
public enum Slot { Bone, Camisa, Calca, Oculos, Sapato }

/// <summary>
/// The clothes of the store, made of primitives and hung on a <see cref="RiderModel"/> figure's bones:
/// five models per slot, each one object to switch. The figure's own garments are the first model of
/// their slot (the helmet for the rider, the cap for the walking figure), so a fresh store changes no
/// one's look; the rest are built hidden. A garment over several bones is a <see cref="PartGroup"/>.
/// </summary>
public static class Wardrobe
{
    /// <summary>
    /// Dress sizes its outer array from SlotCount, but the five inner lists are written out by
    /// hand, so a change to ModelsPerSlot also means editing each of those lists.
    /// </summary>
    public const int SlotCount = 5, ModelsPerSlot = 5;

    /// <summary>
    /// Runs in the order of the Slot enum, as does SlotLabels, so (int)Slot indexes both. A new
    /// slot needs an entry in the enum and both arrays, and a larger SlotCount.
    /// </summary>
    public static readonly string[] SlotNames = ["Bone", "Camisa", "Calca", "Oculos", "Sapato"];

    /// <summary>What the store's buttons call each slot.</summary>
    public static readonly string[] SlotLabels = ["BONÉ", "CAMISA", "CALÇA", "ÓCULOS", "SAPATO"];

    /// <summary>
    /// The four meshes are shared by the pieces of every dressed figure. Piece gives a part its
    /// size through localScale, so changing a mesh here reshapes every garment that uses it.
    /// </summary>
    private static readonly Mesh Ball = Primitives.Sphere(0.5f, 16, 10);
    private static readonly Mesh Rod = Primitives.Capsule(0.5f, 1f, 12, 4);
    /// <summary>
    /// A unit cube, so the size passed to Piece is the box's real size in the bone's space: (0.105,
    /// 0.085, 0.27) is a shoe 0.27 long.
    /// </summary>
    private static readonly Mesh Block = Primitives.Box(Vector3.One);
    private static readonly Mesh Drum = Primitives.Cylinder(0.5f, 1f, 16);

    /// <summary>
    /// The default smoothness suits cloth. Visors and lenses pass 0.95 or 1 for a glossy look, the
    /// hoodie and cargo trousers 0.05 for a dull one.
    /// </summary>
    private static Material M(uint hex, float smooth = 0.2f) => Palette.Paint(Color.FromHex(hex), smooth);

    /// <summary>
    /// Hangs every model of every slot on <paramref name="figure"/> and returns them, [slot][model], in
    /// the store's order. <paramref name="rider"/> puts the helmets first (the figure that rides);
    /// otherwise the cap comes first. Head and eye wear go into <paramref name="hideInFirstPerson"/>
    /// when given, so the first-person view still sees past them.
    /// </summary>
    public static GameObject[][] Dress(GameObject figure, bool rider, List<GameObject>? hideInFirstPerson = null)
    {
        // Checked before anything is created, so a figure without a skeleton gains no stray
        // garments.
        var sk = figure.GetComponentInChildren<Skeleton>(true) ?? throw new ArgumentException($"{figure.name} has no skeleton", nameof(figure));
        // The ! only quiets the compiler and tests nothing at run time, so the skeleton must map
        // every bone asked for here and in Sides, Torso and Seat.
        Transform B(HumanBone b) => sk[b]!;
        var head = B(HumanBone.Head);
        var own = figure.transform;
        // Finds a garment the figure was built with, by name, at any depth. The helmet, cap,
        // shirt, trousers and shoes must all exist before Dress is called; the exception names the
        // one that is missing.
        GameObject Own(string name) => (own.FindDeep(name) ?? throw new ArgumentException($"{figure.name} has no {name}", nameof(figure))).gameObject;

        // Filled by (int)Slot rather than by position in the code, so the sections below can be
        // reordered without changing the result.
        var models = new GameObject[SlotCount][];

        // Head wear.
        var racing = HeadWear(head, "CapaceteCorrida", h =>
        {
            Piece(h, Ball, M(0xF4F4F0, 0.85f), new Vector3(0, 0.12f, 0), new Vector3(0.275f, 0.295f, 0.305f));
            Piece(h, Block, M(0xD0101A, 0.85f), new Vector3(0, 0.2f, 0.005f), new Vector3(0.06f, 0.1f, 0.3f));
            // The visor must pass the shell to be seen: its front is at 0.128 + 0.03 = 0.158, the
            // shell's at 0.305 / 2 = 0.1525.
            Piece(h, Block, M(0x0A0A0C, 0.95f), new Vector3(0, 0.1f, 0.128f), new Vector3(0.21f, 0.085f, 0.06f));
            Piece(h, Block, M(0xF4F4F0, 0.85f), new Vector3(0, 0.01f, 0.11f), new Vector3(0.16f, 0.07f, 0.08f));
        });
        var backwards = HeadWear(head, "BoneTras", h =>
        {
            var m = M(0x1C4FD8);
            Piece(h, Ball, m, new Vector3(0, 0.17f, 0), new Vector3(0.205f, 0.13f, 0.225f));
            // The figure faces +z, so a brim at negative z is what turns the cap backwards.
            Piece(h, Block, m, new Vector3(0, 0.165f, -0.14f), new Vector3(0.17f, 0.015f, 0.11f));
            Piece(h, Block, M(0xFFFFFF), new Vector3(0, 0.2f, 0.1f), new Vector3(0.08f, 0.05f, 0.02f));
        });
        var bucket = HeadWear(head, "Balde", h =>
        {
            var m = M(0xE8DDB5);
            Piece(h, Drum, m, new Vector3(0, 0.2f, 0), new Vector3(0.21f, 0.11f, 0.23f));
            Piece(h, Drum, m, new Vector3(0, 0.15f, 0), new Vector3(0.34f, 0.012f, 0.36f));
            // The band is 0.005 wider than the crown, which keeps its surface outside the crown's
            // instead of in the same place.
            Piece(h, Drum, M(0x3A2A1A), new Vector3(0, 0.17f, 0), new Vector3(0.215f, 0.03f, 0.235f));
        });
        var beanie = HeadWear(head, "Gorro", h =>
        {
            Piece(h, Ball, M(0x1E8C3A), new Vector3(0, 0.17f, 0), new Vector3(0.215f, 0.18f, 0.235f));
            Piece(h, Drum, M(0xF2C200), new Vector3(0, 0.135f, 0), new Vector3(0.22f, 0.045f, 0.24f));
            Piece(h, Ball, M(0xF2C200), new Vector3(0, 0.27f, 0), new Vector3(0.07f, 0.07f, 0.07f));
        });
        var helmet = Own(RiderModel.HelmetName);
        var cap = Own(RiderModel.CapName);
        // Index 0 must be what the figure already wears, or a fresh store would change its look.
        // Each list takes five of the six hats: the rider's leaves out the bucket, the other the
        // racing helmet, and the one left out stays hidden as HeadWear built it.
        models[(int)Slot.Bone] = rider ? [helmet, racing, cap, backwards, beanie] : [cap, backwards, bucket, beanie, helmet];

        // Shirts over the skin's torso (0.3 × 0.36 × 0.18 on the chest).
        var p = RiderModel.Proportions;
        var jersey = Garment(own, "CamisaManga", g =>
        {
            var m = M(0xC41E24);
            // Width and depth exceed the skin's 0.3 and 0.18, so the chest does not poke through
            // the cloth.
            Torso(g, sk, m, 0.345f, 0.215f);
            foreach (var s in Sides(sk))
            {
                g.parts.Add(Limb(s.UpperArm, p.UpperArm, 0.105f, m));
                // The sleeve stops at 85% of the forearm and leaves the wrist bare; the hoodie's
                // goes to 95%.
                g.parts.Add(Limb(s.LowerArm, p.LowerArm * 0.85f, 0.09f, m));
            }
            // Reaches z = 0.1 + 0.015 = 0.115, just past the jersey's front at 0.215 / 2 = 0.1075.
            // A shallower stripe would sink into the cloth.
            g.parts.Add(Piece(B(HumanBone.Chest), Block, M(0xFFFFFF), new Vector3(0, 0.1f, 0.1f), new Vector3(0.3f, 0.05f, 0.03f)));
        });
        var tank = Garment(own, "Regata", g =>
        {
            Torso(g, sk, M(0x151518), 0.335f, 0.205f);
            g.parts.Add(Piece(B(HumanBone.Spine), Drum, M(0xF2C200), new Vector3(0, -0.02f, 0), new Vector3(0.3f, 0.04f, 0.205f)));
            g.parts.Add(Piece(B(HumanBone.Chest), Block, M(0xF2C200), new Vector3(0, 0.12f, 0.1f), new Vector3(0.06f, 0.08f, 0.02f)));
        });
        var football = Garment(own, "CamisaSelecao", g =>
        {
            var m = M(0xF7D417);
            var green = M(0x12813A);
            Torso(g, sk, m, 0.345f, 0.215f);
            foreach (var s in Sides(sk))
            {
                g.parts.Add(Piece(s.UpperArm, Rod, m, new Vector3(0, -0.07f, 0), new Vector3(0.115f, 0.2f, 0.115f)));
                // The cuff is 0.118 across against the sleeve's 0.115, so it shows as a ring
                // around the sleeve's end.
                g.parts.Add(Piece(s.UpperArm, Drum, green, new Vector3(0, -0.15f, 0), new Vector3(0.118f, 0.025f, 0.118f)));
            }
            g.parts.Add(Piece(B(HumanBone.Chest), Drum, green, new Vector3(0, 0.25f, 0), new Vector3(0.16f, 0.03f, 0.13f)));
            // Negative z puts this panel on the back, reaching -0.115 where the shirt ends at
            // -0.1075.
            g.parts.Add(Piece(B(HumanBone.Chest), Block, M(0x1C3FA8), new Vector3(0, 0.08f, -0.105f), new Vector3(0.1f, 0.14f, 0.02f)));
        });
        var hoodie = Garment(own, "Moletom", g =>
        {
            var m = M(0x6E7178, 0.05f);
            Torso(g, sk, m, 0.36f, 0.23f);
            foreach (var s in Sides(sk))
            {
                g.parts.Add(Limb(s.UpperArm, p.UpperArm, 0.115f, m));
                g.parts.Add(Limb(s.LowerArm, p.LowerArm * 0.95f, 0.1f, m));
            }
            g.parts.Add(Piece(B(HumanBone.Chest), Ball, m, new Vector3(0, 0.22f, -0.1f), new Vector3(0.25f, 0.17f, 0.13f)));
            g.parts.Add(Piece(B(HumanBone.Spine), Block, M(0x4A4C52, 0.05f), new Vector3(0, 0.04f, 0.105f), new Vector3(0.2f, 0.1f, 0.02f)));
        });
        models[(int)Slot.Camisa] = [Own(RiderModel.ShirtName), jersey, tank, football, hoodie];

        // Trousers over the skin's legs (0.13 thigh, 0.1 shin).
        var bermuda = Garment(own, "Bermuda", g =>
        {
            var m = M(0xB59A6A);
            Seat(g, sk, m);
            foreach (var s in Sides(sk)) g.parts.Add(Limb(s.UpperLeg, p.UpperLeg * 0.8f, 0.155f, m));
        });
        var track = Garment(own, "Agasalho", g =>
        {
            var m = M(0x121216);
            var white = M(0xFFFFFF);
            Seat(g, sk, m);
            foreach (var s in Sides(sk))
            {
                g.parts.Add(Limb(s.UpperLeg, p.UpperLeg, 0.15f, m));
                g.parts.Add(Limb(s.LowerLeg, p.LowerLeg, 0.118f, m));
                // Out is -1 on the left and 1 on the right, so one line puts the stripe on the
                // outer side of both legs. It spans 0.070 to 0.082 from the bone and the leg's
                // surface is at 0.075, so 0.007 shows.
                g.parts.Add(Piece(s.UpperLeg, Block, white, new Vector3(0.076f * s.Out, -p.UpperLeg / 2, 0), new Vector3(0.012f, p.UpperLeg, 0.03f)));
                g.parts.Add(Piece(s.LowerLeg, Block, white, new Vector3(0.06f * s.Out, -p.LowerLeg / 2, 0), new Vector3(0.012f, p.LowerLeg, 0.03f)));
            }
        });
        var cargo = Garment(own, "Cargo", g =>
        {
            var m = M(0x4E5B2C, 0.05f);
            Seat(g, sk, m);
            foreach (var s in Sides(sk))
            {
                g.parts.Add(Limb(s.UpperLeg, p.UpperLeg, 0.16f, m));
                g.parts.Add(Limb(s.LowerLeg, p.LowerLeg, 0.12f, m));
                // The pocket is centred on the leg's surface (0.16 / 2 = 0.08), so half its
                // thickness stands out.
                g.parts.Add(Piece(s.UpperLeg, Block, M(0x3B4521, 0.05f), new Vector3(0.08f * s.Out, -p.UpperLeg * 0.55f, 0), new Vector3(0.04f, 0.13f, 0.11f)));
            }
        });
        var shorts = Garment(own, "Shorts", g =>
        {
            var m = M(0x14A3E0);
            Seat(g, sk, m);
            foreach (var s in Sides(sk))
            {
                g.parts.Add(Limb(s.UpperLeg, p.UpperLeg * 0.4f, 0.158f, m));
                // The hem sits at 0.42 of the thigh, just below the 0.4 the leg is built for, and
                // is slightly wider so that it covers the end.
                g.parts.Add(Piece(s.UpperLeg, Drum, M(0xFFFFFF), new Vector3(0, -p.UpperLeg * 0.42f, 0), new Vector3(0.162f, 0.02f, 0.162f)));
            }
        });
        models[(int)Slot.Calca] = [Own(RiderModel.TrousersName), bermuda, track, cargo, shorts];

        // Glasses: the first is none.
        var none = new GameObject("SemOculos");
        none.transform.SetParent(head, false);
        var dark = HeadWear(head, "OculosEscuros", h =>
        {
            var m = M(0x050506, 0.95f);
            Piece(h, Block, m, new Vector3(0, 0.125f, 0.112f), new Vector3(0.17f, 0.045f, 0.02f));
            // The side arms run from z = -0.01 to 0.11 and so overlap the front bar, which starts
            // at 0.102.
            foreach (float x in new[] { -0.09f, 0.09f }) Piece(h, Block, m, new Vector3(x, 0.128f, 0.05f), new Vector3(0.008f, 0.012f, 0.12f));
        });
        var round = HeadWear(head, "OculosRedondos", h =>
        {
            var gold = M(0xD4A72C, 0.9f);
            foreach (float x in new[] { -0.042f, 0.042f })
            {
                // A drum's axis is y; the quarter turn about x lays it along z, so the disc faces
                // forward. The size applies before the turn, which is why the thickness is the
                // middle number.
                Piece(h, Drum, gold, new Vector3(x, 0.125f, 0.113f), new Vector3(0.058f, 0.01f, 0.058f), Rotation.Euler(90, 0, 0));
                // The lens ends at z = 0.121 and the rim at 0.118, so the tint shows in front of
                // the gold disc.
                Piece(h, Drum, M(0x9FD8FF, 0.95f), new Vector3(x, 0.125f, 0.119f), new Vector3(0.048f, 0.004f, 0.048f), Rotation.Euler(90, 0, 0));
            }
            Piece(h, Block, gold, new Vector3(0, 0.13f, 0.115f), new Vector3(0.03f, 0.006f, 0.006f));
        });
        var mirrored = HeadWear(head, "OculosEspelhados", h =>
        {
            Piece(h, Block, M(0x2A7FFF, 1f), new Vector3(0, 0.128f, 0.114f), new Vector3(0.2f, 0.055f, 0.025f));
            Piece(h, Block, M(0xFFFFFF), new Vector3(0, 0.158f, 0.11f), new Vector3(0.2f, 0.01f, 0.025f));
        });
        var aviator = HeadWear(head, "OculosAviador", h =>
        {
            var gold = M(0xC9A23A, 0.9f);
            foreach (float x in new[] { -0.043f, 0.043f })
                Piece(h, Block, M(0x5A3A12, 0.95f), new Vector3(x, 0.12f, 0.114f), new Vector3(0.065f, 0.055f, 0.012f));
            Piece(h, Block, gold, new Vector3(0, 0.142f, 0.114f), new Vector3(0.16f, 0.007f, 0.01f));
        });
        models[(int)Slot.Oculos] = [none, dark, round, mirrored, aviator];

        // Shoes over the feet (a foot bone at the ankle, toes along +z).
        var sneakers = Garment(own, "Tenis", g =>
        {
            foreach (var s in Sides(sk))
            {
                g.parts.Add(Piece(s.Foot, Block, M(0xF6F6F2), new Vector3(0, -0.025f, 0.06f), new Vector3(0.105f, 0.085f, 0.27f)));
                // The sole overlaps the upper by 0.01 in height and is a little wider and longer,
                // which leaves no gap and shows a rim.
                g.parts.Add(Piece(s.Foot, Block, M(0xD0101A), new Vector3(0, -0.07f, 0.06f), new Vector3(0.11f, 0.025f, 0.275f)));
            }
        });
        var flipflops = Garment(own, "Chinelo", g =>
        {
            foreach (var s in Sides(sk))
            {
                // A skin-coloured block serves as the bare foot, and as a part of the garment it
                // comes and goes with the sandals. Its colour is the default look's skin, not one
                // read from this figure.
                g.parts.Add(Piece(s.Foot, Block, Palette.Paint(RiderLook.Default.Skin, 0.25f), new Vector3(0, -0.035f, 0.05f), new Vector3(0.085f, 0.055f, 0.23f)));
                g.parts.Add(Piece(s.Foot, Block, M(0x12813A), new Vector3(0, -0.07f, 0.055f), new Vector3(0.1f, 0.02f, 0.27f)));
                g.parts.Add(Piece(s.Foot, Block, M(0xF7D417), new Vector3(0, -0.03f, 0.09f), new Vector3(0.09f, 0.015f, 0.025f)));
            }
        });
        var boots = Garment(own, "Bota", g =>
        {
            var m = M(0x5B3A1E, 0.35f);
            foreach (var s in Sides(sk))
            {
                g.parts.Add(Piece(s.Foot, Block, m, new Vector3(0, -0.025f, 0.06f), new Vector3(0.11f, 0.095f, 0.27f)));
                // The shaft hangs on the shin bone, centred 0.11 above the ankle, so it follows
                // the leg while the shoe part follows the foot.
                g.parts.Add(Piece(s.LowerLeg, Rod, m, new Vector3(0, -p.LowerLeg + 0.11f, 0), new Vector3(0.135f, 0.26f, 0.135f)));
            }
        });
        var neon = Garment(own, "TenisNeon", g =>
        {
            foreach (var s in Sides(sk))
            {
                g.parts.Add(Piece(s.Foot, Block, M(0xFF6A00), new Vector3(0, -0.02f, 0.06f), new Vector3(0.105f, 0.08f, 0.27f)));
                g.parts.Add(Piece(s.Foot, Block, M(0xB8FF1A), new Vector3(0, -0.07f, 0.06f), new Vector3(0.112f, 0.04f, 0.28f)));
            }
        });
        models[(int)Slot.Sapato] = [Own(RiderModel.ShoesName), sneakers, flipflops, boots, neon];

        if (hideInFirstPerson != null)
        {
            // The figure's own helmet or cap may be in the caller's list already, so each is
            // looked up first to avoid a double entry.
            foreach (var m in models[(int)Slot.Bone]) if (!hideInFirstPerson.Contains(m)) hideInFirstPerson.Add(m);
            // No lookup is needed here: all five objects of this slot were created in this call.
            foreach (var m in models[(int)Slot.Oculos]) hideInFirstPerson.Add(m);
        }
        return models;
    }

    /// <summary>
    /// Everything that must switch with a model: the model itself and, for a garment on several
    /// bones, each of its pieces, so the switch holds even while the figure's own object is inactive
    /// (the rider on a parked bike) and its group gets no enable message.
    /// </summary>
    public static void Switched(GameObject model, List<GameObject> into)
    {
        // Appends without clearing, so the caller decides whether the list starts empty, and a
        // second call for the same model adds it again.
        into.Add(model);
        var group = model.GetComponent<PartGroup>();
        // Head wear built here has no group, since its pieces are children and follow the model by
        // themselves.
        if (group != null) into.AddRange(group.parts);
    }

    /// <summary>
    /// The bones of one half of the body. Out is the sign of x that points away from the body on
    /// that side.
    /// </summary>
    private readonly record struct Side(Transform UpperArm, Transform LowerArm, Transform UpperLeg, Transform LowerLeg, Transform Foot, float Out);

    private static Side[] Sides(Skeleton sk) =>
    [
        new(sk[HumanBone.LeftUpperArm]!, sk[HumanBone.LeftLowerArm]!, sk[HumanBone.LeftUpperLeg]!, sk[HumanBone.LeftLowerLeg]!, sk[HumanBone.LeftFoot]!, -1f),
        new(sk[HumanBone.RightUpperArm]!, sk[HumanBone.RightLowerArm]!, sk[HumanBone.RightUpperLeg]!, sk[HumanBone.RightLowerLeg]!, sk[HumanBone.RightFoot]!, 1f),
    ];

    /// <summary>
    /// Two capsules, on chest and spine, let the shirt bend with the back. The lower one is
    /// slimmer: 0.345 by 0.215 on the chest gives 0.315 by 0.205 below.
    /// </summary>
    private static void Torso(PartGroup g, Skeleton sk, Material m, float width, float depth)
    {
        g.parts.Add(Piece(sk[HumanBone.Chest]!, Rod, m, new Vector3(0, 0.075f, 0), new Vector3(width, 0.4f, depth)));
        g.parts.Add(Piece(sk[HumanBone.Spine]!, Rod, m, new Vector3(0, 0.06f, 0), new Vector3(width - 0.03f, 0.27f, depth - 0.01f)));
    }

    /// <summary>
    /// Covers the hips and the gap between the two separate legs. The size is fixed, so every pair
    /// of trousers built here has the same seat.
    /// </summary>
    private static void Seat(PartGroup g, Skeleton sk, Material m) =>
        g.parts.Add(Piece(sk[HumanBone.Hips]!, Rod, m, new Vector3(0, -0.03f, 0), new Vector3(0.335f, 0.225f, 0.215f)));

    /// <summary>Head wear: one object on the head bone with its pieces under it, built hidden.</summary>
    private static GameObject HeadWear(Transform head, string name, Action<Transform> pieces)
    {
        var go = new GameObject(name);
        go.transform.SetParent(head, false);
        pieces(go.transform);
        go.SetActive(false);
        return go;
    }

    /// <summary>A garment on several bones: a group under the figure, built hidden with its pieces.</summary>
    private static GameObject Garment(Transform figure, string name, Action<PartGroup> pieces)
    {
        var go = new GameObject(name);
        go.transform.SetParent(figure, false);
        // The group has to exist before the callback runs, because the callback fills its parts
        // list.
        var g = go.AddComponent<PartGroup>();
        pieces(g);
        // The pieces hang on bones, outside this object, so hiding the object would not hide them
        // through the hierarchy; each is switched off itself.
        foreach (var part in g.parts) part.SetActive(false);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// A limb runs from its joint down the bone's -y, so the capsule is centred half its length
    /// below. The extra 0.6 of the thickness carries it past both joints, so neighbouring limbs
    /// overlap when bent: length 0.4 and thickness 0.15 give a centre at -0.2 and a y scale of
    /// 0.49.
    /// </summary>
    private static GameObject Limb(Transform bone, float length, float thickness, Material m) =>
        Piece(bone, Rod, m, new Vector3(0, -length / 2, 0), new Vector3(thickness, length + thickness * 0.6f, thickness));

    /// <summary>
    /// Position, turn and size are in the parent bone's space. Garment callbacks must add the
    /// returned object to g.parts, or it will be neither hidden nor switched with the garment.
    /// </summary>
    private static GameObject Piece(Transform parent, Mesh mesh, Material m, Vector3 local, Vector3 size, Quaternion? turn = null)
    {
        var go = new GameObject(m.name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        if (turn is { } q) go.transform.localRotation = q;
        go.transform.localScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = m;
        return go;
    }
}
