using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.UI;

namespace Empina.Game.Jobs;

/// <summary>Activates exactly one of <see cref="works"/>, drawn at random, each time <see cref="but"/> is clicked.</summary>
public sealed class Works : Behaviour
{
    public Button? but;
    public GameObject?[] works = [];

    public override void Start() => but?.onClick.AddListener(ActiveRandom);

    public void ActiveRandom()
    {
        for (int i = 0; i < works.Length; i++) works[i]?.SetActive(false);
        // An empty list has nothing to draw from.
        if (works.Length == 0) return;
        works[RandomSource.Range(0, works.Length)]?.SetActive(true);
    }
}
