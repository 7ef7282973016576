/*
 * Scatters a handful of small glowing boxes behind a parent point, with new random places, angles
 * and lengths each frame. Build creates the objects and fills the fleck array; Update then only
 * overwrites their local transforms, so no fleck carries motion from one frame to the next.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Rendering;
using Empina.Game.Scenes;

namespace Empina.Game.Riding;

/// <summary>A few bright flecks flung from a point, re-seeded every frame: cheap sparks without a particle system.</summary>
public sealed class Sparks : Behaviour
{
    /// <summary>
    /// Empty until Build assigns it, which leaves Update with nothing to move.
    /// </summary>
    public Transform[] flecks = Array.Empty<Transform>();
    // Its own generator: the sparks must not disturb the game's seeded draws.
    private readonly Random _rng = new(7);
    private float R(float a, float b) => a + (b - a) * _rng.NextSingle();

    public static GameObject Build(Transform parent)
    {
        var go = new GameObject(BikeFallRig.SparksName);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(0f, -0.08f, 0f);
        var s = go.AddComponent<Sparks>();
        // One mesh serves all flecks; their differing lengths come from the per-fleck scale in
        // Update.
        var mesh = Primitives.Box(new Vector3(0.02f, 0.02f, 0.16f));
        s.flecks = new Transform[10];
        for (int i = 0; i < s.flecks.Length; i++)
        {
            var f = new GameObject("Fleck" + i);
            f.transform.SetParent(go.transform, false);
            var r = f.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.sharedMaterial = Palette.GlowYellow;
            r.castShadows = false;
            s.flecks[i] = f.transform;
        }
        return go;
    }

    public override void Update()
    {
        for (int i = 0; i < flecks.Length; i++)
        {
            var f = flecks[i];
            float back = R(0.05f, 0.6f);
            // Negative Z trails the fleck 0.05 to 0.6 behind the parent, in the parent's own axes.
            f.localPosition = new Vector3(R(-0.12f, 0.12f), R(0f, 0.12f), -back);
            f.localRotation = Rotation.Euler(R(-35f, 5f), R(-30f, 30f), 0f);
            // Stretches only the long side: 0.16 × 0.4 to 1.4 gives about 0.064 to 0.224.
            f.localScale = new Vector3(1f, 1f, R(0.4f, 1.4f));
        }
    }
}
