using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Physics;

namespace Empina.Game.Basketball;

/// <summary>The numbers of a scripted shooter's path for one distance; kept as the court's data, unused by play.</summary>
[Serializable]
public struct DataShootAI
{
    public float _distance, _yMid_Min, _yEnd_Min_When_Mid_Min, _yEnd_Max_When_Mid_Min, _yMid_Max, _yEnd_Min_When_Mid_Max, _yEnd_Max_When_Mid_Max;
}

/// <summary>
/// The game round the flick shooting: baskets through the upper ("UC") then the lower ("DC") volume,
/// an optional countdown, game over and replay.
/// </summary>
public class ShootAI : Shoot
{
    /// <summary>How long a timed game lasts once the clock has run out and a new one starts.</summary>
    public const float GameSeconds = 30f;
    public const string UpperVolume = "UC", LowerVolume = "DC", FinishTag = "Finish";

    public bool willBeShootByUser = true;
    public GameObject? gameover;
    public bool UC, BasSucess;
    public int scores;
    public float time = GameSeconds;
    public bool IsTimed = true;
    private bool _isShootByAI;

    // Kept for a scripted shooter the game does not use.
    public readonly List<Vector3> _ballPath = new(), _debugPath = new();
    public int _index = -1;
    public float _remainTimeToNextPointZ, yVelocityTarget, angleZY;
    public bool _isDown, _isTestShootAI;
    public float _maxLeft, _maxRight, _curveLevel, _difficulty = 0.5f;
    public int _shootDirection;
    public float yEnd = 2.36f, yMiddle = 2.8f, xEnd = 3.5f, yExtra = 0.5f, slideTest = 6f;
    public DataShootAI[] dataShootAI = new DataShootAI[6];
    public event Action<float> EventChangeCurveRange = static _ => { };

    /// <summary>The countdown is running (it ticks only while play shows, not behind the panel).</summary>
    public bool countdownRunning { get; private set; }

    private int _kicksPerGame;

    public override void Awake()
    {
        base.Awake();
        _kicksPerGame = kicksCount;
        if (gameover != null) gameover.SetActive(true);
        scores = 0;
        if (IsTimed) countdownRunning = true;
    }

    public override void goalEvent(bool isGoal) => base.goalEvent(isGoal);

    public override void Start() => base.Start();

    public override void Update()
    {
        if (willBeShootByUser) ShootStep();
        Countdown(Time.deltaTime);
    }

    // Real game time, so a game lasts as long at any frame rate; the clock waits while the panel shows.
    private void Countdown(float dt)
    {
        if (!countdownRunning || (gameover != null && gameover.activeSelf)) return;
        time -= dt;
        UiM?.reduceSlider(time);
        if (time <= 0f)
        {
            countdownRunning = false;
            GameOver();
        }
    }

    private void GameOver()
    {
        if (gameover != null) gameover.SetActive(true);
        scores = 0;
    }

    public override void OnTriggerEnter(Collider other)
    {
        string n = other.gameObject.name;
        if (n == UpperVolume) UC = true;
        // One basket a throw: a rim bounce back through the lower volume does not count again.
        else if (n == LowerVolume && UC && !BasSucess)
        {
            BasSucess = true;
            scores++;
            UiM?.UpdateScores(scores);
        }
    }

    public override void OnCollisionEnter(Collision collision)
    {
        base.OnCollisionEnter(collision);
        if (collision.gameObject.CompareTag(FinishTag)) Destroy(collision.gameObject);
    }

    public override void reset(float x, float z)
    {
        base.reset(x, z);
        if (IsTimed && time <= 0f)
        {
            time = GameSeconds;
            countdownRunning = true;
        }
        else if (kicksCount == 0 && !BasSucess && scores != 0 && !IsTimed) GameOver();
        UC = false;
        BasSucess = false;
        _isShootByAI = false;
    }

    public override void reset()
    {
        base.reset();
        _isShootByAI = false;
    }

    public void replay()
    {
        UiM?.UpdateScores(0);
        if (IsTimed) UiM?.reduceSlider(time);
        // A new untimed game has its shots again.
        else kicksCount = _kicksPerGame;
        if (gameover != null) gameover.SetActive(false);
        reset();
    }

    public void shoot()
    {
        _ballPath.Clear();
        _index = -1;
    }

    public void shoot(int shootDirection, float curveLevel, float difficulty) => shoot();

    /// <summary>True when the last reset came from a scripted shot (never, in this game).</summary>
    public bool isShootByAI => _isShootByAI;
}
