/*
 * Checks that using an engine system its host did not install fails with a message naming the
 * install call, and that installing is repeatable. SystemUser does one kind of use in its Start,
 * picked by a string. The theory runs the same scene twice, first in a bare world where it must
 * fail and then in one with the systems installed, where it must not.
 */
using System.Numerics;

namespace Engine2D.Tests.Core;

public sealed class SystemInstallTests
{
    public static TheoryData<string, string> Uses => new()
    {
        { "tween", "MotionSystems.Install(world)" },
        { "physics query", "MotionSystems.Install(world)" },
        { "collider", "MotionSystems.Install(world)" },
        { "animator", "MotionSystems.Install(world)" },
        { "camera", "UiSystems.Install(world)" },
        { "canvas", "UiSystems.Install(world)" },
    };

    [Theory]
    [MemberData(nameof(Uses))]
    public void Using_a_system_the_host_never_installed_fails_naming_the_install_call(string use, string installCall)
    {
        using (var bare = new HeadlessHost())
        {
            bare.AddScene("Level", _ => new GameObject("User").AddComponent<SystemUser>().Use = use);
            bare.Boot("Level");
            // The use sits in Start, so the failure appears in the first step and not in Boot. The
            // host wraps it, which is why the real error is read from InnerException.
            var failure = Assert.Throws<CallbackFailedException>(bare.Step);
            var e = Assert.IsType<InvalidOperationException>(failure.InnerException);
            Assert.Contains("not installed in this world", e.Message, StringComparison.Ordinal);
            Assert.Contains(installCall, e.Message, StringComparison.Ordinal);
            bare.ThrowOnCallbackFailure = false;
        }

        // The same scene runs in a world whose host installed the systems.
        using var host = new HeadlessHost();
        EngineSystems.Install(host.World);
        host.AddScene("Level", _ => new GameObject("User").AddComponent<SystemUser>().Use = use);
        host.Boot("Level");
        host.RunFrames(2);
        Assert.Empty(host.Failures);
    }

    [Fact]
    public void Installing_again_changes_nothing()
    {
        using var host = new HeadlessHost();
        var render = UiSystems.Install(host.World);
        // This installs everything over a world that already has the UI part. The instances
        // checked below must survive, since replacing them would cut off whatever already holds
        // them.
        EngineSystems.Install(host.World);
        var tweens = MotionSystems.Tweens(host.World);
        EngineSystems.Install(host.World);

        Assert.Same(render, UiSystems.Install(host.World));
        Assert.Same(tweens, MotionSystems.Tweens(host.World));
    }

    private sealed class SystemUser : Behaviour
    {
        /// <summary>
        /// The scene builder assigns this only after AddComponent has returned, so the value is
        /// read in Start rather than in an earlier hook. An unknown string matches no case and
        /// would test nothing.
        /// </summary>
        public string Use = string.Empty;

        protected override void Start()
        {
            base.Start();
            switch (Use)
            {
                case "tween":
                    Transform.TweenMove(new Vector3(1, 0, 0), 1f);
                    break;
                case "physics query":
                    Engine2D.Physics2D.OverlapPoint(Vector2.Zero);
                    break;
                case "collider":
                    GameObject.AddComponent<BoxCollider2D>();
                    break;
                case "animator":
                    GameObject.AddComponent<Animator>();
                    break;
                case "camera":
                    GameObject.AddComponent<Camera>();
                    break;
                case "canvas":
                    new GameObject("Canvas").AddComponent<Canvas>();
                    break;
            }
        }
    }
}
