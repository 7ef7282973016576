namespace Empina.Game.Riding;

/// <summary>
/// The chase cameras' heading follow: a critically damped spring on an angle in degrees that always
/// turns the shorter way and never swings past the goal.
/// </summary>
public static class HeadingSmoothing
{
    /// <summary>
    /// One step from <paramref name="current"/> toward <paramref name="goal"/> over <paramref name="dt"/>
    /// seconds with smoothing time <paramref name="smoothTime"/>; <paramref name="velocity"/> carries the
    /// spring's speed (degrees per second) from step to step.
    /// </summary>
    public static float Step(float current, float goal, ref float velocity, float smoothTime, float dt)
    {
        // Unwrap the goal next to the current heading so 350 → 10 turns through 0, not back through 180.
        float diff = (goal - current) % 360f;
        if (diff > 180f) diff -= 360f;
        else if (diff < -180f) diff += 360f;
        float g = current + diff;

        float t = MathF.Max(smoothTime, 0.0001f);
        float omega = 2f / t;
        float x = omega * dt;
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float delta = current - g;
        float k = (velocity + omega * delta) * dt;
        velocity = (velocity - omega * k) * e;
        float next = g + (delta + k) * e;

        bool passed = g > current ? next > g : next <= g;
        if (passed)
        {
            next = g;
            velocity = 0f;
        }
        return next;
    }
}
