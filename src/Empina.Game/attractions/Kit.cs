using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Engine.Rendering;
using Empina.Engine.UI;
using Empina.Game.Character;
using Empina.Game.Scenes;

namespace Empina.Game.Attractions;

/// <summary>Building pieces the attractions share: boxes, solid boxes, a lot's local frame, entry panels and their volumes.</summary>
internal static class Kit
{
    public static GameObject Piece(Transform parent, string name, Vector3 at, Mesh mesh, Material mat, Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        if (rotation is { } r) go.transform.localRotation = r;
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        mr.sharedMaterial = mat;
        return go;
    }

    public static GameObject Box(Transform parent, string name, Vector3 at, Vector3 size, Material mat, bool solid = false, Quaternion? rotation = null)
    {
        var go = Piece(parent, name, at, Primitives.Box(size), mat, rotation);
        if (solid) go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>
    /// A root standing at the lot's centre and turned to its facing, so +z points out to the street;
    /// <paramref name="halfSize"/> is the footprint in that frame (x along the street, z into the lot).
    /// </summary>
    public static GameObject Site(CityPlan.Lot lot, out Vector2 halfSize)
    {
        var root = new GameObject(lot.Name);
        root.transform.position = lot.Centre;
        root.transform.rotation = lot.Facing;
        float sx = (lot.Max.X - lot.Min.X) / 2f, sz = (lot.Max.Y - lot.Min.Y) / 2f;
        bool sideways = MathF.Abs(MathF.Sin(lot.Yaw * MathF.PI / 180f)) > 0.5f;
        halfSize = sideways ? new Vector2(sz, sx) : new Vector2(sx, sz);
        return root;
    }

    /// <summary>A marker transform (where a character or a car is put) at a world pose.</summary>
    public static Transform Marker(Transform parent, string name, Vector3 world, Quaternion worldRotation)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.SetPositionAndRotation(world, worldRotation);
        return go.transform;
    }

    /// <summary>
    /// An entry panel (a canvas of its own under <paramref name="canvas"/>), shown while the character
    /// stands in the volume at <paramref name="at"/>.
    /// </summary>
    public static (GameObject panel, Canvas canvasComponent, atvcanvasperson volume) Entry(Transform canvas, string name, Vector3 at, Vector3 size)
    {
        var entryGo = UIObject.Create(name, canvas);
        entryGo.Rect().Stretch();
        var c = entryGo.AddComponent<Canvas>();
        entryGo.SetActive(false);
        var volumeGo = new GameObject(name + "Volume");
        volumeGo.transform.position = at + new Vector3(0f, size.Y / 2f, 0f);
        var box = volumeGo.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        var v = volumeGo.AddComponent<atvcanvasperson>();
        v.Canvas1 = entryGo;
        return (entryGo, c, v);
    }

    /// <summary>A panel that is a canvas of its own, always active, shown by enabling its canvas.</summary>
    public static Canvas SwitchedPanel(Transform canvas, string name, bool shown = false)
    {
        var go = UIObject.Create(name, canvas);
        go.Rect().Stretch();
        var c = go.AddComponent<Canvas>();
        c.enabled = shown;
        return c;
    }

    public static Material Glow(string name, Color c) => new(c, name) { emission = c, unlit = true };

    public static Quaternion Yaw(float degrees) => Rotation.Euler(0f, degrees, 0f);
}
