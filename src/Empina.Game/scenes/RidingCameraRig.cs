using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Rendering;
using Empina.Game.Riding;

namespace Empina.Game.Scenes;

/// <summary>Tuning of the riding camera as the city sets it.</summary>
public sealed record RidingCameraSettings
{
    /// <summary>Metres behind the follow point; about two and a half bike lengths keeps the whole bike and rider in frame.</summary>
    public float Distance = 5f;
    /// <summary>Follow point above the bike's ground point: the rider's waist, so the bike sits a little below the centre.</summary>
    public float Height = 1f;
    /// <summary>Pitch of the chase view until the player cycles the views.</summary>
    public float Angle = 17f;
    /// <summary>The cinematic view's follow point: low and to one side, in world axes.</summary>
    public Vector3 Cinematica = new(1.4f, 0.45f, 0f);
    /// <summary>City buildings, walls and ramps live on the default layer.</summary>
    public int LineOfSightMask = 1 << 0;
    public float FieldOfView = 60f;
    public float FarClip = 700f;

    public static readonly RidingCameraSettings Default = new();
}

/// <summary>The riding camera object: the main camera with the bike camera on it.</summary>
public static class RidingCameraRig
{
    public static BikeCamera Build(Transform? bike = null, GameObject? rider = null, RidingCameraSettings? settings = null)
    {
        var s = settings ?? RidingCameraSettings.Default;
        var go = new GameObject("Riding Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = s.FieldOfView;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = s.FarClip;

        var bc = go.AddComponent<BikeCamera>();
        bc.target = bike;
        bc.Player = rider ?? bike?.GetComponent<Componentes>()?.Player;
        bc.distance = s.Distance;
        bc.height = s.Height;
        bc.Angle = s.Angle;
        bc.Cinematica = s.Cinematica;
        bc.lineOfSightMask = s.LineOfSightMask;
        go.AddComponent<SpeedFeel>();
        if (bike != null)
        {
            // Start behind the bike so the first frame is already framed.
            go.transform.rotation = Engine.Mathematics.Rotation.Euler(s.Angle, bike.eulerAngles.Y, 0f);
            go.transform.position = bike.position + new Vector3(0.1f, s.Height, 0f) - go.transform.forward * s.Distance;
        }
        return bc;
    }
}
