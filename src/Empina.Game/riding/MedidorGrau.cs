using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.UI;
using Empina.Game.Scenes;
using Empina.Game.State;

namespace Empina.Game.Riding;

/// <summary>
/// The wheelie meter, on each city bike (only the ridden one runs): while the front wheel is up it
/// times the wheelie and measures the ground it covers, shows both with the best ever, saves a record
/// as soon as it is beaten and flashes it; the same for the stand on the front wheel. It also drives the
/// pitch indicator, which shows the wheelie angle against the band where the wheelie balances.
/// </summary>
public sealed class MedidorGrau : Behaviour
{
    public enum Manobra { Nenhuma, Grau, Frente }

    public MotoController? Moto;
    public WheelieMeterParts? Hud;
    /// <summary>The pitch range (degrees nose-up) where a held wheelie balances, marked on the indicator.</summary>
    public float faixaEquilibrioMin = BikeTuning.Default.WheelieBalanceBand.X, faixaEquilibrioMax = BikeTuning.Default.WheelieBalanceBand.Y;
    /// <summary>Nose-down pitch (degrees) past which the bike counts as standing on its front wheel.</summary>
    public float frenteInclinacao = 8f;
    /// <summary>A lift shorter than this (seconds) is a bump, not a wheelie: the meter stays hidden.</summary>
    public float mostrarDepois = 0.25f;
    /// <summary>The wheel may touch down this long (seconds) without ending the wheelie.</summary>
    public float tolerancia = 0.15f;
    /// <summary>How long the result stays up after the wheelie ends, seconds.</summary>
    public float mostrarResultado = 2.5f;

    /// <summary>The wheelie or stand being timed now (or the last one, while its result shows).</summary>
    public Manobra Atual { get; private set; }
    /// <summary>Its time (seconds) and ground covered (metres).</summary>
    public float Tempo { get; private set; }
    public float Distancia { get; private set; }
    /// <summary>It beats the best time or the best distance that stood when it began.</summary>
    public bool NovoRecorde { get; private set; }

    private MotoStatus? _status;
    private bool _running;
    private float _offFor, _linger, _bestTime, _bestDistance, _flash;
    private Vector3 _last;
    private int _shownTime = -1, _shownDistance = -1, _shownBestTime = -1, _shownBestDistance = -1, _shownPitch = int.MinValue;
    private float _bandMin = float.NaN, _bandMax = float.NaN;

    public override void Start()
    {
        Moto ??= GetComponent<MotoController>();
        _status = GetComponent<MotoStatus>();
        _last = transform.position;
        // The readings are made here, at load, not in the first wheelie.
        _ = Readings.Seconds.Length + Readings.Metres.Length + Readings.Degrees.Length;
    }

    public override void OnEnable()
    {
        // The screen is shared by the city's bikes: another may have written it since this one last did.
        _shownTime = _shownDistance = _shownBestTime = _shownBestDistance = -1;
        _shownPitch = int.MinValue;
        _bandMin = _bandMax = float.NaN;
        _last = transform.position;
    }

    public override void OnDisable()
    {
        // Another bike takes over the screen, or this one is put away: its reading ends with it.
        if (_running) End();
        _linger = 0f;
        Show(false);
    }

    /// <summary>Nose-up pitch of the bike, degrees (negative nose down).</summary>
    private float WheelieAngle()
    {
        float p = transform.eulerAngles.X;
        if (p > 180f) p -= 360f;
        return -p;
    }

    /// <summary>Everything the meter counts and shows, to show again in a replay and to put back after it.</summary>
    public struct Reading
    {
        public Manobra Atual;
        public float Tempo, Distancia, OffFor, Linger, BestTime, BestDistance;
        public bool Novo, Running;
    }

    /// <summary>While set a replay drives the meter through <see cref="Load"/> and <see cref="DrawReplay"/>; nothing is timed or saved.</summary>
    public bool replaying;

    public Reading Save() => new()
    {
        Atual = Atual, Tempo = Tempo, Distancia = Distancia, OffFor = _offFor, Linger = _linger,
        BestTime = _bestTime, BestDistance = _bestDistance, Novo = NovoRecorde, Running = _running,
    };

