/*
 * Input setters store the latest control values, and Update applies them each frame scaled by
 * frame time, so a value keeps acting until another replaces it.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;

namespace Empina.Game.Traffic;

/// <summary>A free-flying camera moved and turned by on-screen controls.</summary>
public sealed class Kivo_SimpleCamera : Behaviour
{
    public float InputVertical, InputHorizontal, InputUp;
    public float moveSpeed = 5f;
    public float rotSpeed = 2f;
    public float inputRotationX, inputRotationY;
    /// <summary>
    /// Accumulated angles; Update rebuilds the whole rotation from them, so an orientation set only
    /// on the transform is overwritten.
    /// </summary>
    public float rotx, roty;

    public override void Update()
    {
        float dt = Time.deltaTime;
        // At speed 5, input 1 and a 0.02 s frame, this moves 0.1 units.
        transform.Translate(new Vector3(moveSpeed * InputHorizontal, moveSpeed * InputUp, moveSpeed * InputVertical) * dt);
        // Subtracting makes positive input lower the angle.
        rotx -= rotSpeed * inputRotationX * dt;
        roty -= rotSpeed * inputRotationY * dt;
        transform.rotation = Rotation.Euler(new Vector3(rotx, roty, 0f));
    }

    public void ForwardInput(float i) => InputVertical = i;
    public void RightInput(float i) => InputHorizontal = i;
    public void UptInput(float i) => InputUp = i;
    public void RotXinput(float i) => inputRotationX = i;
    public void RotYinput(float i) => inputRotationY = i;
}
