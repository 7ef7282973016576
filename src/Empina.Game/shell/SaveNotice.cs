using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Storage;
using Empina.Engine.UI;
using Empina.Game.Scenes;

namespace Empina.Game.Shell;

/// <summary>
/// Tells the player, once per problem, that progress is not being saved and why (full disk,
/// read-only folder...). Lives across scene loads so a scene change does not show it again.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    public const float ShowSeconds = 8f;

    public GameObject? panel;
    public Text? message;
    private string? _shown;
    private float _left;

    public override void Start() => panel?.SetActive(false);

    public override void Update()
    {
        string? problem = Prefs.SaveProblem;
        if (problem != null && problem != _shown)
        {
            _shown = problem;
            _left = ShowSeconds;
            if (message != null) message.text = problem;
            panel?.SetActive(true);
            Debug.LogWarning("On screen: " + problem);
        }

        if (_left > 0f)
        {
            _left -= Time.unscaledDeltaTime;
            if (_left <= 0f) panel?.SetActive(false);
        }
    }

    /// <summary>Adds the notice to the world unless an earlier scene already did.</summary>
    public static void Build()
    {
        if (GameObject.Find("SaveNoticeCanvas") != null) return;
        var canvas = UiKit.Canvas("SaveNoticeCanvas", 90);
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        var notice = canvas.gameObject.AddComponent<SaveNotice>();
        var box = UiKit.Panel(canvas.transform, "SaveNoticePanel", UiKit.Top, new Vector2(1400, 110), new Vector2(0, -150),
            new Color(0.55f, 0.08f, 0.08f, 0.92f), 20);
        notice.panel = box.gameObject;
        notice.message = UiKit.Label(box.transform, "SaveNoticeText", "", 34, UiKit.Centre, new Vector2(1360, 100), Vector2.Zero);
    }
}
