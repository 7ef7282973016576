using Empina.Engine.Core;

namespace Empina.Game.Shell;

/// <summary>Holds the target frame rate at 60: anything else that changes it is undone within a frame.</summary>
public sealed class FrameRateLimiter : Behaviour
{
    public const int Target = 60;

    public override void Start() => Application.targetFrameRate = Target;

    public override void Update()
    {
        if (Application.targetFrameRate != Target) Application.targetFrameRate = Target;
    }
}
