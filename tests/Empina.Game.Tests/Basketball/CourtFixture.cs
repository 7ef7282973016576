using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Physics;
using Empina.Game.Basketball;

namespace Empina.Game.Tests.Basketball;

/// <summary>The court alone in a world, opened, with the pointer driven like a finger.</summary>
public sealed class CourtFixture : IDisposable
{
    public readonly GameFixture Game;
    public BasketCourtRig Court = null!;
    public ShootAI Ball => Court.Ball;
    public ManualInput In => Game.Host.Input;

    public CourtFixture(double frameStep = 1.0 / 60.0, bool open = true, Action? extra = null)
    {
        Game = new GameFixture();
        Game.Host.FrameStep = frameStep;
        Game.Load(_ =>
        {
            Court = BasketCourt.Build();
            extra?.Invoke();
        });
        Game.Frames(1);
        if (open)
        {
            Court.Root.SetActive(true);
            Game.Frames(2);
        }
    }

    public void Frames(int n = 1) => Game.Frames(n);
    public void Seconds(double s) => Game.Host.RunSeconds(s);

    /// <summary>
    /// A finger pressed at <paramref name="from"/> (window pixels, origin bottom-left), dragged by
    /// <paramref name="by"/> over <paramref name="steps"/> frames, then lifted (unless <paramref name="lift"/> is false).
    /// </summary>
    public void Swipe(Vector2 from, Vector2 by, int steps = 6, bool lift = true)
    {
        In.Pointer = from;
        In.Hold(KeyCode.Mouse0);
        Frames();
        for (int i = 1; i <= steps; i++)
        {
            In.Pointer = from + by * i / steps;
            Frames();
        }
        if (!lift) return;
        In.Release(KeyCode.Mouse0);
        Frames();
    }

    /// <summary>Straight up from the lower middle of the screen.</summary>
    public void SwipeUp(float pixels, int steps = 6) => Swipe(new Vector2(960, 200), new Vector2(0, pixels), steps);

    public void Dispose() => Game.Dispose();
}
