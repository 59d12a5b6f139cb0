/*
 * Checks that tweens, an animator and a particle system change UI and sprite state as frames are
 * stepped. xUnit builds a new instance of the class for each test, so the constructor gives each
 * one its own kit, with the motion systems installed in its world and a canvas to parent rects to,
 * and Dispose tears the kit down. Most of the checks start linear tweens or a clip, run a set
 * number of 0.125 s frames and compare with midpoints worked out by hand. The particle test steps
 * a single frame and counts vertices in the recorded draw commands.
 */
using System.Numerics;
using Engine2D;
using Engine2D.Tests.UI;

namespace Engine2D.Tests.Tweening;

public sealed class UiTweenTests : IDisposable
{
    private readonly UiKit kit = new(eventSystem: false);
    private readonly Canvas canvas;

    public UiTweenTests()
    {
        // An eighth of a second is exact in binary floating point, so frame times add up without
        // rounding and the midpoints below can be compared closely, two of them exactly.
        kit.Host.FrameDelta = 0.125f;
        MotionSystems.Install(kit.Host.World);
        canvas = kit.Canvas();
    }

    public void Dispose() => kit.Dispose();

    [Fact]
    public void Ui_values_reach_their_halfway_points()
    {
        var image = UiKit.With<Image>(UiKit.Rect("fill", canvas.Transform, new Vector2(10, 10)));
        image.FillAmount = 0f;
        var text = UiKit.With<Text>(UiKit.Rect("label", canvas.Transform, new Vector2(10, 10)));
        var groupRect = UiKit.Rect("group", canvas.Transform, new Vector2(10, 10), new Vector2(100, 0));
        var group = UiKit.With<CanvasGroup>(groupRect);
        var slider = UiKit.With<Slider>(UiKit.Rect("slider", canvas.Transform, new Vector2(10, 10)));

        image.TweenFillAmount(1f, 0.5f).SetEase(Ease.Linear);
        text.TweenFade(0f, 0.5f).SetEase(Ease.Linear);
        group.TweenFade(0f, 0.5f).SetEase(Ease.Linear);
        slider.TweenValue(1f, 0.5f).SetEase(Ease.Linear);
        groupRect.TweenAnchoredPositionY(40f, 0.5f).SetEase(Ease.Linear);
        image.RectTransform.TweenAnchoredPosition(new Vector2(20, 10), 0.5f).SetEase(Ease.Linear);

        // Two frames make 0.25 s of a 0.5 s tween, so linear progress is 0.5, and the first frame
        // must already count in full. The group's Y runs from 0 to 40 and reads 20, while its X
        // must stay at 100.
        kit.Host.RunFrames(2);
        Assert.Equal(0.5f, image.FillAmount, 4);
        Assert.Equal(0.5f, text.Color.A, 4);
        Assert.Equal(0.5f, group.Alpha, 4);
        Assert.Equal(0.5f, slider.Value, 4);
        Assert.Equal(new Vector2(100, 20), groupRect.AnchoredPosition);
        Assert.Equal(new Vector2(10, 5), image.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void Counter_writes_plain_digits_into_a_text()
    {
        var text = UiKit.With<Text>(UiKit.Rect("count", canvas.Transform, new Vector2(10, 10)));
        text.TweenCounter(1000, 3000, 1f).SetEase(Ease.Linear);
        // Four frames are half of the 1 s tween: 1000 + (3000 - 1000) * 0.5 = 2000, with no
        // thousands separator.
        kit.Host.RunFrames(4);
        Assert.Equal("2000", text.Value);
        kit.Host.RunFrames(4);
        Assert.Equal("3000", text.Value);
    }

    [Fact]
    public void Sprite_renderers_fade_and_animators_drive_their_colour_and_sprite()
    {
        var a = Engine2D.Sprite.Create(new Texture2D(4, 4), new Vector2(0.5f, 0.5f));
        var b = Engine2D.Sprite.Create(new Texture2D(4, 4), new Vector2(0.5f, 0.5f));
        var faded = new GameObject("faded").AddComponent<SpriteRenderer>();
        faded.TweenFade(0f, 0.5f).SetEase(Ease.Linear);

        var go = new GameObject("cat");
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.Sprite = a;
        var controller = new AnimatorController
        {
            States =
            {
                new AnimatorState
                {
                    Name = "Talk",
                    Clip = new AnimationClip
                    {
                        Length = 0.5f,
                        Loop = true,
                        Curves =
                        {
                            new AnimationCurveBinding { Property = AnimatedProperty.ColorA, Keys = { new Keyframe { Time = 0, Value = 1 }, new Keyframe { Time = 0.5f, Value = 0 } } },
                            new AnimationCurveBinding { Property = AnimatedProperty.Sprite, SpriteKeys = { new SpriteKeyframe { Time = 0, Sprite = a }, new SpriteKeyframe { Time = 0.25f, Sprite = b } } },
                        },
                    },
                },
            },
        };
        controller.Validate();
        go.AddComponent<Animator>().Controller = controller;

        // At 0.25 s the alpha curve is halfway from 1 to 0. The sprite key at 0.25 must count as
        // reached at exactly that time, so b has replaced a.
        kit.Host.RunFrames(2);
        Assert.Equal(0.5f, faded.Color.A, 4);
        Assert.Equal(0.5f, renderer.Color.A, 4);
        Assert.Same(b, renderer.Sprite);
    }

    [Fact]
    public void Particle_systems_draw_through_the_camera_pass()
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.Tag = "MainCamera";
        var go = new GameObject("sparkles");
        // The object stays inactive while rate and speed are set to 0, so the system becomes
        // active with both in place and only the explicit Emit adds particles.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.RateOverTime = 0f;
        ps.StartSpeed = new ParticleRange(0f);
        go.SetActive(true);
        ps.Emit(5);
        // No renderer is added by hand, so adding the ParticleSystem must bring one along.
        Assert.NotNull(go.GetComponent<ParticleSystemRenderer>());

        kit.Host.Step();

        // Vertices are summed over the commands whose source is the system, so the count does not
        // depend on how the drawing is batched. Five particles at four vertices each give 20.
        var drawn = 0;
        foreach (var c in kit.Drawn.Commands)
        {
            if (ReferenceEquals(c.Source, ps))
            {
                drawn += c.VertexCount;
            }
        }

        Assert.Equal(20, drawn);
    }
}
