/*
 * Loads a template whose components refer to a controller and a sprite on disk, then runs it to
 * show that the authored fields reach live components. The constructor installs the engine
 * systems, writes the assets to a temporary content folder and points the world at it, all before
 * a template is loaded. The single test plays two frames at normal speed, fires the authored close
 * event, then stops scaled time to show that the unscaled animator carries on.
 */
using System.Numerics;
using Engine2D;
using Engine2D.Tests.Assets;

namespace Engine2D.Tests.Animation;

/// <summary>Motion components authored in a template, with their assets from the resources folder.</summary>
public sealed class AuthoredMotionTests : IDisposable
{
    private readonly ContentFolder content = new();
    private readonly HeadlessHost host = new(frameDelta: 0.125f);

    public AuthoredMotionTests()
    {
        EngineSystems.Install(host.World);
        content.Write("Resources/Art/open.png", ContentFolder.Png(2, 2));
        content.Write("Resources/Anim/popup.json", """
        {
          "defaultState": "Open",
          "parameters": [ { "name": "Close", "type": "Trigger" } ],
          "states": [
            { "name": "Open" },
            { "name": "Close", "clip": { "length": 0.25, "curves": [
              { "property": "LocalScaleX", "keys": [ { "time": 0, "value": 1 }, { "time": 0.25, "value": 0 } ] },
              { "property": "Sprite", "spriteKeys": [ { "time": 0, "spritePath": "Art/open" } ] } ] } }
          ],
          "anyStateTransitions": [ { "to": "Close", "conditions": [ { "parameter": "Close" } ] } ]
        }
        """);
        host.World.Assets.ContentRoot = content.Root;
        // The template names this component type as a string, so it has to be registered before
        // loading.
        host.World.Assets.Registry.Register<Closer>();
    }

    public void Dispose()
    {
        // The host goes first, while the folder it reads assets from still exists.
        host.Dispose();
        content.Dispose();
    }

    [Fact]
    public void A_template_authors_animator_colliders_body_particles_and_tweens()
    {
        var template = host.World.Assets.Templates.Load("""
        {
          "name": "Popup",
          "components": [
            { "type": "Animator", "id": "anim", "fields": { "controller": "Anim/popup", "updateMode": "UnscaledTime" } },
            { "type": "BoxCollider2D", "fields": { "isTrigger": true, "size": [2, 1], "offset": [0.5, 0] } },
            { "type": "Rigidbody2D", "fields": { "bodyType": "Kinematic" } },
            { "type": "ParticleSystem", "fields": { "loop": false, "rateOverTime": 0, "startLifetime": { "Min": 1, "Max": 1 },
              "bursts": [ { "Time": 0, "MinCount": 12, "MaxCount": 12 } ] } },
            { "type": "TweenAnimation", "fields": { "animationType": "LocalMove", "endValue": [0, 2, 0], "duration": 0.5, "ease": "Linear" } },
            { "type": "Closer", "fields": { "onClose": [ { "target": "#anim", "method": "SetTrigger", "arg": { "string": "Close" } } ] } }
          ]
        }
        """, "popup.json");
        var popup = EngineObject.Instantiate(template);
        var anim = popup.GetComponent<Animator>()!;
        var sprite = popup.AddComponent<SpriteHolder>();

        // Two frames are 0.25 s, half of the linear 0.5 s move to Y 2, hence Y 1.
        host.RunFrames(2);
        Assert.True(anim.IsInState("Open"));
        Assert.Equal(1f, popup.Transform.LocalPosition.Y, 4);
        // The rate is 0 and particles live for 1 s, so the count is exactly the burst of 12.
        Assert.Equal(12, popup.GetComponent<ParticleSystem>()!.ParticleCount);
        // With offset 0.5 and width 2 the box spans X -0.5 to 1.5, and at Y 1 it spans 0.5 to 1.5.
        // The point is inside only if both the offset and the tweened position are applied.
        Assert.Same(popup.GetComponent<BoxCollider2D>(), Engine2D.Physics2D.OverlapPoint(new Vector2(1.4f, 1f)));
        Assert.Equal(RigidbodyType2D.Kinematic, popup.GetComponent<Rigidbody2D>()!.BodyType);

        // The authored call targets "#anim", the id given to the Animator in the template, and
        // passes "Close" to SetTrigger.
        popup.GetComponent<Closer>()!.OnClose.Invoke();
        host.World.Time.TimeScale = 0f;
        host.Step();
        Assert.True(anim.IsInState("Close"));
        // The previous frame entered Close at time 0. This one adds 0.125 s of unscaled time, half
        // of the 0.25 s clip, so X scale is 0.5.
        host.Step();
        Assert.Equal(0.5f, popup.Transform.LocalScale.X, 4);
        Assert.Equal("open", sprite.Sprite?.Name);
    }

    private sealed class SpriteHolder : Behaviour, ISpriteTarget
    {
        public Sprite? Sprite { get; set; }
    }
}

/// <summary>A component with an authored event, as level scripts have.</summary>
public sealed class Closer : Behaviour
{
    /// <summary>
    /// The template sets this private field by its name, "onClose", so renaming it would break the
    /// authored JSON.
    /// </summary>
    [SerializeField]
    private PersistentEvent onClose = new();

    public PersistentEvent OnClose => onClose;
}
