using System.Collections;
using Empina.Engine.Core;
using Empina.Engine.UI;

namespace Empina.Game.Shell;

/// <summary>A click shows a panel at full opacity; after a short real-time hold it fades out over game time.</summary>
public sealed class FadeInOnClick : Behaviour
{
    public CanvasGroup? canvasGroup;
    public Button? button;
    public float fadeOutDuration = 2f;
    public int delayMilliseconds = 20;

    public override void Start()
    {
        if (canvasGroup != null) canvasGroup.alpha = 0f;
        button?.onClick.AddListener(StartFadeInOut);
    }

    /// <summary>Each click starts its own hold and fade; earlier ones go on until they end.</summary>
    public void StartFadeInOut()
    {
        if (canvasGroup == null) return;
        canvasGroup.alpha = 1f;
        StartCoroutine(HoldThenFade());
    }

    private IEnumerator HoldThenFade()
    {
        yield return new WaitForSecondsRealtime(delayMilliseconds / 1000f);
        yield return FadeOut();
    }

    private IEnumerator FadeOut()
    {
        var group = canvasGroup!;
        float start = group.alpha, elapsed = 0f;
        while (elapsed < fadeOutDuration)
        {
            group.alpha = start * (1f - elapsed / fadeOutDuration);
            elapsed += Time.deltaTime;
            yield return null;
        }
        group.alpha = 0f;
    }
}
