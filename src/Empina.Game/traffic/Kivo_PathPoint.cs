using Empina.Engine.Core;

namespace Empina.Game.Traffic;

/// <summary>One point of a lane.</summary>
public sealed class Kivo_PathPoint : Behaviour
{
    /// <summary>A stopping point: a car that reaches it brakes and stays.</summary>
    public bool BrakeZone;
    /// <summary>Speed limit of the approach to this point in km/h; 0 for none.</summary>
    public int MaxSpeed;
    /// <summary>Scales how near a car must come to count the point as reached.</summary>
    public float DistanceMultiple = 1f;
    public bool Crossing;
    public Kivo_PathCrossing? crossingScript;
    public Kivo_Path? PathParent;

    public override void Start()
    {
        var crossing = GetComponent<Kivo_PathCrossing>();
        if (crossing == null) return;
        crossingScript = crossing;
        Crossing = true;
    }

    public void SetCrossing() => gameObject.AddComponent<Kivo_PathCrossing>();

    public void RemoveCrossing() => Destroy(GetComponent<Kivo_PathCrossing>());
}
