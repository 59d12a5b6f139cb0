/*
 * Compares the frame cost of a busy 2D scene with that of the same sprites standing still. Run
 * calls Measure twice, first without motion and then with it, and folds the still figures into the
 * note of the moving result. Measure builds a new world per call, lays out the sprite grid, and
 * for the moving case adds tweens, animators, colliders, triggers and particles before FrameMeter
 * steps it. MakeController and MakeParticles supply the animated content, and they act on the
 * world created just before them.
 */
using System.Numerics;
using Engine2D;

namespace Engine2D.Bench;

/// <summary>
/// 2,000 sprites, 200 of them under endless tweens, 100 animators on looping clips, two particle systems (a looping
/// emitter and repeated bursts) and 40 kinematic triggers sweeping across 100 static colliders, with the draw list
/// built by the camera each frame. The baseline is the same 2,000 sprites drawn with nothing moving them.
/// </summary>
public static class MotionFrameBench
{
    private const int Sprites = 2000;

    public static BenchResult Run()
    {
        var baseline = Measure(withMotion: false);
        var motion = Measure(withMotion: true);
        // A baseline of zero time gives a ratio of 0 instead of a division by zero.
        var ratio = baseline.MicrosecondsPerFrame > 0 ? motion.MicrosecondsPerFrame / baseline.MicrosecondsPerFrame : 0;
        // The copy keeps the moving scene's time and bytes and replaces only the note, which
        // Measure left empty.
        return motion with
        {
            Note = $"2000 sprites + 200 tweens, 100 animators, 2 particle systems, 40 triggers; {ratio:0.00}x the still-sprite baseline " +
                $"({baseline.MicrosecondsPerFrame:0.0} us, {baseline.BytesPerFrame:0.0} B/frame) (goal: 0 bytes/frame)",
        };
    }

    private static BenchResult Measure(bool withMotion)
    {
        var clock = new ManualClock();
        var world = new World(new WorldOptions { Clock = clock, RandomSeed = 7, Profile = Game.GameAssembly.Profile, Log = Log.Detached });
        EngineSystems.Install(world);
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.Tag = "MainCamera";
        var sprite = Sprite.Create(new Texture2D(32, 32), new Vector2(0.5f, 0.5f));
        // One controller is shared by the 100 animators; it stays null in the baseline, where the
        // loop moves on before reading it.
        var controller = withMotion ? MakeController() : null;

        for (var i = 0; i < Sprites; i++)
        {
            var go = new GameObject("Sprite" + i);
            // Fifty sprites make a row, and the integer division picks the row: i = 123 is column
            // 23, row 2, so x = -0.4 and y = -3.6.
            go.Transform.Position = new Vector3((i % 50) * 0.2f - 5f, (i / 50) * 0.2f - 4f, 0);
            go.AddComponent<SpriteRenderer>().Sprite = sprite;
            // The baseline stops here, after the position and renderer are set, so both scenes
            // draw the same grid.
            if (!withMotion)
            {
                continue;
            }

            // The index splits the sprites into bands: 0-199 tween, 200-299 animate, 300-399 carry
            // a static collider, and the other 1,600 are only drawn.
            if (i < 200)
            {
                // The remainder by 7 spreads the durations from 0.5 to 1.1 s, so the tweens do not
                // all turn round on the same frame.
                go.Transform.TweenMoveY(go.Transform.Position.Y + 1f, 0.5f + (i % 7 * 0.1f)).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
            }
            else if (i < 300)
            {
                go.AddComponent<Animator>().Controller = controller;
            }
            else if (i < 400)
            {
                go.AddComponent<BoxCollider2D>().Size = new Vector2(0.15f, 0.15f);
            }
        }

        if (withMotion)
        {
            for (var i = 0; i < 40; i++)
            {
                var mover = new GameObject("Mover" + i);
                // Integer division lifts the second twenty movers by 2 units: i = 25 starts at y =
                // 5 * 0.2 - 4 + 2 = -1.
                mover.Transform.Position = new Vector3(-5f, (i % 20) * 0.2f - 4f + 2f * (i / 20), 0);
                var box = mover.AddComponent<BoxCollider2D>();
                box.IsTrigger = true;
                box.Size = new Vector2(0.3f, 0.3f);
                mover.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
                mover.AddComponent<TriggerCounter>();
                mover.Transform.TweenMoveX(5f, 2f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear);
            }

            MakeParticles("Sparkles", loop: true, rate: 60f, bursts: false);
            MakeParticles("Confetti", loop: true, rate: 0f, bursts: true);
        }

        // The warm-up of 600 frames is 10 s of world time, longer than a full 4 s there-and-back
        // sweep of a mover and the 2 s longest particle life, so counting starts in steady state.
        return FrameMeter.Measure(
            () =>
            {
                clock.Advance(1.0 / 60.0);
                world.Step();
            },
            warmup: 600,
            frames: 3000,
            note: string.Empty);
    }

