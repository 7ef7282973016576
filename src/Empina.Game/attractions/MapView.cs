using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Rendering;
using Empina.Engine.UI;

namespace Empina.Game.Attractions;

/// <summary>
/// Moves the player's mark on the map to wherever the player is (the first active of the followed
/// objects, else the main camera), and puts the place names over their marks, while the map shows.
/// </summary>
public sealed class MapView : Behaviour
{
    public Transform? marker;
    public Camera? mapCamera;
    /// <summary>The root canvas the labels are laid out in.</summary>
    public Canvas? canvas;
    /// <summary>Where the map's plane lies, relative to the city (far from anything any other camera draws).</summary>
    public Vector3 offset;
    /// <summary>The plan's size against the city's.</summary>
    public float scale = 1f;
    public readonly List<GameObject> followed = new();
    public readonly List<(RectTransform label, Vector3 at)> labels = new();

    public Vector3 playerPosition { get; private set; }

    public override void LateUpdate()
    {
        Vector3 p = Vector3.Zero;
        bool found = false;
        for (int i = 0; i < followed.Count; i++)
        {
            var go = followed[i];
            if (go != null && go.activeInHierarchy) { p = go.transform.position; found = true; break; }
        }
        if (!found)
        {
            var main = Camera.main;
            if (main != null) p = main.transform.position;
        }
        playerPosition = p;
        if (marker != null)
        {
            marker.position = new Vector3(p.X * scale, 0.05f, p.Z * scale) + offset;
            var f = FollowedForward();
            marker.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(f.X, f.Z));
        }
        if (mapCamera == null || canvas == null) return;
        float ui = canvas.ScaleFactor;
        for (int i = 0; i < labels.Count; i++)
        {
            var (label, at) = labels[i];
            var s = mapCamera.WorldToScreenPoint(at * scale + offset);
            label.anchoredPosition = new Vector2(s.X, s.Y) / ui;
        }
    }

    private Vector3 FollowedForward()
    {
        for (int i = 0; i < followed.Count; i++)
        {
            var go = followed[i];
            if (go != null && go.activeInHierarchy) return go.transform.forward;
        }
        return Vector3.UnitZ;
    }
}
