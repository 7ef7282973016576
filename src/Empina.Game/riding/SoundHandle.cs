using Empina.Engine.Core;

namespace Empina.Game.Riding;

/// <summary>The four engine loops, each an object whose sound plays while it is active.</summary>
public sealed class SoundHandle : Behaviour
{
    public GameObject? Parado, Acelerando, Desacelerando, Corte;

    /// <summary>The first handle that started in the running world.</summary>
    public static SoundHandle? Instance
    {
        get => World.Current.GetState<InstanceSlot<SoundHandle>>().Value;
        set => World.Current.GetState<InstanceSlot<SoundHandle>>().Value = value;
    }

    public override void Start()
    {
        if (Instance == null) Instance = this;
    }

    // A handle of an unloaded scene must not stay the one everybody finds.
    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
