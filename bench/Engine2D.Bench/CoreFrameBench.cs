/*
 * Times a world of 1,000 Spinner objects: Run builds it on a hand-driven clock and gives
 * FrameMeter a delegate that advances the clock and steps the world, which drives both Update and
 * the Tick routines.
 */
using System.Collections;
using Engine2D;

namespace Engine2D.Bench;

/// <summary>1,000 active objects, each with an update, a running routine and a wait shared by all of them.</summary>
public static class CoreFrameBench
{
    private static readonly WaitForSeconds SharedWait = new(0.05f);

    public static BenchResult Run()
    {
        var clock = new ManualClock();
        var world = new World(new WorldOptions { Clock = clock, RandomSeed = 1, Profile = Game.GameAssembly.Profile, Log = Log.Detached });
        for (var i = 0; i < 1000; i++)
        {
            var go = new GameObject("Obj" + i);
            go.AddComponent<Spinner>();
        }

        return FrameMeter.Measure(
            () =>
            {
                // Time moves only here, by 1/60 s before the step, so the 0.05 s shared wait spans
                // about three frames.
                clock.Advance(1.0 / 60.0);
                world.Step();
            },
            warmup: 300,
            frames: 3000,
            note: "1000 objects: update + routine on a shared wait (goal: 0 bytes/frame)");
    }

    private sealed class Spinner : Behaviour
    {
        private float angle;
        private int ticks;

        protected override void Start()
        {
            base.Start();
            StartCoroutine(Tick());
        }

        protected override void Update()
        {
            base.Update();
            angle += Time.DeltaTime * 90f;
            // The remainder keeps x below 10 while angle grows without limit; at 1.5 a frame it
            // wraps roughly every seven frames.
            Transform.LocalPosition = new System.Numerics.Vector3(angle % 10f, 0, 0);
        }

        private IEnumerator Tick()
        {
            while (true)
            {
                ticks++;
                yield return SharedWait;
            }
        }
    }
}
