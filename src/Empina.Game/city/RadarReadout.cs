using Empina.Engine.Core;

namespace Empina.Game.City;

/// <summary>
/// Shows the radars' shared speed readout for a while after any of them measures a pass, and keeps it
/// off the screen otherwise: an empty "km/h" box over the city tells the player nothing.
/// </summary>
public sealed class RadarReadout : Behaviour
{
    public readonly List<Radar2> radars = new();
    public GameObject? panel;
    public float seconds = Radar2.NoticeSeconds;

    private int _seen;
    private float _left;

    public override void Update()
    {
        if (panel == null) return;
        int measured = 0;
        for (int i = 0; i < radars.Count; i++) measured += radars[i].measurements;
        if (measured != _seen)
        {
            _seen = measured;
            _left = seconds;
        }
        else if (_left > 0f) _left -= Time.deltaTime;
        bool show = _left > 0f;
        if (panel.activeSelf != show) panel.SetActive(show);
    }
}
