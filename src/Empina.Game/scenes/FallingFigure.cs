using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Rendering;

namespace Empina.Game.Scenes;

/// <summary>The thrown rider's look: a sprawled figure in riding kit around a capsule body.</summary>
public static class FallingFigure
{
    private static readonly Material Shirt = new(Color.FromHex(0x2A6FDB), "FallShirt");
    private static readonly Material Jeans = new(Color.FromHex(0x2B3A55), "FallJeans");
    private static readonly Material Skin = new(Color.FromHex(0xB07A55), "FallSkin");
    private static readonly Material Helmet = new(Color.FromHex(0x111114), "FallHelmet") { smoothness = 0.8f };

    public static void Build(Transform root)
    {
        Part(root, "Torso", Primitives.Capsule(0.2f, 0.62f), Shirt, new Vector3(0, 0.25f, 0), Quaternion.Identity);
        Part(root, "Head", Primitives.Sphere(0.15f), Helmet, new Vector3(0, 0.68f, 0), Quaternion.Identity);
        Part(root, "ArmL", Primitives.Capsule(0.06f, 0.6f), Shirt, new Vector3(-0.3f, 0.35f, 0), Rotation.Euler(0, 0, -50));
        Part(root, "ArmR", Primitives.Capsule(0.06f, 0.6f), Shirt, new Vector3(0.3f, 0.35f, 0), Rotation.Euler(0, 0, 60));
        Part(root, "HandL", Primitives.Sphere(0.055f), Skin, new Vector3(-0.53f, 0.55f, 0), Quaternion.Identity);
        Part(root, "HandR", Primitives.Sphere(0.055f), Skin, new Vector3(0.55f, 0.52f, 0), Quaternion.Identity);
        Part(root, "LegL", Primitives.Capsule(0.08f, 0.85f), Jeans, new Vector3(-0.14f, -0.42f, 0), Rotation.Euler(0, 0, -12));
        Part(root, "LegR", Primitives.Capsule(0.08f, 0.85f), Jeans, new Vector3(0.16f, -0.42f, 0.05f), Rotation.Euler(20, 0, 15));
    }

    private static void Part(Transform root, string name, Mesh mesh, Material mat, Vector3 at, Quaternion rot)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root, false);
        go.transform.SetLocalPositionAndRotation(at, rot);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = mat;
    }
}
