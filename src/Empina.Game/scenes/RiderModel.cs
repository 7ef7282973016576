using System.Numerics;
using Empina.Engine.Animation;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Rendering;

namespace Empina.Game.Scenes;

/// <summary>Colours of one figure: skin and each piece of clothing.</summary>
public sealed record RiderLook(Color Skin, Color Shirt, Color Trousers, Color Shoes, Color Helmet, Color Visor, Color Cap)
{
    public static readonly RiderLook Default = new(
        Color.FromHex(0xC68B62), Color.FromHex(0xF2F2EE), Color.FromHex(0x2B3A5C), Color.FromHex(0x1E1E20),
        Color.FromHex(0x111114), Color.FromHex(0x2A3440), Color.FromHex(0xC81E1E));
}

/// <summary>
/// A humanoid figure made of primitives on a <see cref="Skeleton"/>: skin on the bones, and each garment
/// a named object of its own (helmet and cap as alternatives on the head, shirt, trousers, shoes) so a
/// clothing list can show one and hide the others. Garments that cover several bones are a
/// <see cref="PartGroup"/> whose pieces hang on those bones.
/// </summary>
public static class RiderModel
{
    public const string HelmetName = "Helmet", CapName = "Cap", ShirtName = "Shirt", TrousersName = "Trousers", ShoesName = "Shoes";
    public const string EyeName = "Eye", SkinName = "Skin";

    /// <summary>Arms a little long for their height: the reach to the bars of a commuter bike.</summary>
    public static readonly HumanoidProportions Proportions = new()
    {
        HipHeight = 0.93f, SpineLength = 0.1f, ChestLength = 0.17f, NeckBase = 0.21f, NeckLength = 0.09f,
        HipWidth = 0.09f, LegDrop = 0.05f, UpperLeg = 0.42f, LowerLeg = 0.41f,
        ShoulderOffset = 0.05f, ShoulderHeight = 0.17f, ShoulderWidth = 0.13f, UpperArm = 0.3f, LowerArm = 0.27f,
    };

    private static readonly Mesh Ball = Primitives.Sphere(0.5f, 16, 10);
    private static readonly Mesh Rod = Primitives.Capsule(0.5f, 1f, 12, 4);
    private static readonly Mesh Block = Primitives.Box(Vector3.One);
    private static readonly Mesh Drum = Primitives.Cylinder(0.5f, 1f, 14);

