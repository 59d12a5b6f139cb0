/*
 * Tests the audio port in two ways: its static helpers are checked with exact numbers for octaves,
 * bytes and frames, and one live port is taken through the life of two voices. The live test
 * asserts only what holds with or without an audio device.
 */
namespace Engine2D.MonoGame.Tests;

public class AudioPortTests
{
    /// <summary>
    /// Octaves are the base-2 logarithm of the factor, held to -1 to 1: 4 would be 2 and becomes 1.
    /// Zero and NaN have no usable logarithm and are expected at -1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, -1f)]
    [InlineData(4f, 1f)] // MonoGame reaches one octave either way
    [InlineData(0f, -1f)]
    [InlineData(float.NaN, -1f)]
    public void PitchFactorsBecomeOctaves(float pitch, float octaves) => Assert.Equal(octaves, MonoGameAudioPort.ToOctaves(pitch), 4);

    [Fact]
    public void ChunksAreLittleEndianAndStopAtTheEndOfTheClip()
    {
        // Three frames more than a chunk, so the second fill comes up short.
        var frames = MonoGameAudioPort.ChunkFrames + 3;
        var pcm = new short[frames * 2]; // stereo
        pcm[0] = 0x1234;
        // As 16 bits this is 0xFFFE, hence the bytes FE FF.
        pcm[1] = -2;
        pcm[^1] = 0x7F01;
        var chunk = new byte[MonoGameAudioPort.ChunkFrames * 4];

        Assert.Equal(MonoGameAudioPort.ChunkFrames, MonoGameAudioPort.FillChunk(pcm, 2, 0, chunk));
        Assert.Equal(new byte[] { 0x34, 0x12, 0xFE, 0xFF }, chunk[..4]);
        Assert.Equal(3, MonoGameAudioPort.FillChunk(pcm, 2, MonoGameAudioPort.ChunkFrames, chunk));
        // A stereo frame takes four bytes, so the third frame starts at byte 8 and its right
        // sample, the clip's last, at byte 10.
        Assert.Equal(new byte[] { 0x01, 0x7F }, chunk[10..12]);
        Assert.Equal(0, MonoGameAudioPort.FillChunk(pcm, 2, frames, chunk));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 11025)]
    [InlineData(-1f, 0)]
    [InlineData(99f, 22049)] // past the end: the last frame
    public void StartTimesLandInsideTheClip(float seconds, int frame)
    {
        // One second of sound, so 0.5 s is frame 11025 and the last frame is 22049.
        var clip = AudioClip.Create("tone", 22050, 1, 22050, new float[22050]);
        Assert.Equal(frame, MonoGameAudioPort.FrameAt(clip, seconds));
    }

    [Fact]
    public void VoicesPlayPauseResumeAndStopWithOrWithoutADevice()
    {
        // With a device (OpenAL's null device in CI) the voice streams; without one the port plays by the clock.
        using var port = new MonoGameAudioPort();
        var samples = new float[44100];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = MathF.Sin(i * 0.05f) * 0.2f;
        }

        var clip = AudioClip.Create("tone", samples.Length, 1, 44100, samples);
        var loop = port.Play(clip, new VoiceSettings(0.5f, 1f, true, 0f));
        var once = port.Play(clip, new VoiceSettings(1f, 1.5f, false, 0.25f));

        Assert.False(loop.IsNone);
        Assert.NotEqual(loop, once);
        Assert.True(port.IsPlaying(loop));
        Assert.True(port.IsPlaying(once));
        // It started at 0.25 s; the range leaves room for the time that passes before this read.
        Assert.InRange(port.GetTime(once), 0.2f, 0.3f);

        port.Pause(loop);
        Assert.False(port.IsPlaying(loop));
        port.Resume(loop);
        Assert.True(port.IsPlaying(loop));

        port.Paused = true;
        port.Paused = false;
        port.MasterVolume = 0.3f;
        port.SetVolume(once, 0.2f);
        port.SetPitch(once, 0.5f);

        port.Stop(loop);
        Assert.False(port.IsPlaying(loop));
        port.Update(0.01f);
        // The clip lasts one second and this voice began a quarter of the way in, so it is still
        // sounding and stopping the other did not end it.
        Assert.True(port.IsPlaying(once));

        // Stopping twice, or a voice that never was, is harmless.
        port.Stop(loop);
        port.Stop(new AudioVoice(999));
        Assert.False(port.IsPlaying(default));
    }
}
