using System.Numerics;
using Empina.Engine.Core;

namespace Empina.Engine.Rendering;

/// <summary>Which distances a renderer is drawn at: always, or only on its side of the level's far distance.</summary>
public enum DistanceBand { Always, Near, Far }

/// <summary>Draws a mesh with a material at its object's pose.</summary>
public class MeshRenderer : Component, IEngineComponent
{
    public bool enabled = true;
    public Mesh? mesh;
    private Material? _shared;
    private bool _ownsInstance;
    public bool castShadows = true;
    /// <summary>
    /// Static city geometry: culled by cell, never moves. Its pose (world matrix, sphere, band point) is read
    /// once, when it is first drawn or tested after joining the scene, and kept.
    /// </summary>
    public bool isStatic;
    /// <summary>Small detail (street furniture, trees): drawn only within the quality level's detail distance.</summary>
    public bool isDetail;
    /// <summary>
    /// Near: drawn only within the quality level's far distance; Far: only beyond it (a building's simple far
    /// version). Both sides measure from <see cref="bandPoint"/>, so a near and a far renderer given the same
    /// point swap in the same frame, with no gap and no overlap.
    /// </summary>
    public DistanceBand band;
    /// <summary>The point (in the object's space) the camera's distance is taken from for <see cref="band"/>.</summary>
    public Vector3 bandPoint;
    internal int registrySlot = -1;

    // A static renderer's pose, kept: walking the parents for every cell of the city every frame cost
    // about 2 ms of a software-drawn frame.
    private Mesh? _posedMesh;
    private Matrix4x4 _world;
    private Vector3 _worldCentre, _worldBandPoint;
    private float _worldRadius;
    private bool _mirrored;

    private void Pose()
    {
        if (isStatic && _posedMesh == mesh && mesh != null) return;
        var t = transform;
        _world = t.localToWorldMatrix;
        _mirrored = _world.GetDeterminant() < 0f;
        _worldBandPoint = Vector3.Transform(bandPoint, _world);
        if (mesh == null) { _worldCentre = t.position; _worldRadius = 0f; }
        else
        {
            _worldCentre = Vector3.Transform(mesh.boundsCenter, _world);
            Vector3 s = t.lossyScale;
            float sc = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            _worldRadius = mesh.boundsExtents.Length() * sc;
        }
        _posedMesh = isStatic ? mesh : null;
    }

    /// <summary>Whether the band lets this renderer be drawn from <paramref name="eye"/> at a level's far distance.</summary>
    public bool InBand(Vector3 eye, float farDistance)
    {
        if (band == DistanceBand.Always) return true;
        Vector3 p = isStatic ? Posed()._worldBandPoint : transform.TransformPoint(bandPoint);
        bool far = farDistance > 0f && Vector3.DistanceSquared(p, eye) > farDistance * farDistance;
        return band == DistanceBand.Far ? far : !far;
    }

    private MeshRenderer Posed()
    {
        Pose();
        return this;
    }

    /// <summary>The object's world matrix (kept for a static renderer), and whether it mirrors (turns the winding round).</summary>
    public Matrix4x4 WorldMatrix(out bool mirrored)
    {
        if (!isStatic)
        {
            var m = transform.localToWorldMatrix;
            mirrored = m.GetDeterminant() < 0f;
            return m;
        }
        Pose();
        mirrored = _mirrored;
        return _world;
    }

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
        if (isStatic)
        {
            Pose();
            return (_worldCentre, _worldRadius);
        }
        if (mesh == null) return (transform.position, 0f);
        var t = transform;
        Vector3 c = t.TransformPoint(mesh.boundsCenter);
        Vector3 s = t.lossyScale;
        float sc = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        return (c, mesh.boundsExtents.Length() * sc);
    }

    void IEngineComponent.OnActivated()
    {
        _posedMesh = null;
        World.Current.Render.Add(this);
    }
    void IEngineComponent.OnDeactivated() => World.Current.Render.Remove(this);
    void IEngineComponent.OnDestroyed() => World.Current.Render.Remove(this);
}
