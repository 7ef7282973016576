using Empina.Engine.Core;
using Empina.Engine.Mathematics;

namespace Empina.Game.Traffic;

/// <summary>On a point where a car may carry on along another lane: the points it may continue with.</summary>
public sealed class Kivo_PathCrossing : Behaviour
{
    public List<Kivo_PathPoint> Points = new();

    public override void Start()
    {
        if (Points.Count == 0) Debug.LogError("LIST OF CROSSING EMPTY!!!");
    }

    /// <summary>An index into <see cref="Points"/>; the draw starts at -1, which counts as 0, so the first entry is twice as likely.</summary>
    public int GetRandomIndex() => Index(RandomSource.Range(-1, Points.Count));

    /// <summary>The same draw from a car's own generator.</summary>
    public int GetRandomIndex(Random random) => Index(random.Next(-1, Points.Count));

    private static int Index(int drawn) => drawn == -1 ? 0 : drawn;
}
