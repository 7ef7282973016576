using System.Numerics;
using Empina.Engine.Core;

namespace Empina.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's pose.</summary>
public class MeshRenderer : Component, IEngineComponent
{
    public bool enabled = true;
    public Mesh? mesh;
    private Material? _shared;
    private bool _ownsInstance;
    public bool castShadows = true;
    /// <summary>Static city geometry: culled by cell, never moves.</summary>
    public bool isStatic;
    /// <summary>Small detail (street furniture, trees): drawn only within the quality level's detail distance.</summary>
    public bool isDetail;
    internal int registrySlot = -1;

    public Material? sharedMaterial
    {
        get => _shared;
        set { _shared = value; _ownsInstance = false; }
    }

    /// <summary>This renderer's own copy of its material, made on first use, so changes affect it alone.</summary>
    public Material material
    {
        get
        {
            if (!_ownsInstance)
            {
                _shared = (_shared ?? new Material()).Copy();
                _ownsInstance = true;
            }
            return _shared!;
        }
        set { _shared = value; _ownsInstance = true; }
    }

    public bool isVisible => enabled && gameObject.activeInHierarchy && mesh != null && _shared != null;

    /// <summary>World-space centre and radius of a sphere around the mesh (for culling).</summary>
    public (Vector3 centre, float radius) WorldBoundingSphere()
    {
        if (mesh == null) return (transform.position, 0f);
        var t = transform;
        Vector3 c = t.TransformPoint(mesh.boundsCenter);
        Vector3 s = t.lossyScale;
        float sc = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        return (c, mesh.boundsExtents.Length() * sc);
    }

    void IEngineComponent.OnActivated() => World.Current.Render.Add(this);
    void IEngineComponent.OnDeactivated() => World.Current.Render.Remove(this);
    void IEngineComponent.OnDestroyed() => World.Current.Render.Remove(this);
}
