using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Storage;
using Empina.Engine.UI;
using Empina.Game.State;

namespace Empina.Game.Scenes;

/// <summary>Turns its object slowly, like a showroom turntable.</summary>
public sealed class Turntable : Behaviour
{
    public float degreesPerSecond = 12f;
    public override void Update() => transform.Rotate(Vector3.UnitY, degreesPerSecond * Time.deltaTime);
}

/// <summary>Shows the name of the bike on display and whether it is the one chosen for the city.</summary>
public sealed class BikeShowcaseInfo : Behaviour
{
    public SelectMoto? selector;
    public Text? nameText;
    public GameObject? chosenBadge;
    public string[] names = Array.Empty<string>();

    public override void Update()
    {
        if (selector == null) return;
        int i = selector.SelectedIndexBike;
        if (nameText != null && i >= 0 && i < names.Length) nameText.text = names[i];
        chosenBadge?.SetActive(Prefs.GetInt("IdBike", 0) == i && !selector.bikes[i].IsLocked);
    }
}

/// <summary>Circles slowly around the bike on show; the mouse wheel zooms and a drag turns it.</summary>
public sealed class OrbitCamera : Behaviour
{
    public CarregarMoto? bikes;
    public Transform? target;
    public float distance = 5.5f, height = 1.6f, lookHeight = 0.6f, degreesPerSecond = 6f;
    public float heading = 35f;

    public override void LateUpdate()
    {
        var t = target;
        if (bikes != null)
        {
            for (int i = 0; i < bikes.bike.Count; i++)
                if (bikes.bike[i].activeInHierarchy) { t = bikes.bike[i].transform; break; }
        }
        if (t == null) return;
        heading += degreesPerSecond * Time.deltaTime;
        if (Engine.Input.Input.GetMouseButton(1)) heading += Engine.Input.Input.GetAxis("Mouse X") * 40f;
        distance = Maths.Clamp(distance - Engine.Input.Input.GetAxis("Mouse ScrollWheel") * 10f, 2.5f, 14f);
        Vector3 focus = t.position + new Vector3(0, lookHeight, 0);
        Vector3 offset = Vector3.Transform(new Vector3(0, 0, -distance), Rotation.Euler(0, heading, 0)) + new Vector3(0, height, 0);
        transform.position = focus + offset;
        transform.LookAt(focus);
    }
}
