using Empina.Engine.Core;
using Empina.Engine.Rendering;
using Empina.Engine.Storage;
using Empina.Engine.UI;
using Empina.Game.State;

namespace Empina.Game.Photo;

/// <summary>The draw distance last applied, per running world.</summary>
public sealed class DrawDistanceState
{
    public float distance;
}

/// <summary>
/// Sets how far a camera draws from a slider, publishes the distance and keeps it under
/// "fardacamera". The far plane never comes down to the near plane, whatever the slider's range.
/// </summary>
public sealed class Rendercamera : Behaviour
{
    /// <summary>The least gap kept between the near plane and the far one.</summary>
    public const float MinDepth = 1f;

    public Camera? cameras;
    public Slider? slider;

    /// <summary>The current far distance, for any reader.</summary>
    public static float distanciaMaxCamera
    {
        get => World.Current.GetState<DrawDistanceState>().distance;
        set => World.Current.GetState<DrawDistanceState>().distance = value;
    }

    public override void Start()
    {
        if (slider == null) { Debug.LogError($"Rendercamera on {gameObject.name}: slider is not assigned."); return; }
        // A range reaching down to the near plane would let a fresh store (which starts at the minimum) see nothing.
        if (cameras != null && slider.minValue < cameras.nearClipPlane + MinDepth)
        {
            slider.minValue = cameras.nearClipPlane + MinDepth;
            if (slider.maxValue < slider.minValue) slider.maxValue = slider.minValue;
        }
        slider.value = Prefs.GetFloat(SavedKeys.FarDaCamera, 0f);
        distanciaMaxCamera = slider.value;
    }

    public override void Update()
    {
        if (slider == null || cameras == null) return;
        float far = MathF.Max(slider.value, cameras.nearClipPlane + MinDepth);
        cameras.farClipPlane = far;
        distanciaMaxCamera = far;
        Prefs.SetFloat(SavedKeys.FarDaCamera, slider.value);
    }
}
