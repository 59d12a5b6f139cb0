using System.Numerics;
using Engine2D;

namespace Game.Tests.Level;

/// <summary>The voice player of the real game scene, and the voices of the authored levels.</summary>
public sealed class LevelVoiceTests : IDisposable
{
    private readonly ContentLevelHost h = new();

    public void Dispose() => h.Dispose();

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1.5f, 2.5f)]
    [InlineData(-2f, -3.5f)]
    public void The_subtitle_box_moves_over_a_world_point(float x, float y)
    {
        h.Play(0);
        var voice = VoiceController.Instance;
        var box = voice.voiceNode!;

        voice.SetUIPosition(new Vector3(x, y, 0));
        Canvas.ForceUpdateCanvases();

        var expected = ContentLevelHost.ScreenOf(new Vector3(x, y, 0));
        var centre = ContentLevelHost.ScreenOfUi(box.GameObject);
        Assert.Equal(expected.X, centre.X, 1);
        Assert.Equal(expected.Y, centre.Y, 1);
        Assert.Equal(0f, box.LocalPosition.Z);
    }
}