    public void Load(in Reading r)
    {
        Atual = r.Atual;
        Tempo = r.Tempo;
        Distancia = r.Distancia;
        _offFor = r.OffFor;
        _linger = r.Linger;
        _bestTime = r.BestTime;
        _bestDistance = r.BestDistance;
        NovoRecorde = r.Novo;
        _running = r.Running;
        _last = transform.position;
    }

    /// <summary>Shows the loaded reading against the bike's pose as it stands, without timing anything.</summary>
    public void DrawReplay()
    {
        bool visible = (_running && Tempo >= mostrarDepois) || _linger > 0f;
        Show(visible);
        if (visible) Draw(WheelieAngle(), 0f);
    }

    public override void LateUpdate()
    {
        if (replaying) return;
        var m = Moto;
        if (m == null) return;
        float dt = Time.deltaTime;
        float angle = WheelieAngle();
        bool thrown = _status != null && _status.dislodged;
        var now = Manobra.Nenhuma;
        if (!thrown)
        {
            if (m.isOnWheelie) now = Manobra.Grau;
            else if (-angle > frenteInclinacao && FrontWheelDown(m)) now = Manobra.Frente;
        }

        Vector3 pos = transform.position;
        if (_running)
        {
            if (now == Atual)
            {
                _offFor = 0f;
                Tempo += dt;
                Distancia += Ground(pos - _last);
                Keep();
            }
            else
            {
                _offFor += dt;
                if (thrown || now != Manobra.Nenhuma || _offFor > tolerancia) End();
            }
        }
        if (!_running && now != Manobra.Nenhuma)
        {
            Begin(now);
            // This frame is the first of it.
            Tempo = dt;
            Distancia = Ground(pos - _last);
        }
        _last = pos;

        if (!_running && _linger > 0f) _linger = MathF.Max(0f, _linger - dt);
        bool visible = (_running && Tempo >= mostrarDepois) || _linger > 0f;
        Show(visible);
        if (visible) Draw(angle, dt);
    }

    /// <summary>
    /// The front tyre on the ground: a nose-down bike in the air is no stand. (The airborne flag will not
    /// do: it is read from the body's height, which a deep stand raises past the probe.)
    /// </summary>
    private static bool FrontWheelDown(MotoController m)
    {
        var wheel = m.motoGeometry.fPhysicsWheel;
        if (wheel == null) return !m.isAirborne;
        return Engine.Physics.Physics.Raycast(wheel.transform.position, -Vector3.UnitY, out _, 0.75f, Engine.Physics.Physics.DefaultRaycastLayers, m.rb);
    }

    private static float Ground(Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);

    private void Begin(Manobra which)
    {
        Atual = which;
        _running = true;
        _offFor = 0f;
        _linger = 0f;
        Tempo = 0f;
        Distancia = 0f;
        NovoRecorde = false;
        var (timeKey, distanceKey) = Keys(which);
        _bestTime = RecordesGrau.Get(timeKey);
        _bestDistance = RecordesGrau.Get(distanceKey);
    }

    /// <summary>A record counts only once beaten, and is saved as it grows so a crash of the game loses at most the store's last second.</summary>
    private void Keep()
    {
        if (Tempo < mostrarDepois) return;
        var (timeKey, distanceKey) = Keys(Atual);
        if (Tempo > _bestTime) { NovoRecorde = true; Engine.Storage.Prefs.SetFloat(timeKey, Tempo); }
        if (Distancia > _bestDistance) { NovoRecorde = true; Engine.Storage.Prefs.SetFloat(distanceKey, Distancia); }
    }

    private void End()
    {
        _running = false;
        _linger = Tempo >= mostrarDepois ? mostrarResultado : 0f;
    }

    private static (string time, string distance) Keys(Manobra m) => m == Manobra.Frente
        ? (RecordesGrau.FrenteTempo, RecordesGrau.FrenteDistancia)
        : (RecordesGrau.GrauTempo, RecordesGrau.GrauDistancia);

