using Empina.Engine.Core;
using Empina.Engine.Packages;

namespace Empina.Game.Riding;

/// <summary>
/// The rider console: hands the on-screen controls to the bike, picks the arrows or the stick
/// layout, shows the reset after a fall, switches the front-wheel stand and forwards the tricks.
/// </summary>
public sealed class AtivarMoto : Behaviour
{
    /// <summary>Keyboard control: the bike reads the keyboard itself and the on-screen buttons move nothing.</summary>
    public bool ControleTeclado;
    public GameObject? Moto;
    public BikeCamera? Camera;
    public MobileButtonHandler? forward, backward, left, right, wheelie, Corte;
    public TouchStick? analog;
    /// <summary>The reset button, shown only while the rider is thrown off.</summary>
    public GameObject? Resetar;
    private MotoStatus? status;
    private MotoController? _moto;
    /// <summary>The player wants the front-wheel stand.</summary>
    public bool RLAtivo;

    public override void Awake()
    {
        if (Moto == null || Camera == null) return;
        Camera.target = Moto.transform;
        Camera.Player = Moto.GetComponent<Componentes>()?.Player;
    }

    public override void Start()
    {
        var mobile = Moto!.GetComponent<MobileController>()!;
        if (ControleTeclado) mobile.enabled = false;
        else
        {
            mobile.forward = forward;
            mobile.backward = backward;
            mobile.left = left;
            mobile.right = right;
            mobile.wheelie = wheelie;
            mobile.Corte = Corte;
            mobile.analog = analog;
        }
        status = Moto.GetComponent<MotoStatus>();
        _moto = Moto.GetComponent<MotoController>();
    }

    public override void Update()
    {
        if (Resetar != null && status != null && Resetar.activeSelf != status.dislodged) Resetar.SetActive(status.dislodged);
        if (Moto != null && _moto != null) _moto.RL = RLAtivo;
    }

    /// <summary>True: the arrows layout; false: the stick layout.</summary>
    public void ControleSetas(bool estado)
    {
        var mobile = Moto!.GetComponent<MobileController>()!;
        mobile.IsOnArrows = estado;
        wheelie?.gameObject.SetActive(estado);
        left?.gameObject.SetActive(estado);
        right?.gameObject.SetActive(estado);
        analog?.gameObject.SetActive(!estado);
    }

    public void ResetarQueda() => status?.Resetar();

    public void AtivarDesativarRL() => RLAtivo = !RLAtivo;

    private BikeAnimation? Rider => Moto?.GetComponent<Componentes>()?.Player?.GetComponent<BikeAnimation>();

    public void Manobra1() => Rider?.AbrirMaos();
    public void Manobra2() => Rider?.Suicida();
    public void Manobra3() => Rider?.CruzarPerna();
    public void Manobra4() => Rider?.PENOBANCO();
    public void Manobra5() => Rider?.PEZINDIREITA();
    public void Manobra6() => Rider?.SoltarMao();
}
