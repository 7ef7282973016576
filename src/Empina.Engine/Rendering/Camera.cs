/*
 * Projects world points to screen pixels and turns pixels back into world rays, within a camera's
 * part of the screen. Enabling a camera adds it to the current world's render list and disabling
 * removes it; the static lookups read that same list. Both conversions pass through a −1…1 range
 * across the view rectangle, so a change to one formula needs the matching change in the other.
 * Screen size, rectangle and lens fields are read afresh on each call.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;

namespace Empina.Engine.Rendering;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>A normalised viewport rectangle (0…1, origin bottom-left).</summary>
public struct ViewRect
{
    public float x, y, width, height;
    public ViewRect(float x, float y, float w, float h) { this.x = x; this.y = y; width = w; height = h; }
    public static ViewRect Full => new(0, 0, 1, 1);
}

public struct Ray
{
    public Vector3 origin, direction;
    /// <summary>
    /// Unit length makes the distance given to GetPoint a true world distance along the ray.
    /// </summary>
    public Ray(Vector3 o, Vector3 d) { origin = o; direction = Maths.Normalized(d); }
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

public class Camera : Behaviour
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    public float orthographicSize = 5f;
    public float depth;
    public ViewRect rect = ViewRect.Full;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.30f, 0.47f);
    public int cullingMask = ~0;

    internal override void EngineEnable() => World.Current.Render.cameras.Add(this);
    internal override void EngineDisable() => World.Current.Render.cameras.Remove(this);

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? main
    {
        get
        {
            var cams = World.Current.Render.cameras;
            for (int i = 0; i < cams.Count; i++) if (cams[i].CompareTag("MainCamera")) return cams[i];
            return null;
        }
    }

    public static int allCamerasCount => World.Current.Render.cameras.Count;

    public float PixelWidth => World.Current.ScreenWidth * rect.width;
    public float PixelHeight => World.Current.ScreenHeight * rect.height;
    public float aspect => PixelHeight <= 0 ? 1f : PixelWidth / PixelHeight;

    /// <summary>World to camera space: x right, y up, z forward (depth).</summary>
    public Vector3 WorldToCamera(Vector3 p) => transform.InverseTransformDirection(p - transform.position);

    /// <summary>Screen pixels (origin bottom-left) and depth in metres; depth ≤ 0 is behind the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 p)
    {
        Vector3 c = WorldToCamera(p);
        Vector2 ndc;
        if (orthographic)
            ndc = new Vector2(c.X / (orthographicSize * aspect), c.Y / orthographicSize);
        else
        {
            float t = MathF.Tan(fieldOfView * 0.5f * Maths.Deg2Rad);
            // Keeps the divide finite for points level with the camera. Points behind keep their
            // negative depth, which mirrors x and y, so callers must check the returned z before
            // using the position.
            float z = MathF.Abs(c.Z) < 1e-6f ? 1e-6f : c.Z;
            ndc = new Vector2(c.X / (z * t * aspect), c.Y / (z * t));
        }
        // Maps −1…1 to 0…1, then into the rectangle: ndc 0 with x 0.5 and width 0.5 gives 0.75 of
        // the screen width.
        float sx = (rect.x + (ndc.X * 0.5f + 0.5f) * rect.width) * World.Current.ScreenWidth;
        float sy = (rect.y + (ndc.Y * 0.5f + 0.5f) * rect.height) * World.Current.ScreenHeight;
        return new Vector3(sx, sy, c.Z);
    }

    public Ray ScreenPointToRay(Vector3 screen)
    {
        float nx = ((screen.X / World.Current.ScreenWidth - rect.x) / rect.width) * 2f - 1f;
        float ny = ((screen.Y / World.Current.ScreenHeight - rect.y) / rect.height) * 2f - 1f;
        var t = transform;
        if (orthographic)
        {
            // Orthographic rays are parallel, so the pixel shifts the origin instead of the
            // direction.
            Vector3 o = t.position + t.right * (nx * orthographicSize * aspect) + t.up * (ny * orthographicSize);
            return new Ray(o, t.forward);
        }
        float tan = MathF.Tan(fieldOfView * 0.5f * Maths.Deg2Rad);
        // Offsets are measured one unit ahead: at 60° the top edge (ny = 1) adds tan 30° ≈ 0.577
        // up. The input's z is ignored.
        Vector3 dir = t.forward + t.right * (nx * tan * aspect) + t.up * (ny * tan);
        return new Ray(t.position, dir);
    }
}
