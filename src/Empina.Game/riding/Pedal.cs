using System.Numerics;
using Empina.Engine.Core;

namespace Empina.Game.Riding;

/// <summary>On a pedalled bike: turns the crank while pedalling and keeps the pedals level.</summary>
public sealed class Pedal : Behaviour
{
    public MotoController? Moto;
    public MobileController? Mobile;
    public Transform? _Pedal, PeDir, PeEsq;

    public override void FixedUpdate()
    {
        if (Moto == null || Moto.isOnWheelie) return;
        Vector3 own = transform.eulerAngles;
        if (PeDir != null) PeDir.eulerAngles = new Vector3(0f, own.Y, own.Z);
        if (PeEsq != null) PeEsq.eulerAngles = new Vector3(0f, own.Y, own.Z);
        if (Mobile?.forward != null && Mobile.forward.isPressed && _Pedal != null) _Pedal.Rotate(new Vector3(8f, 0f, 0f));
    }
}
