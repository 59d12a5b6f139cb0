/*
 * Drives an Animator through a small JSON state machine and compares what its clips write with
 * values worked out by hand. MakePopup builds the object tree and controller; each test then sets
 * parameters and steps the host in frames of 0.125 s, a step that floats hold exactly. A state
 * entered during a frame shows its clip at time 0 in that frame and advances from the next one, so
 * expected values count frames after entry. One test loads broken controllers and checks that the
 * error names both the cause and the asset.
 */
using System.Numerics;
using Engine2D;

namespace Engine2D.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Idle loops X scale 1 to 2 to 1 over one second, while Happy and Close last 0.5 s and do not
    /// loop. Happy is entered and left by a bool, Close from any state by its trigger, and Close
    /// returns to Idle by exit time alone. The expected numbers in the tests depend on these keys.
    /// </summary>
    private const string PopupJson = """
    {
      "defaultState": "Idle",
      "parameters": [ { "name": "Close", "type": "Trigger" }, { "name": "Happy", "type": "Bool" } ],
      "states": [
        { "name": "Idle",
          "clip": { "name": "idle", "length": 1, "loop": true, "curves": [
            { "property": "LocalScaleX", "keys": [ { "time": 0, "value": 1 }, { "time": 0.5, "value": 2 }, { "time": 1, "value": 1 } ] } ] },
          "transitions": [ { "to": "Happy", "conditions": [ { "parameter": "Happy", "mode": "If" } ] } ] },
        { "name": "Happy",
          "clip": { "name": "happy", "length": 0.5, "curves": [
            { "property": "Alpha", "keys": [ { "time": 0, "value": 1 }, { "time": 0.5, "value": 0.5 } ] },
            { "property": "ColorR", "keys": [ { "time": 0, "value": 0 }, { "time": 0.5, "value": 1 } ] },
            { "property": "Sprite", "spriteKeys": [ { "time": 0, "spritePath": "a" }, { "time": 0.25, "spritePath": "b" } ] } ] },
          "transitions": [ { "to": "Idle", "conditions": [ { "parameter": "Happy", "mode": "IfNot" } ] } ] },
        { "name": "Close",
          "clip": { "name": "close", "length": 0.5, "curves": [
            { "property": "LocalScaleY", "keys": [ { "time": 0, "value": 1 }, { "time": 0.5, "value": 0 } ] },
            { "property": "LocalPositionX", "keys": [ { "time": 0, "value": 0 }, { "time": 0.5, "value": 4 } ] },
            { "path": "Panel/Star", "property": "Active", "keys": [ { "time": 0, "value": 1 }, { "time": 0.25, "value": 0 } ] } ] },
          "transitions": [ { "to": "Idle", "hasExitTime": true, "exitTime": 1 } ] }
      ],
      "anyStateTransitions": [ { "to": "Close", "conditions": [ { "parameter": "Close" } ] } ]
    }
    """;

    private readonly HeadlessHost host = new(frameDelta: 0.125f);
    /// <summary>
    /// Both sprites have the same content but are separate instances, so Assert.Same can tell which
    /// sprite key was applied.
    /// </summary>
    private readonly Sprite spriteA = new(new Texture2D(1, 1), new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f));
    private readonly Sprite spriteB = new(new Texture2D(1, 1), new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f));

    public AnimatorTests()
    {
        MotionSystems.Install(host.World);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Trigger_reaches_its_state_and_the_clip_values_at_chosen_times()
    {
        var (animator, star) = MakePopup();

        // Two frames make 0.25 s, halfway to the key at 0.5 s, so X scale is 1.5 and a quarter of
        // the one-second clip has played.
        host.RunFrames(2);
        Assert.True(animator.IsInState("Idle"));
        Assert.Equal(1.5f, animator.Transform.LocalScale.X, 4);
        Assert.Equal(0.25f, animator.GetCurrentStateInfo().NormalizedTime, 4);

        animator.SetTrigger("Close");
        Assert.True(animator.IsTriggerSet("Close"));
        // The trigger is consumed by the transition it causes. Close is then at time 0, so Y scale
        // is still 1.
        host.Step();
        Assert.True(animator.IsInState("Close"));
        Assert.False(animator.IsTriggerSet("Close"));
        Assert.Equal(1f, animator.Transform.LocalScale.Y, 4);
        Assert.True(star.ActiveSelf);

        host.Step(); // 0.125 s into Close
        Assert.Equal(0.75f, animator.Transform.LocalScale.Y, 4);
        Assert.Equal(1f, animator.Transform.LocalPosition.X, 4);
        Assert.True(star.ActiveSelf);

        host.Step(); // 0.25 s: the active key steps off
        Assert.Equal(0.5f, animator.Transform.LocalScale.Y, 4);
        Assert.False(star.ActiveSelf);

        // Two more frames bring Close to 0.5 s, its full length, which is normalized time 1.
        host.RunFrames(2); // exit time 1 reached: back to Idle
        Assert.True(animator.IsInState("Idle"));
    }

    [Fact]
    public void Bools_drive_transitions_and_clips_write_colour_alpha_and_sprite_through_targets()
    {
        var (animator, _) = MakePopup();
        // The animator reaches colour, alpha and sprite through the target interfaces that Tint
        // implements on the same object.
        var tint = animator.GameObject.AddComponent<Tint>();
        host.Step();

        animator.SetBool("Happy", true);
        Assert.True(animator.GetBool("Happy"));
        host.Step();
        Assert.True(animator.IsInState("Happy"));
        Assert.Same(spriteA, tint.Sprite);

        host.RunFrames(2); // 0.25 s into Happy
        // Halfway through the 0.5 s clip, alpha has gone from 1 to 0.75 and red from 0 to 0.5. The
        // sprite does not blend: it switches at its 0.25 s key.
        Assert.Equal(0.75f, tint.Alpha, 4);
        Assert.Equal(0.5f, tint.Color.R, 4);
        Assert.Same(spriteB, tint.Sprite);

        animator.SetBool("Happy", false);
        host.Step();
        Assert.True(animator.IsInState("Idle"));
    }

    /// <summary>
    /// With time scale 0, the normal animator stays at time 0 and scale 1, while the unscaled one
    /// plays two frames, 0.25 s, and reaches 1.5.
    /// </summary>
    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 1f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 1.5f)]
    public void Scaled_animators_freeze_at_time_scale_zero_and_unscaled_ones_run(AnimatorUpdateMode mode, float expectedScaleX)
    {
        var (animator, _) = MakePopup();
        animator.UpdateMode = mode;
        host.World.Time.TimeScale = 0f;
        host.RunFrames(2);
        Assert.Equal(expectedScaleX, animator.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void Negative_speed_plays_a_looping_clip_backwards_and_play_jumps_to_a_state()
    {
        var (animator, _) = MakePopup();
        animator.Speed = -1f;
        host.Step(); // time -0.125 wraps to 0.875 of the loop: 1.25
        Assert.Equal(1.25f, animator.Transform.LocalScale.X, 4);

        animator.Speed = 1f;
        // The second argument is normalized time: 0.5 of the 0.5 s clip starts it at 0.25 s. Play
        // takes effect at once, so the state is checked before a frame runs.
        animator.Play("Close", 0.5f);
        Assert.True(animator.IsInState("Close"));
        host.Step(); // 0.25 + 0.125 s
        Assert.Equal(0.25f, animator.Transform.LocalScale.Y, 4);
    }

    [Fact]
    public void Reenabling_starts_again_from_the_default_state()
    {
        var (animator, _) = MakePopup();
        animator.SetTrigger("Close");
        host.Step();
        Assert.True(animator.IsInState("Close"));

        animator.GameObject.SetActive(false);
        // Enabling resets the state by itself; no frame is stepped before the check.
        animator.GameObject.SetActive(true);
        Assert.True(animator.IsInState("Idle"));
    }

    /// <summary>
    /// Each controller has a single defect: a missing default state, a transition to a missing
    /// state, an undeclared parameter, or a duplicate state name.
    /// </summary>
    [Theory]
    [InlineData("""{ "states": [ { "name": "A" } ], "defaultState": "B" }""", "default state 'B'")]
    [InlineData("""{ "states": [ { "name": "A", "transitions": [ { "to": "C", "hasExitTime": true } ] } ] }""", "unknown state 'C'")]
    [InlineData("""{ "states": [ { "name": "A" } ], "anyStateTransitions": [ { "to": "A", "conditions": [ { "parameter": "Go" } ] } ] }""", "unknown parameter 'Go'")]
    [InlineData("""{ "states": [ { "name": "A" }, { "name": "A" } ] }""", "defined twice")]
    public void Broken_controllers_fail_to_load_with_the_cause(string json, string cause)
    {
        // Assert.Throws wants exactly ArgumentException; a derived type would fail the test.
        var e = Assert.Throws<ArgumentException>(() => AnimatorController.FromJson(json, "Anim/test"));
        Assert.Contains(cause, e.Message);
        Assert.Contains("Anim/test", e.Message);
    }

    [Fact]
    public void Unknown_parameter_is_a_logged_no_op()
    {
        var (animator, _) = MakePopup();
        animator.SetTrigger("Nope");
        Assert.False(animator.GetBool("Close"));
        host.Step();
        Assert.True(animator.IsInState("Idle"));
    }

    private (Animator Animator, GameObject Star) MakePopup()
    {
        // The callback turns the sprite paths in the JSON into instances and returns null for
        // other paths.
        var controller = AnimatorController.FromJson(PopupJson, "Anim/popup", p => p == "a" ? spriteA : p == "b" ? spriteB : null);
        var go = new GameObject("Popup");
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(go.Transform, false);
        var star = new GameObject("Star");
        // The Popup, Panel, Star nesting must match the curve path "Panel/Star", which is relative
        // to the animator's object.
        star.Transform.SetParent(panel.Transform, false);
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        return (animator, star);
    }

    private sealed class Tint : Behaviour, IColorTarget, IAlphaTarget, ISpriteTarget
    {
        public Color Color { get; set; } = Color.White;

        public float Alpha { get; set; } = 1f;

        public Sprite? Sprite { get; set; }
    }
}
