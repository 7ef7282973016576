using System.Numerics;

namespace Empina.Engine.Rendering;

/// <summary>What a camera can see: its frustum cut at a draw distance, tested against bounding spheres.</summary>
public struct CullVolume
{
    private Vector3 _pos, _fwd, _right, _up;
    private float _near, _reach, _tanX, _tanY, _normX, _normY, _halfW, _halfH;
    private bool _ortho;

    /// <param name="reach">Nothing whose sphere lies wholly farther than this from the camera is drawn.</param>
    public static CullVolume Create(Vector3 position, Quaternion rotation, float fovYDegrees, float aspect, bool orthographic,
        float orthographicSize, float near, float reach)
    {
        var v = new CullVolume
        {
            _pos = position,
            _fwd = Vector3.Transform(Vector3.UnitZ, rotation),
            _right = Vector3.Transform(Vector3.UnitX, rotation),
            _up = Vector3.Transform(Vector3.UnitY, rotation),
            _near = near,
            _reach = reach,
            _ortho = orthographic,
        };
        if (orthographic)
        {
            v._halfH = orthographicSize;
            v._halfW = orthographicSize * aspect;
        }
        else
        {
            v._tanY = MathF.Tan(fovYDegrees * 0.5f * MathF.PI / 180f);
            v._tanX = v._tanY * aspect;
            // Distances to the slanted side planes are scaled by these.
            v._normX = 1f / MathF.Sqrt(1f + v._tanX * v._tanX);
            v._normY = 1f / MathF.Sqrt(1f + v._tanY * v._tanY);
        }
        return v;
    }

    public readonly bool Visible(Vector3 centre, float radius)
    {
        Vector3 d = centre - _pos;
        float reach = _reach + radius;
        if (d.LengthSquared() > reach * reach) return false;
        float z = Vector3.Dot(d, _fwd);
        if (z + radius < _near) return false;
        float x = Vector3.Dot(d, _right), y = Vector3.Dot(d, _up);
        if (_ortho)
            return MathF.Abs(x) <= _halfW + radius && MathF.Abs(y) <= _halfH + radius;
        if ((MathF.Abs(x) - z * _tanX) * _normX > radius) return false;
        if ((MathF.Abs(y) - z * _tanY) * _normY > radius) return false;
        return true;
    }

    public readonly float Distance(Vector3 p) => Vector3.Distance(p, _pos);

    /// <summary>The volume of a camera as it stands, cut at <paramref name="reach"/> (its own far plane if nearer).</summary>
    public static CullVolume Of(Camera camera, float aspect, float reach)
    {
        var t = camera.transform;
        float near = MathF.Max(camera.nearClipPlane, 0.001f);
        float far = MathF.Max(camera.farClipPlane, near + 0.01f);
        return Create(t.position, t.rotation, camera.fieldOfView, aspect, camera.orthographic, camera.orthographicSize, near, MathF.Min(far, reach));
    }

    /// <summary>
    /// What the camera would send: the visible renderers of its layers and their triangles (the same test the
    /// backend draws by). For checks and tools, not for the frame.
    /// </summary>
    public static (int renderers, long triangles) Cost(RenderRegistry registry, Camera camera, float aspect, in QualityLevel level)
    {
        var v = Of(camera, aspect, level.DrawDistance);
        var detail = Of(camera, aspect, MathF.Min(level.DrawDistance, level.DetailDistance));
        int n = 0;
        long tris = 0;
        foreach (var r in registry.renderers)
        {
            if (!r.isVisible || (camera.cullingMask & (1 << r.gameObject.layer)) == 0) continue;
            if (!r.InBand(camera.transform.position, level.FarDistance)) continue;
            var (c, radius) = r.WorldBoundingSphere();
            if (!(r.isDetail ? detail : v).Visible(c, radius)) continue;
            n++;
            tris += r.mesh!.triangles.Length / 3;
        }
        return (n, tris);
    }
}
