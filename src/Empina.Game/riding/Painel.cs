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
        if (m == null || !m.enabled) return;
        float dt = Time.deltaTime;

        if (VelocidadeDigital != null) ShowSpeed(m.speed);

        if (VelocidadePonteiro != null)
        {
            float a = m.speed / m.pointerSpeedMax * 180f;
            if (!(a > 0f)) a = 0f;
            else if (a > 180f) a = 180f;
            VelocidadePonteiro.localEulerAngles = new Vector3(0f, 0f, AnguloVelocidade - a);
        }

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