    /// <summary>Builds a standing figure (feet on the origin, facing +z) and returns its root.</summary>
    public static GameObject Build(string name = "Rider", RiderLook? look = null, bool helmet = true)
    {
        var l = look ?? RiderLook.Default;
        var root = new GameObject(name);
        var sk = HumanoidSkeleton.Build(root, Proportions);
        var p = Proportions;
        Transform B(HumanBone b) => sk[b]!;

        var skin = Palette.Paint(l.Skin, 0.25f);
        var shirt = Palette.Paint(l.Shirt, 0.15f);
        var trousers = Palette.Paint(l.Trousers, 0.1f);
        var shoes = Palette.Paint(l.Shoes, 0.4f);

        // Skin: what shows where no garment covers it (and under a garment taken off).
        var skinGroup = Group(root, SkinName);
        skinGroup.parts.Add(Piece("Head", B(HumanBone.Head), Ball, skin, new Vector3(0, 0.11f, 0.01f), new Vector3(0.19f, 0.23f, 0.21f)));
        skinGroup.parts.Add(Piece("Neck", B(HumanBone.Neck), Drum, skin, new Vector3(0, 0.04f, 0), new Vector3(0.1f, 0.1f, 0.1f)));
        skinGroup.parts.Add(Piece("Nose", B(HumanBone.Head), Block, skin, new Vector3(0, 0.1f, 0.11f), new Vector3(0.03f, 0.05f, 0.03f)));
        skinGroup.parts.Add(Piece("Torso", B(HumanBone.Chest), Rod, skin, new Vector3(0, 0.07f, 0), new Vector3(0.3f, 0.36f, 0.18f)));
        skinGroup.parts.Add(Piece("Belly", B(HumanBone.Spine), Rod, skin, new Vector3(0, 0.06f, 0), new Vector3(0.27f, 0.24f, 0.17f)));
        skinGroup.parts.Add(Piece("Pelvis", B(HumanBone.Hips), Rod, skin, new Vector3(0, -0.02f, 0), new Vector3(0.3f, 0.2f, 0.19f)));
        foreach (var s in Sides())
        {
            var (ua, la, hand, ul, ll) = s < 0
                ? (HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg)
                : (HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand, HumanBone.RightUpperLeg, HumanBone.RightLowerLeg);
            string side = s < 0 ? "L" : "R";
            skinGroup.parts.Add(Limb("UpperArm" + side, B(ua), p.UpperArm, 0.085f, skin));
            skinGroup.parts.Add(Limb("LowerArm" + side, B(la), p.LowerArm, 0.07f, skin));
            skinGroup.parts.Add(Piece("Hand" + side, B(hand), Block, skin, new Vector3(0, -0.065f, 0.005f), new Vector3(0.05f, 0.14f, 0.09f)));
            skinGroup.parts.Add(Piece("Thumb" + side, B(hand), Block, skin, new Vector3(0, -0.045f, 0.05f), new Vector3(0.03f, 0.07f, 0.03f)));
            skinGroup.parts.Add(Limb("UpperLeg" + side, B(ul), p.UpperLeg, 0.13f, skin));
            skinGroup.parts.Add(Limb("LowerLeg" + side, B(ll), p.LowerLeg, 0.1f, skin));
        }

        // Head wear: helmet or cap, one shown.
        var helmetGo = new GameObject(HelmetName);
        helmetGo.transform.SetParent(B(HumanBone.Head), false);
        Piece("Shell", helmetGo.transform, Ball, Palette.Paint(l.Helmet, 0.85f), new Vector3(0, 0.12f, 0), new Vector3(0.27f, 0.29f, 0.3f));
        Piece("Visor", helmetGo.transform, Block, Palette.Paint(l.Visor, 0.95f), new Vector3(0, 0.1f, 0.125f), new Vector3(0.2f, 0.08f, 0.06f));
        Piece("ChinBar", helmetGo.transform, Block, Palette.Paint(l.Helmet, 0.85f), new Vector3(0, 0.01f, 0.11f), new Vector3(0.16f, 0.07f, 0.08f));
        var capGo = new GameObject(CapName);
        capGo.transform.SetParent(B(HumanBone.Head), false);
        var capMat = Palette.Paint(l.Cap, 0.2f);
        Piece("Crown", capGo.transform, Ball, capMat, new Vector3(0, 0.17f, 0), new Vector3(0.205f, 0.13f, 0.225f));
        Piece("Brim", capGo.transform, Block, capMat, new Vector3(0, 0.165f, 0.14f), new Vector3(0.17f, 0.015f, 0.11f));
        helmetGo.SetActive(helmet);
        capGo.SetActive(!helmet);

        // Shirt: torso and short sleeves.
        var shirtGroup = Group(root, ShirtName);
        shirtGroup.parts.Add(Piece("ShirtChest", B(HumanBone.Chest), Rod, shirt, new Vector3(0, 0.075f, 0), new Vector3(0.34f, 0.4f, 0.21f)));
        shirtGroup.parts.Add(Piece("ShirtBelly", B(HumanBone.Spine), Rod, shirt, new Vector3(0, 0.06f, 0), new Vector3(0.31f, 0.27f, 0.2f)));
        foreach (var s in Sides())
        {
            var ua = s < 0 ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm;
            shirtGroup.parts.Add(Piece("ShirtSleeve" + (s < 0 ? "L" : "R"), B(ua), Rod, shirt, new Vector3(0, -0.07f, 0), new Vector3(0.11f, 0.2f, 0.11f)));
        }

        // Trousers: seat and both legs down to the ankle.
        var trouserGroup = Group(root, TrousersName);
        trouserGroup.parts.Add(Piece("TrousersSeat", B(HumanBone.Hips), Rod, trousers, new Vector3(0, -0.03f, 0), new Vector3(0.33f, 0.22f, 0.21f)));
        foreach (var s in Sides())
        {
            var (ul, ll) = s < 0 ? (HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg) : (HumanBone.RightUpperLeg, HumanBone.RightLowerLeg);
            string side = s < 0 ? "L" : "R";
            trouserGroup.parts.Add(Limb("TrousersThigh" + side, B(ul), p.UpperLeg, 0.15f, trousers));
            trouserGroup.parts.Add(Limb("TrousersShin" + side, B(ll), p.LowerLeg, 0.115f, trousers));
        }

        // Shoes.
        var shoeGroup = Group(root, ShoesName);
        foreach (var s in Sides())
        {
            var foot = s < 0 ? HumanBone.LeftFoot : HumanBone.RightFoot;
            shoeGroup.parts.Add(Piece("Shoe" + (s < 0 ? "L" : "R"), B(foot), Block, shoes, new Vector3(0, -0.03f, 0.06f), new Vector3(0.1f, 0.08f, 0.26f)));
        }

        // Eye point for a first-person view, between the eyes.
        var eye = new GameObject(EyeName);
        eye.transform.SetParent(B(HumanBone.Head), false);
        eye.transform.localPosition = new Vector3(0, 0.12f, 0.1f);
        return root;
    }

    private static IEnumerable<float> Sides() { yield return -1f; yield return 1f; }

    private static PartGroup Group(GameObject root, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root.transform, false);
        return go.AddComponent<PartGroup>();
    }

    /// <summary>A rounded segment down a bone, from the joint to the next.</summary>
    private static GameObject Limb(string name, Transform bone, float length, float thickness, Material m) =>
        Piece(name, bone, Rod, m, new Vector3(0, -length / 2, 0), new Vector3(thickness, length + thickness * 0.6f, thickness));

    private static GameObject Piece(string name, Transform parent, Mesh mesh, Material m, Vector3 local, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        go.transform.localScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = m;
        return go;
    }

    /// <summary>The pieces to hide in a first-person view: what sits in front of the eyes.</summary>
    public static void HeadAndTorsoPieces(GameObject figure, List<GameObject> into)
    {
        foreach (var n in new[] { HelmetName, CapName, "Head", "Nose", "Neck", "Torso", "ShirtChest" })
        {
            var t = figure.transform.FindDeep(n);
            if (t != null) into.Add(t.gameObject);
        }
    }
}
