using Empina.Engine.Core;
using Empina.Engine.Physics;

namespace Empina.Game.Traffic;

/// <summary>One traffic light. While red its trigger box is on, in the cars' way on the obstacle layer.</summary>
public sealed class Kivo_TrafficLights : Behaviour
{
    public bool isGreen;
    public GameObject? Light_Green;
    public GameObject? Light_Red;
    public BoxCollider? TrafficCollider;
    public List<Kivo_TrafficLights> SameLights = new();
    public List<Kivo_TrafficLights> ReverseLights = new();
    /// <summary>When set, only the cars of this lane stop for the light.</summary>
    public Kivo_Path? OnlyFor_NotNecessary;

    /// <summary>The lights of one world, for cars that ask whether their approach is red.</summary>
    public sealed class Registry
    {
        public readonly List<Kivo_TrafficLights> Lights = new();
    }

    public override void Awake() => TakeCollider();

    public override void OnEnable() => World.Current.GetState<Registry>().Lights.Add(this);

    public override void OnDisable() => World.Current.GetState<Registry>().Lights.Remove(this);

    public override void Start() => TakeCollider();

    private void TakeCollider()
    {
        TrafficCollider = GetComponent<BoxCollider>();
        if (TrafficCollider != null) TrafficCollider.isTrigger = true;
    }

    public void Light(bool act)
    {
        isGreen = act;
        if (Light_Green != null) Light_Green.SetActive(act);
        if (Light_Red != null) Light_Red.SetActive(!act);
        TrafficCollider!.enabled = !act;
    }
}
