/*
 * Plays this object's AudioSource while its trigger touches something during a fast enough
 * wheelie, and stops it on a trigger exit. Enter and stay events share one check, so the sound can
 * also begin when the wheelie or the speed comes after the contact.
 */
using Empina.Engine.Audio;
using Empina.Engine.Core;
using Empina.Engine.Physics;

namespace Empina.Game.Riding;

/// <summary>The scraping sound while the bike's tail drags on the road in a wheelie.</summary>
public sealed class Ralar : Behaviour
{
    public MotoController? Moto;
    private AudioSource? _som;

    public override void Start()
    {
        Moto = transform.root.GetComponent<MotoController>();
        _som = GetComponent<AudioSource>();
    }

    public override void OnTriggerEnter(Collider other) => Touch();
    public override void OnTriggerStay(Collider other) => Touch();

    private void Touch()
    {
        var m = Moto;
        if (m == null || _som == null || m.rb == null || !m.isOnWheelie) return;
        // The cast drops the fraction, so sound needs a scaled speed of at least 6: 5.9 becomes 5
        // and stays silent.
        int speed = (int)(m.rb.velocity.Length() * m.multiplier);
        if (speed > 5 && !_som.isPlaying) _som.Play();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (_som != null && _som.isPlaying) _som.Stop();
    }
}
