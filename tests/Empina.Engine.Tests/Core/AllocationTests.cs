/*
 * Runs a small scene for many frames and requires that the engine and its behaviours allocate no
 * managed memory once warmed up. The behaviours cover input, transforms, fixed and late updates, a
 * coroutine and a repeating call.
 */
using System.Collections;
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Testing;
using Xunit;

namespace Empina.Engine.Tests.Core;

public sealed class AllocationTests
{
    private sealed class Rider : Behaviour
    {
        public float speed;
        public override void Update()
        {
            speed += Empina.Engine.Input.Input.GetAxis("Vertical") * Time.deltaTime;
            transform.position += transform.forward * (speed * Time.deltaTime);
            transform.Rotate(Vector3.UnitY, 10f * Time.deltaTime);
        }
    }

    private sealed class Suspension : Behaviour
    {
        public float travel;
        public override void FixedUpdate() => travel = MathF.Sin((float)Time.timeAsDouble) * Time.deltaTime;
        public override void LateUpdate() => travel *= 0.5f;
    }

    private sealed class Blinker : Behaviour
    {
        /// <summary>
        /// One wait object is reused on every pass, since a new one per blink would itself count as
        /// an allocation.
        /// </summary>
        private readonly WaitForSeconds _half = new(0.5f);
        public int blinks, ticks;

        public override void Start()
        {
            StartCoroutine(Blink());
            InvokeRepeating(nameof(Tick), 0.1f, 0.1f);
        }

        private IEnumerator Blink()
        {
            while (true)
            {
                blinks++;
                yield return _half;
                yield return null;
            }
        }

        private void Tick() => ticks++;
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        using var w = new TestWorld();
        var bike = w.Create("bike");
        bike.AddComponent<Rider>();
        bike.AddComponent<Suspension>();
        var blinker = bike.AddComponent<Blinker>();
        var wheel = w.Create("wheel", bike);
        wheel.AddComponent<Suspension>();
        w.Input.Hold(KeyCode.W);
        // Buffers and other first-use allocations are given 120 frames to settle before counting
        // starts.
        w.Frames(120);

        long before = AllocationMeter.Start();
        w.Frames(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The frames really ran the routine and the scheduled call.
        Assert.InRange(blinker.blinks, 13, 15);
        // All 420 frames make about 7 s, hence some 70 ticks. A blink cycle is 0.5 s plus the
        // extra frame from yielding null, which gives about 14.
        Assert.InRange(blinker.ticks, 69, 71);
    }
}
