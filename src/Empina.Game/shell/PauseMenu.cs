using Empina.Engine.Audio;
using Empina.Engine.Core;
using Empina.Engine.Input;

namespace Empina.Game.Shell;

/// <summary>Esc pauses: the game clock stops and the pause panel shows; Esc or "continue" resumes.</summary>
public sealed class PauseMenu : Behaviour
{
    public GameObject? panel;
    /// <summary>The options panel opened from the pause screen; it closes when play resumes.</summary>
    public GameObject? options;
    public bool paused;
    private float _scaleBefore = 1f;

    public override void Start() => panel?.SetActive(false);

    public override void Update()
    {
        // A full-screen advert holds the game itself; Esc must not pause under it and resume on top.
        if (Engine.Packages.AdNetwork.Current.FullScreenShowing) return;
        if (Input.GetKeyDown(KeyCode.Escape)) { if (paused) Resume(); else Pause(); }
    }

    public void Pause()
    {
        if (paused) return;
        paused = true;
        _scaleBefore = Time.timeScale > 0f ? Time.timeScale : 1f;
        Time.timeScale = 0f;
        AudioListener.pause = true;
        panel?.SetActive(true);
    }

    public void Resume()
    {
        if (!paused) return;
        paused = false;
        Time.timeScale = _scaleBefore;
        AudioListener.pause = false;
        panel?.SetActive(false);
        options?.SetActive(false);
    }

    public void ToMenu()
    {
        Resume();
        SceneManager.LoadScene(0);
    }

    public void Quit() => Application.Quit();

    // A scene change while paused must not leave the clock stopped or the sound held.
    public override void OnDestroy()
    {
        if (!paused) return;
        Time.timeScale = _scaleBefore;
        AudioListener.pause = false;
    }
}
