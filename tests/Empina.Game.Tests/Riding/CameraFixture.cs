using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Engine.Rendering;
using Empina.Game.Riding;

namespace Empina.Game.Tests.Riding;

/// <summary>
/// A block of a bike resting on flat ground, with a rider (head, body, eye point) named through the
/// bike's Componentes, and a riding camera on it. One frame runs exactly one physics step.
/// </summary>
public sealed class CameraFixture : IDisposable
{
    public const int WallLayer = 8;
    public readonly GameFixture Game = new();
    public Rigidbody Bike = null!;
    public MotoStatus Status = null!;
    public ObjetosPlayer Rider = null!;
    public BikeCamera Cam = null!;
    public Camera Camera = null!;
    /// <summary>Every renderer on the parts the eye view hides (including a child of one).</summary>
    public readonly List<MeshRenderer> Hidden = new();
    /// <summary>The bike's own look, which every view keeps.</summary>
    public MeshRenderer BikeLook = null!;

    public CameraFixture(bool mainCamera = true, double frameStep = 0.02, Action? extra = null)
    {
        Game.Host.FrameStep = frameStep;
        Game.Load(_ =>
        {
            var ground = new GameObject("Ground");
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(400, 1, 400);

            var bike = new GameObject("Bike");
            Bike = bike.AddComponent<Rigidbody>();
            Bike.mass = 2500f;
            var box = bike.AddComponent<BoxCollider>();
            box.center = new Vector3(0, 0.5f, 0);
            box.size = new Vector3(0.5f, 1f, 2f);
            BikeLook = Look(bike, "BikeLook");
            Status = bike.AddComponent<MotoStatus>();

            var rider = Child(bike.transform, "Rider", new Vector3(0, 0.9f, -0.2f));
            Rider = rider.AddComponent<ObjetosPlayer>();
            var head = Child(rider.transform, "Head", new Vector3(0, 0.7f, 0));
            var body = Child(rider.transform, "Body", new Vector3(0, 0.2f, 0));
            var visor = Child(head.transform, "Visor", new Vector3(0, 0, 0.1f));
            Hidden.Add(Look(head, "HeadLook"));
            Hidden.Add(Look(body, "BodyLook"));
            Hidden.Add(Look(visor, "VisorLook"));
            Rider.Esconder.Add(head);
            Rider.Esconder.Add(body);
            Rider.Visao = Child(rider.transform, "Eyes", new Vector3(0, 0.75f, 0.15f)).transform;
            bike.AddComponent<Componentes>().Player = rider;

            var camGo = new GameObject("RidingCamera") { tag = mainCamera ? "MainCamera" : GameObject.Untagged };
            Camera = camGo.AddComponent<Camera>();
            Cam = camGo.AddComponent<BikeCamera>();
            Cam.target = bike.transform;
            Cam.Player = rider;
            extra?.Invoke();
        });
        Game.Frames(1);
    }

    public ManualInput Input => Game.Host.Input;
    public void Steps(int n) => Game.Frames(n);
    /// <summary>Key down for one frame; by default that frame and one with the key up run, so presses do not merge.</summary>
    public void Press(KeyCode k, int framesAfter = 2) { Input.Press(k); Game.Frames(framesAfter); }

    /// <summary>Where the chase view's follow point is now.</summary>
    public Vector3 FollowPoint(float height) => Cam.target!.position + new Vector3(0.1f, height, 0f);

    /// <summary>The camera's backward direction for a pitch and heading.</summary>
    public static Vector3 Backward(float pitch, float heading) => -Vector3.Transform(Vector3.UnitZ, Rotation.Euler(pitch, heading, 0f));

    /// <summary>A static wall on the wall layer, square to <paramref name="d"/>, its near face <paramref name="gap"/> from <paramref name="from"/>.</summary>
    public static GameObject Wall(Vector3 from, Vector3 d, float gap, float size = 20f)
    {
        var w = new GameObject("Wall") { layer = WallLayer };
        w.transform.SetPositionAndRotation(from + d * (gap + 0.1f), Rotation.LookRotation(d));
        w.AddComponent<BoxCollider>().size = new Vector3(size, size, 0.2f);
        return w;
    }

    private static GameObject Child(Transform parent, string name, Vector3 local)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        return go;
    }

    private static MeshRenderer Look(GameObject go, string name)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Primitives.Cube();
        r.sharedMaterial = new Material(Color.White, name);
        return r;
    }

    public void Dispose() => Game.Dispose();
}
