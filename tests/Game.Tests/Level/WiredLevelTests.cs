/*
 * Plays authored levels by tapping and swiping named objects, and checks what their wiring does to
 * other objects: a count of noises, a delayed colour change and a stopped clock. Tap and Swipe
 * turn an object's place in the level into screen points for the host. Waits between inputs are
 * part of the tests, as the effects take game time.
 */
using System.Numerics;
using Engine2D;

namespace Game.Tests.Level;

/// <summary>What the wiring components do in the authored levels that use them, played by pointer.</summary>
public sealed class WiredLevelTests : IDisposable
{
    private readonly ContentLevelHost h = new();

    public void Dispose() => h.Dispose();

    private void Tap(string name) => h.Host.Tap(h.ScreenOf(name));

    private void Swipe(string name, float dx, float dy)
    {
        // The offset is in world units, so both ends are converted to screen points separately.
        var from = h.Find(name).Transform.Position;
        h.Host.Swipe(ContentLevelHost.ScreenOf(from), ContentLevelHost.ScreenOf(from + new Vector3(dx, dy, 0)));
    }

    [Fact]
    public void The_baby_falls_asleep_only_when_the_last_noise_stops()
    {
        h.Play(21);
        var asleep = h.Find("Sleeping");
        Tap("Phone");
        h.Host.RunSeconds(0.6f);
        Tap("Lamp");
        h.Host.RunSeconds(0.6f);
        // Two of the three noises are off, which must not be enough.
        Assert.False(asleep.ActiveSelf);
        Assert.False(h.Controller.IsEndGame);
        Tap("TV");
        h.Host.RunSeconds(0.6f);
        Assert.True(asleep.ActiveSelf);
        h.WaitForEnd();
        Assert.True(h.Controller.CheckIsWin());
    }

    [Fact]
    public void At_sunset_the_sky_takes_the_night_colour_and_the_pond_follows_half_a_second_later()
    {
        h.Play(22);
        var sky = h.Find("Sky").GetComponent<SpriteRenderer>()!;
        var pond = h.Find("Pond").GetComponent<SpriteRenderer>()!;
        var day = sky.Color;
        Assert.Equal(day, pond.Color);
        Assert.Equal(day, GameController.Instance.GetGameColor());

        Swipe("Sun", 0, -2);
        // At 0.3 seconds the sky has changed and the pond has not; at 0.7 the pond's half-second
        // delay is over.
        h.Host.RunSeconds(0.3f);
        var night = GameController.Instance.GetGameColor();
        Assert.NotEqual(day, night);
        Assert.Equal(night, sky.Color);
        Assert.Equal(day, pond.Color);
        h.Host.RunSeconds(0.4f);
        Assert.Equal(night, pond.Color);
    }

    [Fact]
    public void The_hourglass_freezes_the_bird_until_the_photo_is_taken()
    {
        h.Play(23);
        var bird = h.Find("Bird").Transform;
        Tap("Hourglass");
        h.Host.Step();
        Assert.Equal(0f, Time.TimeScale);
        var held = bird.Position;
        // The host goes on running frames while game time stands still, so a bird that moves in
        // this second is not frozen.
        h.Host.RunSeconds(1f);
        Assert.Equal(held, bird.Position);

        Tap("CameraReady");
        Assert.Equal(1f, Time.TimeScale);
        h.Host.RunSeconds(0.3f);
        Assert.NotEqual(held, bird.Position);
        h.WaitForEnd();
        Assert.True(h.Controller.CheckIsWin());
    }

    /// <summary>
    /// Shares the list of the authored level tests, so a level added there is covered here too.
    /// </summary>
    public static TheoryData<int> Levels => AuthoredLevelTests.Levels;

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_names_its_content_root(int index)
    {
        var level = h.Play(index);
        Assert.NotNull(level.GetComponent<LevelContent>());
        // Moves the level off its usual place, so the centre must be read from the content root
        // and cannot pass as a fixed value.
        level.Transform.Position = new Vector3(0, 0.25f, 0);
        Assert.Equal(new Vector3(0, 0.25f, 0), h.Controller.GetContentLevelCenter());
    }
}
