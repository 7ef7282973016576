using System.Globalization;
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Rendering;
using Empina.Engine.UI;
using Empina.Game.Scenes;

namespace Empina.Game.Photo;

/// <summary>Where this world's photos go and who takes them.</summary>
public sealed class PhotoSettings
{
    /// <summary>The folder photos are written to; null means the user's pictures folder.</summary>
    public string? folder;
    public PhotoDesk? desk;
}

/// <summary>
/// Takes photos of the scene (F12 anywhere, or the photo buttons) as PNGs in the user's pictures folder
/// and says for a moment where each went, or why it could not be written. Lives across scene loads.
/// </summary>
public sealed class PhotoDesk : Behaviour
{
    public const KeyCode PhotoKey = KeyCode.F12;
    public const float NoticeSeconds = 4f;
    public const string CanvasName = "PhotoCanvas", NoticeName = "PhotoNotice";

    public GameObject? panel;
    public Text? message;
    private SceneShot? _shot;
    private float _left;

    /// <summary>The last photo asked for (tests and the notice follow it).</summary>
    public SceneShot? lastShot => _shot;

    /// <summary>$XDG_PICTURES_DIR/Empina, else ~/Pictures/Empina, unless the world says otherwise.</summary>
    public static string Folder
    {
        get
        {
            var set = World.Current.GetState<PhotoSettings>().folder;
            if (!string.IsNullOrEmpty(set)) return set;
            string? xdg = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
            if (!string.IsNullOrWhiteSpace(xdg)) return Path.Combine(xdg, "Empina");
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures", "Empina");
        }
    }

    public override void Awake() => World.Current.GetState<PhotoSettings>().desk = this;

    public override void OnDestroy()
    {
        var s = World.Current.GetState<PhotoSettings>();
        if (s.desk == this) s.desk = null;
    }

    public override void Start() => panel?.SetActive(false);

    /// <summary>Takes a photo of the next frame, unless one is still being written.</summary>
    public void TirarFoto()
    {
        if (_shot != null && !_shot.isDone) return;
        string path;
        try { path = NextPath(Folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Show($"Não foi possível salvar a foto: {e.Message}");
            Debug.LogWarning($"Photo not saved: {e.Message}");
            return;
        }
        _shot = ScreenCapture.CaptureScene(path);
        _reported = false;
    }

    /// <summary>Takes a photo with this world's desk (for buttons built before the desk exists).</summary>
    public static void Take() => World.Current.GetState<PhotoSettings>().desk?.TirarFoto();

    private bool _reported;

    public override void Update()
    {
        if (Engine.Input.Input.GetKeyDown(PhotoKey)) TirarFoto();
        if (_shot != null && _shot.isDone && !_reported)
        {
            _reported = true;
            if (_shot.saved)
            {
                Show("Foto salva em " + Path.GetFullPath(_shot.path));
                Debug.Log($"Photo saved to {Path.GetFullPath(_shot.path)} ({_shot.width}×{_shot.height})");
            }
            else
            {
                Show("Não foi possível salvar a foto: " + _shot.error);
                Debug.LogWarning($"Photo {_shot.path} not saved: {_shot.error}");
            }
        }
        if (_left > 0f)
        {
            _left -= Time.unscaledDeltaTime;
            if (_left <= 0f) panel?.SetActive(false);
        }
    }

    private void Show(string text)
    {
        if (message != null) message.text = text;
        panel?.SetActive(true);
        _left = NoticeSeconds;
    }

    /// <summary>A new name in <paramref name="folder"/>: the moment it was taken, numbered when taken twice in one second.</summary>
    public static string NextPath(string folder)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, $"Empina-{stamp}.png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"Empina-{stamp}-{n}.png");
        return path;
    }

    /// <summary>Adds the desk and its notice to the world unless an earlier scene already did.</summary>
    public static void Build()
    {
        if (World.Current.GetState<PhotoSettings>().desk != null || GameObject.Find(CanvasName) != null) return;
        var canvas = UiKit.Canvas(CanvasName, 95);
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        var desk = canvas.gameObject.AddComponent<PhotoDesk>();
        // At the top between the menu button and the money, clear of the phone and the panels; it takes no
        // pointer, so a button under it still works.
        var box = UiKit.Panel(canvas.transform, NoticeName, UiKit.Top, new Vector2(1060, 76), new Vector2(0, -36),
            new Color(0.05f, 0.06f, 0.09f, 0.88f), 20);
        box.raycastTarget = false;
        desk.panel = box.gameObject;
        desk.message = UiKit.Label(box.transform, "PhotoNoticeText", "", 24, UiKit.Centre, new Vector2(1030, 70), Vector2.Zero);
        desk.message.raycastTarget = false;
    }
}
