/*
 * Moves the game between walking and flying through two public methods, ATIVARDRONE and
 * DESATIVARDRONE, which DroneCity binds to the launch and put-away buttons. Both go through the
 * same references in nearly the same order and check each group with Need just before using it, so
 * a missing one logs an error and ends the method with the earlier steps already done. No flag
 * records the mode: it lives in the active and enabled switches themselves.
 */
using Empina.Engine.Animation;
using Empina.Engine.Core;
using Empina.Engine.Rendering;
using Empina.Engine.UI;

namespace Empina.Game.Character;

/// <summary>
/// Launching the drone from on foot and putting it away: swaps the on-foot cameras and panel for the
/// drone's, places the drone at the launch point and gives the walking character its piloting
/// animation set. The character stays where it stands.
/// </summary>
public sealed class DRONESYSTEM : Behaviour
{
    public const string AnimationError = "O animator ou o controller não foi atribuído.";

    public GameObject? DRONE;
    public GameObject? DRONEPUXAR;
    public Camera? CAMERADRONE1, CAMERADRONE2;
    public Camera? CAMERAPERSON1, CAMERAPERSON2;
    public Canvas? CANVASPERSON;
    public Transform? posicaodrone;
    public Animator? animator;
    public AnimationSet? PERSONANIM, ANIMDRONE;
    public GameObject? BANCODRONE;
    public GameObject? CONTROLEDRONE;

    public void ATIVARDRONE()
    {
        if (!Need(DRONE, nameof(DRONE))) return;
        DRONE!.SetActive(true);
        if (!Need(CAMERADRONE1, nameof(CAMERADRONE1)) || !Need(CAMERADRONE2, nameof(CAMERADRONE2))) return;
        CAMERADRONE1!.enabled = true;
        CAMERADRONE2!.enabled = true;
        if (!Need(CAMERAPERSON1, nameof(CAMERAPERSON1)) || !Need(CAMERAPERSON2, nameof(CAMERAPERSON2))) return;
        CAMERAPERSON1!.enabled = false;
        CAMERAPERSON2!.enabled = false;
        if (!Need(CANVASPERSON, nameof(CANVASPERSON))) return;
        CANVASPERSON!.enabled = false;
        if (!Need(BANCODRONE, nameof(BANCODRONE)) || !Need(CONTROLEDRONE, nameof(CONTROLEDRONE))) return;
        BANCODRONE!.SetActive(true);
        // Activating this panel also runs the RestWhileShown on it, which disables the other
        // forms' panels.
        CONTROLEDRONE!.SetActive(true);
        if (!Need(DRONEPUXAR, nameof(DRONEPUXAR)) || !Need(posicaodrone, nameof(posicaodrone))) return;
        // The move comes before the activation, so the body wakes already at the launch point.
        // Only the position is copied, not the rotation.
        DRONEPUXAR!.transform.position = posicaodrone!.position;
        DRONEPUXAR.SetActive(true);
        SetAnimations(ANIMDRONE);
    }

    public void DESATIVARDRONE()
    {
        if (!Need(DRONE, nameof(DRONE))) return;
        DRONE!.SetActive(false);
        if (!Need(CAMERADRONE1, nameof(CAMERADRONE1)) || !Need(CAMERADRONE2, nameof(CAMERADRONE2))) return;
        CAMERADRONE1!.enabled = false;
        CAMERADRONE2!.enabled = false;
        if (!Need(CAMERAPERSON1, nameof(CAMERAPERSON1)) || !Need(CAMERAPERSON2, nameof(CAMERAPERSON2))) return;
        CAMERAPERSON1!.enabled = true;
        CAMERAPERSON2!.enabled = true;
        if (!Need(CANVASPERSON, nameof(CANVASPERSON))) return;
        CANVASPERSON!.enabled = true;
        if (!Need(BANCODRONE, nameof(BANCODRONE)) || !Need(CONTROLEDRONE, nameof(CONTROLEDRONE)) || !Need(DRONEPUXAR, nameof(DRONEPUXAR))) return;
        BANCODRONE!.SetActive(false);
        CONTROLEDRONE!.SetActive(false);
        DRONEPUXAR!.SetActive(false);
        SetAnimations(PERSONANIM);
    }

    private void SetAnimations(AnimationSet? set)
    {
        // With either one missing the character keeps its current set, while the camera and panel
        // changes made before this call stand.
        if (animator == null || set == null) { Debug.LogError(AnimationError); return; }
        animator.runtimeAnimatorController = set;
    }

    /// <summary>
    /// Typed as object so that one check serves game objects, components and assets alike; callers
    /// pass nameof so the log names the field.
    /// </summary>
    private bool Need(object? reference, string name)
    {
        if (reference != null) return true;
        Debug.LogError($"DRONESYSTEM on {gameObject.name}: {name} is not assigned.");
        return false;
    }
}
