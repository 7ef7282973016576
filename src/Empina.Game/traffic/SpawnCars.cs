using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;

namespace Empina.Game.Traffic;

/// <summary>
/// A box on a lane that makes one traffic vehicle when the scene starts, while the scene's cap allows. The first
/// kind in <see cref="Cars"/> comes twice as often as each other.
/// </summary>
public sealed class SpawnCars : Behaviour
{
    public const string Tag = "SpawnAI";

    public GameObject[] Cars = Array.Empty<GameObject>();
    public Kivo_Path? Path;
    public Options? op;
    public BoxCollider? collider;
    public bool CarInPosition;
    /// <summary>Optional: the point the new vehicle aims at first, for a box farther than a start point's reach
    /// from every point of its lane (without it the vehicle looks for its start point itself).</summary>
    public Kivo_PathPoint? StartPoint;
    /// <summary>The vehicle this box made, if any.</summary>
    public GameObject? made;

    public override void Start()
    {
        op ??= FindObjectOfType<Options>();
        collider ??= GetComponent<BoxCollider>();
        if (collider != null) collider.isTrigger = true;
        Invoke(nameof(Spawn), 0f);
    }

    public void Spawn()
    {
        if (op == null || Cars.Length == 0 || CarInPosition || !(op.MaxCars >= op.Cars.Count + 1)) return;
        int i = RandomSource.Range(-1, Cars.Length);
        var template = Cars[i < 0 ? 0 : i];
        if (template == null) return;
        var car = Instantiate(template, transform.position, transform.rotation);
        var ai = car.GetComponent<AICarController>();
        if (ai != null)
        {
            ai.path = Path;
            if (StartPoint != null && Path != null)
            {
                int index = PointIndex(Path, StartPoint);
                if (index >= 0)
                {
                    ai.pathPoint = StartPoint;
                    ai.CurrentPoint = index;
                }
            }
        }
        made = car;
        op.Cars.Add(car);
    }

    /// <summary>The point's place in its lane; the lane's list may not be built yet when the scene starts.</summary>
    private static int PointIndex(Kivo_Path path, Kivo_PathPoint point)
    {
        if (path.pathPoints.Count == 0) path.UpdatePathPoints();
        return path.pathPoints.IndexOf(point);
    }
}
