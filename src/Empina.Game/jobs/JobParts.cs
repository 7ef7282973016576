using System.Numerics;
using Empina.Engine.Audio;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Engine.Rendering;

namespace Empina.Game.Jobs;

/// <summary>
/// The work bike's own riding set (its riding screen and its camera with the ear) goes on and off with
/// the bike, so the job's swap of the two bikes is all it takes to ride the other one.
/// </summary>
public sealed class ConjuntoMoto : Behaviour
{
    public List<GameObject> objetos = new();

    public override void OnEnable()
    {
        for (int i = 0; i < objetos.Count; i++) objetos[i].SetActive(true);
    }

    public override void OnDisable()
    {
        for (int i = 0; i < objetos.Count; i++)
            if (objetos[i]) objetos[i].SetActive(false);
    }
}

/// <summary>
/// A house's delivery button shows only while the backpacks are on: without a pickup there is nothing
/// to hand over, and the house must not pay.
/// </summary>
public sealed class MostrarComMochila : Behaviour
{
    public GameObject? botao;
    public GameObject? mochila;

    public override void Update()
    {
        if (botao == null) return;
        bool on = mochila != null && mochila.activeSelf;
        if (botao.activeSelf != on) botao.SetActive(on);
    }
}

/// <summary>
/// The route guide: an arrow that floats over whichever of <see cref="seguir"/> the player is on (or
/// walking as) and points flat at <see cref="alvo"/>, tilting down as the stop comes near.
/// </summary>
public sealed class RouteGuide : Behaviour
{
    public Transform? alvo;
    public List<Transform> seguir = new();
    public Transform? seta;
    /// <summary>Over the rider's head and below the chase view's eye, so it is seen from above.</summary>
    public float altura = 2.0f;

    /// <summary>Whom the arrow is over now, or null.</summary>
    public Transform? Seguido
    {
        get
        {
            for (int i = 0; i < seguir.Count; i++)
                if (seguir[i] && seguir[i].gameObject.activeInHierarchy) return seguir[i];
            return null;
        }
    }

    /// <summary>The flat heading from <paramref name="from"/> to the stop, degrees about +y (0 = +z).</summary>
    public float Rumo(Vector3 from)
    {
        if (alvo == null) return 0f;
        var d = alvo.position - from;
        return MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
    }

    public override void LateUpdate()
    {
        var who = Seguido;
        if (seta == null || alvo == null || who == null) return;
        var from = who.position;
        var d = alvo.position - from;
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        // Near the stop the arrow dips toward it, so the last metres read as "here".
        float dip = flat < 12f ? (12f - flat) / 12f * 50f : 0f;
        seta.SetPositionAndRotation(from + new Vector3(0f, altura, 0f), Rotation.Euler(dip, Rumo(from), 0f));
    }
}

/// <summary>A stop's marker: turns about the vertical and bobs, so it is seen from down the street.</summary>
public sealed class MarcadorGiratorio : Behaviour
{
    public float grausPorSegundo = 90f;
    public float amplitude = 0.25f;
    private Vector3 _base;
    private float _t;

    public override void Awake() => _base = transform.localPosition;

    public override void Update()
    {
        _t += Time.deltaTime;
        transform.localPosition = _base + new Vector3(0f, amplitude * MathF.Sin(_t * 2f), 0f);
        transform.localRotation = Rotation.Euler(0f, _t * grausPorSegundo, 0f);
    }
}

/// <summary>
/// A testing shortcut beside the money keys: a key puts whatever the player is on at the next stop of
/// one job (the stop the shown route guide points at, or the job's start when none shows), parked in
/// the street facing the way of the stop's parking place.
/// </summary>
public sealed class IrParaParada : Behaviour
{
    public KeyCode tecla = KeyCode.None;
    /// <summary>The guides of the job's stops, in any order: the first one showing gives the stop.</summary>
    public List<RouteGuide> guias = new();
    /// <summary>Where to go while no guide shows.</summary>
    public Transform? inicio;
    /// <summary>The bodies the player can be on, first one active wins.</summary>
    public List<Transform> jogador = new();

    public override void Update()
    {
        if (tecla == KeyCode.None || !Engine.Input.Input.GetKeyDown(tecla)) return;
        Ir();
    }

    /// <summary>Where the key would go now.</summary>
    public Transform? Destino
    {
        get
        {
            for (int i = 0; i < guias.Count; i++)
                if (guias[i] && guias[i].gameObject.activeInHierarchy && guias[i].alvo != null) return guias[i].alvo;
            return inicio;
        }
    }

    public void Ir()
    {
        var to = Destino;
        Transform? who = null;
        for (int i = 0; i < jogador.Count && who == null; i++)
            if (jogador[i] && jogador[i].gameObject.activeInHierarchy) who = jogador[i];
        if (to == null || who == null) return;
        var body = who.GetComponent<Rigidbody>();
        if (body != null && !body.isKinematic)
        {
            body.TeleportWithJoined(to.position, to.rotation);
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        else who.SetPositionAndRotation(to.position, to.rotation);
    }
}
