/*
 * Swaps the scene between normal play and a photo pose by changing transforms, canvases, cameras
 * and the animator's controller. The four ATIVARPOSE methods feed Pose, and SAIRPOSES runs the
 * same stages in the same order with the opposite values. Each stage first passes its references
 * through Need, and a missing one ends the call there with the earlier stages still applied. No
 * field records the current pose, so poses can follow one another without leaving in between.
 */
using Empina.Engine.Animation;
using Empina.Engine.Core;
using Empina.Engine.Rendering;
using Empina.Engine.UI;

namespace Empina.Game.Photo;

/// <summary>
/// The photo spot: each pose puts the walking character on the spot, swaps the player's panel and
/// cameras for the photo screen and camera, and gives the character the pose's animation set; leaving
/// puts it back at the fixed return point. The bench comes with pose 3 and goes only on leaving.
/// </summary>
public sealed class POSESPRINTS : Behaviour
{
    public const string AnimationError = "O animator ou o controller não foi atribuído.";

    public Animator? animatorperson;
    public GameObject? PERSONPUXARPOSE;
    public Transform? POSICAOPOSES;
    public Transform? POSICAOPERSONORMAL;
    public Camera? CAMERA1PERSON, CAMERA2PERSON;
    public Camera? CAMERAPRINTPOSE;
    /// <summary>
    /// The set SAIRPOSES hands back to the animator; it is assigned by hand, not captured when a
    /// pose begins.
    /// </summary>
    public AnimationSet? PERSONANIM;
    public AnimationSet? ANIMPOSE1, ANIMPOSE2, ANIMPOSE3, ANIMPOSE4;
    public Canvas? CANVASJOGADOR;
    public Canvas? CANVASPRINT;
    public GameObject? BANCOPOSE;

    public void ATIVARPOSE1() => Pose(1, ANIMPOSE1);
    public void ATIVARPOSE2() => Pose(2, ANIMPOSE2);
    public void ATIVARPOSE3() => Pose(3, ANIMPOSE3);
    public void ATIVARPOSE4() => Pose(4, ANIMPOSE4);

    /// <summary>
    /// k only decides whether the bench is needed; the look of the pose comes entirely from set.
    /// </summary>
    private void Pose(int k, AnimationSet? set)
    {
        if (!Need(PERSONPUXARPOSE, nameof(PERSONPUXARPOSE)) || !Need(POSICAOPOSES, nameof(POSICAOPOSES))) return;
        var t = PERSONPUXARPOSE!.transform;
        t.position = POSICAOPOSES!.position;
        t.rotation = POSICAOPOSES.rotation;
        if (!Need(CANVASJOGADOR, nameof(CANVASJOGADOR)) || !Need(CANVASPRINT, nameof(CANVASPRINT))) return;
        CANVASJOGADOR!.enabled = false;
        CANVASPRINT!.enabled = true;
        if (!Need(CAMERA1PERSON, nameof(CAMERA1PERSON)) || !Need(CAMERA2PERSON, nameof(CAMERA2PERSON)) ||
            !Need(CAMERAPRINTPOSE, nameof(CAMERAPRINTPOSE))) return;
        CAMERA1PERSON!.enabled = false;
        CAMERA2PERSON!.enabled = false;
        CAMERAPRINTPOSE!.enabled = true;
        if (k == 3)
        {
            // Checked only for pose 3, so poses 1, 2 and 4 work with no bench assigned.
            if (!Need(BANCOPOSE, nameof(BANCOPOSE))) return;
            BANCOPOSE!.SetActive(true);
        }
        SetAnimations(set);
    }

    public void SAIRPOSES()
    {
        if (!Need(PERSONPUXARPOSE, nameof(PERSONPUXARPOSE)) || !Need(POSICAOPERSONORMAL, nameof(POSICAOPERSONORMAL))) return;
        var t = PERSONPUXARPOSE!.transform;
        t.position = POSICAOPERSONORMAL!.position;
        t.rotation = POSICAOPERSONORMAL.rotation;
        if (!Need(CANVASJOGADOR, nameof(CANVASJOGADOR)) || !Need(CANVASPRINT, nameof(CANVASPRINT))) return;
        CANVASJOGADOR!.enabled = true;
        CANVASPRINT!.enabled = false;
        if (!Need(CAMERA1PERSON, nameof(CAMERA1PERSON)) || !Need(CAMERA2PERSON, nameof(CAMERA2PERSON)) ||
            !Need(CAMERAPRINTPOSE, nameof(CAMERAPRINTPOSE))) return;
        CAMERA1PERSON!.enabled = true;
        CAMERA2PERSON!.enabled = true;
        CAMERAPRINTPOSE!.enabled = false;
        // Runs whichever pose was active, since hiding an already hidden bench changes nothing.
        if (!Need(BANCOPOSE, nameof(BANCOPOSE))) return;
        BANCOPOSE!.SetActive(false);
        SetAnimations(PERSONANIM);
    }

    /// <summary>
    /// Last stage of both paths: a null animator or set logs one shared message and keeps the
    /// current controller.
    /// </summary>
    private void SetAnimations(AnimationSet? set)
    {
        if (animatorperson == null || set == null) { Debug.LogError(AnimationError); return; }
        animatorperson.runtimeAnimatorController = set;
    }

    /// <summary>
    /// Returns false after logging the object and field name, so callers chained with || report
    /// only the first missing reference of a group.
    /// </summary>
    private bool Need(object? reference, string name)
    {
        if (reference != null) return true;
        Debug.LogError($"POSESPRINTS on {gameObject.name}: {name} is not assigned.");
        return false;
    }
}
