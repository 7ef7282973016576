using System.Collections;
using Empina.Engine.Core;
using Empina.Engine.Physics;
using Empina.Engine.UI;

namespace Empina.Game.Character;

/// <summary>
/// Shows <see cref="Canvas1"/> while a collider carrying the tag is inside this trigger volume. The
/// flag is not a count: the first tagged collider to leave hides the panel.
/// </summary>
public abstract class TagPanel : Behaviour
{
    public bool ToDentro;
    public GameObject? Canvas1;
    /// <summary>While set (the drone, the phone or the photo screen is up) the panel stays hidden whoever is inside.</summary>
    public bool Resting;

    protected abstract string Tag { get; }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.CompareTag(Tag)) ToDentro = true;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.CompareTag(Tag)) ToDentro = false;
    }

    public override void Update()
    {
        bool show = ToDentro && !Resting;
        if (Canvas1 != null && Canvas1.activeSelf != show) Canvas1.SetActive(show);
    }
}

/// <summary>Shows its panel while a bike is in the volume.</summary>
#pragma warning disable CS8981 // the scenes know this component by its all-lower-case name
public sealed class atvcanvasmoto : TagPanel { protected override string Tag => "Motos"; }
#pragma warning restore CS8981

/// <summary>Shows its panel while the gas-delivery bike is in the volume.</summary>
#pragma warning disable CS8981 // the scenes know this component by its all-lower-case name
public sealed class atvcanvasmotogas : TagPanel { protected override string Tag => "MOTOGAS"; }
#pragma warning restore CS8981

/// <summary>Shows its panel while the walking character is in the volume.</summary>
#pragma warning disable CS8981 // the scenes know this component by its all-lower-case name
public sealed class atvcanvasperson : TagPanel { protected override string Tag => "PERSONAGEM"; }
#pragma warning restore CS8981

/// <summary>
/// A trigger relay: a set time after a collider enters (or leaves) the volume, runs the entry (exit)
/// actions if that collider's object carries <see cref="Tag"/>. Every entry and exit waits on its own;
/// deactivating the object drops the waits.
/// </summary>
#pragma warning disable CS8981 // the scenes know this component by its all-lower-case name
public sealed class atvcanvas : Behaviour
#pragma warning restore CS8981
{
    public string Tag = "";
    public UIEvent triggerEnter = new();
    public UIEvent triggerExit = new();
    public float delayEnter;
    public float delayExit;

    public override void OnTriggerEnter(Collider other) => StartCoroutine(After(other, delayEnter, triggerEnter));
    public override void OnTriggerExit(Collider other) => StartCoroutine(After(other, delayExit, triggerExit));

    private IEnumerator After(Collider other, float delay, UIEvent actions)
    {
        yield return new WaitForSeconds(delay);
        // Tested after the wait: a collider destroyed meanwhile carries no tag.
        if (other && other.gameObject && other.gameObject.CompareTag(Tag)) actions.Invoke();
    }
}
