using System.Collections;
using System.Globalization;
using Empina.Engine.Core;
using Empina.Engine.Packages;
using Empina.Engine.Physics;
using Empina.Engine.UI;
using Empina.Game.State;

namespace Empina.Game.City;

/// <summary>
/// A speed radar: a trigger volume across the road. A tagged body (the bike) or the car the player drives entering
/// it is measured by its own speed, the speed shown, and above the limit the player is fined and told so for a while.
/// </summary>
public sealed class Radar2 : Behaviour
{
    public const float Fine = 500f;
    public const float NoticeSeconds = 4f;

    public string Tag = "";
    public float Limite;
    /// <summary>The last measured speed, km/h.</summary>
    public float Vel;
    public GameObject? Multaa;
    public Text? valorvelocidade;
    /// <summary>Passes measured so far (the on-screen readout shows itself after each).</summary>
    public int measurements;

    // A vehicle has several colliders (body, wheels, volumes): the pass lasts while any of them is inside.
    private Rigidbody? _passing;
    private int _passingInside;
    private Coroutine? _notice;
    private readonly WaitForSeconds _wait = new(NoticeSeconds);

    public override void OnTriggerEnter(Collider other)
    {
        var body = other.attachedRigidbody;
        if (body == null || !(other.CompareTag(Tag) || body.CompareTag(Tag) || PlayerDriving(body))) return;
        if (body == _passing) { _passingInside++; return; }
        _passing = body;
        _passingInside = 1;
        Vel = body.velocity.Length() * 3.6f;
        measurements++;
        Multa();
        if (valorvelocidade != null) valorvelocidade.text = Vel.ToString("0", CultureInfo.InvariantCulture);
    }

    /// <summary>A car the player is driving: its controls are on the screen. A parked car pushed through, or a
    /// traffic car (driven by code, with no car controller), is not the player's.</summary>
    private static bool PlayerDriving(Rigidbody body)
    {
        var car = body.GetComponent<CarController>();
        return car != null && car.enabled && car.controlPanel != null && car.controlPanel.IsShown();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.attachedRigidbody != _passing || _passing == null) return;
        if (--_passingInside <= 0) _passing = null;
    }

    public void Multa()
    {
        if (!(Vel > Limite)) return;
        Debug.Log("Multado");
        // A second fine while the notice shows gives it its full time again.
        StopCoroutine(_notice);
        _notice = StartCoroutine(Rad());
        DataGame.Result -= Fine;
    }

    /// <summary>Reads the body now passing, if any; nothing in the game calls it.</summary>
    public void Radair()
    {
        if (_passing != null) Vel = _passing.velocity.Length() * 3.6f;
    }

    private IEnumerator Rad()
    {
        if (Multaa != null) Multaa.SetActive(true);
        yield return _wait;
        if (Multaa != null) Multaa.SetActive(false);
        _notice = null;
    }
}