    private void Show(bool on)
    {
        var h = Hud;
        if (h == null) return;
        if (h.Root.activeSelf != on) h.Root.SetActive(on);
        if (h.Pitch.activeSelf != on) h.Pitch.SetActive(on);
    }

    private void Draw(float angle, float dt)
    {
        var h = Hud!;
        h.Title.text = Atual == Manobra.Frente ? "FRENTE" : "GRAU";
        Set(h.Time, Readings.Seconds, Tempo * 10f, ref _shownTime);
        Set(h.Distance, Readings.Metres, Distancia, ref _shownDistance);
        // The best that stood before this run, or this run once it beats it.
        Set(h.BestTime, Readings.Seconds, MathF.Max(_bestTime, Tempo) * 10f, ref _shownBestTime);
        Set(h.BestDistance, Readings.Metres, MathF.Max(_bestDistance, Distancia), ref _shownBestDistance);
        _flash += dt;
        bool flashOn = NovoRecorde && (_flash % 0.5f) < 0.3f;
        if (h.NewRecord.activeSelf != flashOn) h.NewRecord.SetActive(flashOn);
        var colour = NovoRecorde ? UiKit.Go : Color.White;
        h.Time.color = colour;
        h.Distance.color = colour;

        // The pitch: the needle level at 0 and upright at 90, green inside the band, red past it.
        if (_bandMin != faixaEquilibrioMin || _bandMax != faixaEquilibrioMax) PlaceBand(h);
        float shown = Maths.Clamp(angle, 0f, 90f);
        h.PitchNeedle.localEulerAngles = new Vector3(0f, 0f, shown - 90f);
        h.PitchNeedleImage.color = angle > faixaEquilibrioMax ? Needle : angle >= faixaEquilibrioMin ? WheelieMeterHud.Band : Color.White;
        int whole = (int)MathF.Round(Maths.Clamp(angle, -90f, 90f));
        if (whole != _shownPitch)
        {
            _shownPitch = whole;
            h.PitchReading.text = Readings.Degrees[whole + 90];
        }
    }

    private static readonly Color Needle = Color.FromHex(0xFF3B1F);

    private void PlaceBand(WheelieMeterParts h)
    {
        _bandMin = faixaEquilibrioMin;
        _bandMax = faixaEquilibrioMax;
        var marks = h.BandMarks;
        // Just outside the scale's ticks, so the needle never hides the band.
        float r = h.ArcRadius + 12f;
        for (int i = 0; i < marks.Length; i++)
        {
            float deg = Maths.Lerp(_bandMin, _bandMax, marks.Length == 1 ? 0.5f : i / (float)(marks.Length - 1));
            float a = deg * Maths.Deg2Rad;
            marks[i].anchoredPosition = h.ArcCentre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            marks[i].localEulerAngles = new Vector3(0f, 0f, deg - 90f);
        }
    }

    /// <summary>Changes a readout only when the value it shows changes, from texts made once.</summary>
    private static void Set(Text t, string[] table, float value, ref int shown)
    {
        // Summed frame times fall a hair short of round figures (180 sixtieths: 2.9999998 s).
        int i = (int)MathF.Floor(value + 1e-3f);
        if (i < 0) i = 0;
        else if (i >= table.Length) i = table.Length - 1;
        if (i == shown) return;
        shown = i;
        t.text = table[i];
    }

    /// <summary>Every reading the meter can show, made once so a wheelie builds no strings.</summary>
    public static class Readings
    {
        /// <summary>Tenths of a second 0 … 999.9: "12,4 s".</summary>
        public static readonly string[] Seconds = Make(10000, i => $"{i / 10},{i % 10} s");
        /// <summary>Whole metres 0 … 9999: "87 m".</summary>
        public static readonly string[] Metres = Make(10000, i => $"{i} m");
        /// <summary>Whole degrees −90 … 90 at index + 90: "62°".</summary>
        public static readonly string[] Degrees = Make(181, i => $"{i - 90}°");

        private static string[] Make(int n, Func<int, string> text)
        {
            var a = new string[n];
            for (int i = 0; i < n; i++) a[i] = text(i);
            return a;
        }
    }
}
