using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.UI;
using Empina.Game.Scenes;

namespace Empina.Game.Riding;

/// <summary>The bike's dashboard: digital speed, speed needle, rev needle and rev bar.</summary>
public sealed class Painel : Behaviour
{
    public MotoController? Moto;
    public Text? VelocidadeDigital;
    /// <summary>The digital rev bar, filled 0 to 1.</summary>
    public Image? RPMDigital;
    public RectTransform? VelocidadePonteiro;
    /// <summary>The speed needle's angle at zero speed, degrees.</summary>
    public float AnguloVelocidade = Dashboard.NeedleZeroAngle;
    public RectTransform? RPMPonteiro;
    /// <summary>The rev needle's angle at zero revs, degrees.</summary>
    public float AnguloRPM = Dashboard.NeedleZeroAngle;
    private float rpm, rpmD;
    public SomMoto? som;

    // Whole numbers 0..999 as texts made once, so the readout never builds a string while riding.
    private static readonly string[] Numbers = MakeNumbers(1000);
    private int _shownSpeed = int.MinValue;

    private static string[] MakeNumbers(int n)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = i.ToString();
        return a;
    }

    public override void Start() => som = GetComponent<SomMoto>();

    public override void FixedUpdate()
    {
        var m = Moto;
        if (m == null) return;
        // The speed readout follows the bike's body even while the controller is off (after a fall the
        // controller's own reading stops at the impact speed while the bike lies still).
        float speed = m.enabled ? m.speed : BodySpeed(m);
        if (VelocidadeDigital != null) ShowSpeed(speed);

        if (VelocidadePonteiro != null)
        {
            float a = speed / m.pointerSpeedMax * 180f;
            if (!(a > 0f)) a = 0f;
            else if (a > 180f) a = 180f;
            VelocidadePonteiro.localEulerAngles = new Vector3(0f, 0f, AnguloVelocidade - a);
        }
        if (!m.enabled) return;
        float dt = Time.deltaTime;

        var cut = som?.Controle?.Corte;
        if (RPMPonteiro != null && cut != null)
        {
            float shown;
            if (cut.isPressed)
            {
                rpm += (180f - rpm) * Maths.Clamp01(2f * dt);
                shown = Maths.Clamp(rpm, 0f, 180f);
            }
            else
            {
                shown = Maths.Clamp(m.customAccelerationAxis * 180f * 0.5f, 0f, 180f);
                rpm = shown;
                rpmD = m.customAccelerationAxis / 1.2f;
            }
            RPMPonteiro.localEulerAngles = new Vector3(0f, 0f, AnguloRPM - shown);
        }

        if (RPMDigital != null)
        {
            if (cut != null)
            {
                if (cut.isPressed)
                {
                    rpmD += (1f - rpmD) * Maths.Clamp01(2f * dt);
                    RPMDigital.fillAmount = rpmD;
                }
                else RPMDigital.fillAmount = m.customAccelerationAxis / 1.2f;
            }
            if (RPMDigital.fillAmount < 0.1f) RPMDigital.fillAmount = 0.1f;
        }
    }

    /// <summary>The controller's display speed worked out from its body: whole units, as it would show them.</summary>
    private static float BodySpeed(MotoController m)
    {
        var body = m.rb ?? m.GetComponent<Engine.Physics.Rigidbody>();
        return body == null ? m.speed : MathF.Truncate(body.velocity.Length() * m.multiplier);
    }

    private void ShowSpeed(float speed)
    {
        // The float's own text form: whole numbers show without decimals.
        int whole = (int)speed;
        if (whole == speed && whole >= 0 && whole < Numbers.Length)
        {
            if (whole == _shownSpeed) return;
            _shownSpeed = whole;
            VelocidadeDigital!.text = Numbers[whole];
        }
        else
        {
            _shownSpeed = int.MinValue;
            VelocidadeDigital!.text = speed.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
