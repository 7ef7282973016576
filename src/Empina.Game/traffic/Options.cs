using Empina.Engine.Core;

namespace Empina.Game.Traffic;

/// <summary>One per scene: the cap on traffic cars and the list of those made so far.</summary>
public sealed class Options : Behaviour
{
    public GameObject? ObjstacleObj;
    public float MaxCars = 20f;
    public List<GameObject> Cars = new();

    public void Objstacle()
    {
        if (ObjstacleObj == null) return;
        ObjstacleObj.SetActive(!ObjstacleObj.activeSelf);
    }
}
