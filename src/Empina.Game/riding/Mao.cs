/*
 * Start derives two local poses from the hand's own, resting and on the throttle, and Update eases
 * the hand toward whichever the held buttons call for.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;

namespace Empina.Game.Riding;

/// <summary>On the bike: rolls the throttle hand down and back while the rider accelerates.</summary>
public sealed class Mao : Behaviour
{
    public Transform? _Mao;
    public MobileController? motoController;
    public Vector3 MaoParada, MaoAcelerando;
    public Vector3 RotParado, RotAcelerando;
    public bool acelerando;

    public override void Start()
    {
        motoController = GetComponent<MobileController>();
        // The hand must be assigned and at rest before Start, because both poses are measured from
        // it only here.
        if (_Mao == null) return;
        MaoParada = _Mao.localPosition;
        MaoAcelerando = MaoParada - new Vector3(0f, 0.028f, 0f);
        RotParado = _Mao.localEulerAngles;
        RotAcelerando = RotParado + new Vector3(-28f, 1f, 4f);
    }

    public override void Update()
    {
        var mc = motoController;
        if (mc == null || mc.forward == null || _Mao == null) return;
        // The wheelie and Corte buttons count as accelerating too; either may be unassigned, while
        // forward is required.
        acelerando = mc.forward.isPressed || (mc.wheelie != null && mc.wheelie.isPressed) || (mc.Corte != null && mc.Corte.isPressed);
        // At 60 frames a second t is 0.15, closing 15% of the remaining gap per frame; the clamp
        // prevents overshoot on frames longer than 1/9 s.
        float t = Maths.Clamp01(9f * Time.deltaTime);
        Vector3 pos = acelerando ? MaoAcelerando : MaoParada;
        Vector3 rot = acelerando ? RotAcelerando : RotParado;
        _Mao.localPosition = Vector3.Lerp(_Mao.localPosition, pos, t);
        // Each angle eases as read, 0 to 360, without taking the short way round.
        Vector3 e = _Mao.localEulerAngles;
        _Mao.localEulerAngles = new Vector3(Maths.Lerp(e.X, rot.X, t), Maths.Lerp(e.Y, rot.Y, t), Maths.Lerp(e.Z, rot.Z, t));
    }
}
