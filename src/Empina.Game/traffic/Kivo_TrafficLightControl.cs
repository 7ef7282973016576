using Empina.Engine.Core;

namespace Empina.Game.Traffic;

/// <summary>Switches two groups of lights in turn: phase 0 is A green and B red, phase 1 the reverse.</summary>
public sealed class Kivo_TrafficLightControl : Behaviour
{
    public List<Kivo_TrafficLights> trafficLights_A = new();
    public List<Kivo_TrafficLights> trafficLights_B = new();
    public int index;
    /// <summary>Seconds between switches; 0 applies phase 0 once and never switches.</summary>
    public int timer = 10;
    public bool started;

    public override void Start()
    {
        index = 0;
        started = true;
        InvokeRepeating(nameof(EnableLights), 0f, timer);
    }

    public void EnableLights()
    {
        if (!started)
        {
            if (index == 0) index = 1;
            else if (index == 1) index = 0;
        }
        if (index == 0) Switch(true);
        else if (index == 1) Switch(false);
        started = false;
    }

    private void Switch(bool aGreen)
    {
        for (int i = 0; i < trafficLights_A.Count; i++) trafficLights_A[i].Light(aGreen);
        for (int i = 0; i < trafficLights_B.Count; i++) trafficLights_B[i].Light(!aGreen);
    }
}
