using Empina.Engine.Core;
using Empina.Engine.Input;

namespace Empina.Game.Riding;

/// <summary>The pad rumbles when the bike lands from a jump (harder the longer it flew) and when the rider falls.</summary>
public sealed class PadRumble : Behaviour
{
    public MotoController? Moto;
    public MotoStatus? Status;
    /// <summary>Shorter hops than this are the road's bumps, not landings.</summary>
    public float MinAirTime = 0.35f;

    private float _air;
    private bool _wasDown;

    public override void Start()
    {
        Moto ??= GetComponent<MotoController>();
        Status ??= GetComponent<MotoStatus>();
    }

    public override void FixedUpdate()
    {
        if (Moto == null) return;
        bool down = Status != null && Status.dislodged;
        if (down && !_wasDown) Input.Rumble(1f, 1f, 0.6f);
        _wasDown = down;
        if (Moto.isAirborne && !down) { _air += Time.deltaTime; return; }
        if (_air >= MinAirTime && !down)
        {
            float k = MathF.Min(1f, _air / 1.5f);
            Input.Rumble(0.35f + 0.55f * k, 0.2f + 0.5f * k, 0.15f + 0.2f * k);
        }
        _air = 0f;
    }
}