    private static AnimatorController MakeController()
    {
        // Both scale curves start and end at 1, so the loop joins without a jump in size; halfway
        // the sprite is 1.2 wide and 0.8 high.
        var idle = new AnimationClip
        {
            Name = "idle",
            Length = 1f,
            Loop = true,
            Curves =
            {
                new AnimationCurveBinding { Property = AnimatedProperty.LocalScaleX, Keys = { new Keyframe { Time = 0, Value = 1 }, new Keyframe { Time = 0.5f, Value = 1.2f }, new Keyframe { Time = 1, Value = 1 } } },
                new AnimationCurveBinding { Property = AnimatedProperty.LocalScaleY, Keys = { new Keyframe { Time = 0, Value = 1 }, new Keyframe { Time = 0.5f, Value = 0.8f }, new Keyframe { Time = 1, Value = 1 } } },
                new AnimationCurveBinding { Property = AnimatedProperty.ColorA, Keys = { new Keyframe { Time = 0, Value = 1 }, new Keyframe { Time = 1, Value = 0.5f } } },
            },
        };
        var controller = new AnimatorController
        {
            DefaultState = "Idle",
            Parameters = { new AnimatorParameter { Name = "Talk", Type = AnimatorParameterType.Trigger } },
            States =
            {
                new AnimatorState { Name = "Idle", Clip = idle, Transitions = { new AnimatorTransition { To = "Talk", Conditions = { new AnimatorCondition { Parameter = "Talk" } } } } },
                new AnimatorState { Name = "Talk", Clip = idle, Speed = 2f, Transitions = { new AnimatorTransition { To = "Idle", HasExitTime = true, ExitTime = 1f } } },
            },
        };
        // States, transitions and parameters refer to one another by name only, so validation
        // waits until all of them are in place.
        controller.Validate();
        return controller;
    }

    private static void MakeParticles(string name, bool loop, float rate, bool bursts)
    {
        var go = new GameObject(name);
        // The object stays inactive while the system is added and set up, so it is activated only
        // with its full settings.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Loop = loop;
        ps.Duration = 1f;
        ps.RateOverTime = rate;
        ps.StartLifetime = new ParticleRange(1f, 2f);
        ps.StartSpeed = new ParticleRange(1f, 3f);
        ps.StartSize = new ParticleRange(0.1f, 0.3f);
        ps.StartColor = new ColorRange(Color.Yellow, Color.Red);
        ps.GravityModifier = 0.5f;
        ps.ColorOverLifetimeEnabled = true;
        ps.ColorOverLifetime = new ColorGradient { Keys = { new GradientKey { Time = 0, Color = Color.White }, new GradientKey { Time = 1, Color = Color.Clear } } };
        if (bursts)
        {
            ps.Shape = ParticleShape.Circle;
            // Two cycles half a second apart fit in the 1 s duration, which makes 80 to 120
            // particles a loop.
            ps.Bursts.Add(new ParticleBurst { Time = 0f, MinCount = 40, MaxCount = 60, Cycles = 2, Interval = 0.5f });
        }

        go.SetActive(true);
    }

    private sealed class TriggerCounter : Behaviour
    {
        /// <summary>
        /// Holds the number of current overlaps: an enter adds one and the matching exit takes it
        /// off.
        /// </summary>
        private int contacts;

        protected override void OnTriggerEnter2D(Collider2D other) => contacts++;

        protected override void OnTriggerExit2D(Collider2D other) => contacts--;
    }
}
