/*
 * Drives audio sources against a headless port that keeps a list of the calls made to it, so
 * playback can be checked without a sound device. NewHost fixes the frame at 0.1 s, which makes
 * the expected times simple sums: n frames move a playing source by n × 0.1 s. The tests compare
 * what a source reports about itself with the calls and active voices of the port. The decoder
 * tests at the end work on raw bytes and need no host.
 */
namespace Engine2D.Tests.Audio;

public sealed class AudioSourceTests
{
    /// <summary>
    /// Builds a silent mono clip, so the array needs one value per sample: 1 s at the default rate
    /// is 1000 values.
    /// </summary>
    private static AudioClip Clip(string name, float seconds, int rate = 1000) =>
        AudioClip.Create(name, (int)(seconds * rate), 1, rate, new float[(int)(seconds * rate)]);

    private static (HeadlessHost Host, HeadlessAudioPort Port) NewHost()
    {
        var host = new HeadlessHost(frameDelta: 0.1f);
        var port = new HeadlessAudioPort();
        // The port is swapped in before any source exists, so the first Play of a test already
        // lands in its call list.
        host.World.Audio.Port = port;
        return (host, port);
    }

    [Fact]
    public void A_clip_knows_its_length_from_samples_and_rate()
    {
        // The second argument counts samples per channel: 22050 in two channels need 44100 values
        // and last 22050 / 44100 = 0.5 s.
        var clip = AudioClip.Create("tone", 22050, 2, 44100, new float[44100]);
        Assert.Equal(0.5f, clip.Length);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(44100, clip.Frequency);
        Assert.Equal(22050, clip.Samples);
    }

    [Fact]
    public void Playback_advances_with_the_clock_and_finishes()
    {
        var (host, port) = NewHost();
        using var _ = host;
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.Clip = Clip("voice", 0.35f);

        source.Play();
        Assert.True(source.IsPlaying);
        // Two frames reach 0.2 s of the 0.35 s clip. Two more would reach 0.4 s, past the end, so
        // the source stops by itself.
        host.RunFrames(2);
        Assert.Equal(0.2f, source.Time, 3);
        Assert.True(source.IsPlaying);
        host.RunFrames(2);
        Assert.False(source.IsPlaying);
        // Calls with voice 0 are filtered out, leaving the start and the end of the one voice
        // played.
        Assert.Equal(new[] { "Play", "Finished" }, port.Calls.Where(c => c.Voice != 0).Select(c => c.Method));
    }

    [Fact]
    public void Looping_pausing_and_stopping()
    {
        var (host, port) = NewHost();
        using var _ = host;
        var source = new GameObject("Music").AddComponent<AudioSource>();
        source.Clip = Clip("music", 0.35f);
        source.Loop = true;
        source.Play();

        // Five frames are 0.5 s. The clip wraps at 0.35 s, which leaves the position at 0.15 s.
        host.RunFrames(5);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.15f, source.Time, 3);

        source.Pause();
        // Time passes for the host but not for the paused source, so its position stays at 0.15 s.
        host.RunFrames(3);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.15f, source.Time, 3);

        source.UnPause();
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, port.ActiveVoiceCount);
    }

    [Fact]
    public void One_shots_overlap_at_the_source_volume_times_their_scale_and_follow_mute()
    {
        var (host, port) = NewHost();
        using var _ = host;
        var source = new GameObject("Sfx").AddComponent<AudioSource>();
        source.Volume = 0.5f;
        var click = Clip("click", 1f);

        source.PlayOneShot(click, 0.5f);
        source.PlayOneShot(click);
        Assert.Equal(2, port.ActiveVoiceCount);
        // Source volume times scale: 0.5 × 0.5 = 0.25 for the first shot, and 0.5 × 1 for the
        // second, which uses the default scale.
        Assert.Equal(new[] { 0.25f, 0.5f }, port.Calls.Where(c => c.Method == "Play").Select(c => c.Value));
        // IsPlaying speaks for the source's own clip; one-shots run beside it and do not count.
        Assert.False(source.IsPlaying);

        source.Mute = true;
        // Muting sets both running voices to volume 0 instead of ending them, so each gets one
        // SetVolume call.
        Assert.Equal(new[] { 0f, 0f }, port.Calls.Where(c => c.Method == "SetVolume").Select(c => c.Value));

        source.Stop();
        Assert.Equal(0, port.ActiveVoiceCount);
    }

    [Fact]
    public void Play_on_awake_starts_on_enable_and_disabling_stops()
    {
        var (host, port) = NewHost();
        using var _ = host;
        // A component on a template must stay silent. The Single check below would fail if the
        // template had started a voice as well as its copy.
        var template = GameObject.CreateTemplate("Jingle");
        var t = (AudioSource)template.AddComponent(typeof(AudioSource));
        t.Clip = Clip("jingle", 5f);
        t.Volume = 0.8f;

        var copy = EngineObject.Instantiate(template);
        var source = copy.GetComponent<AudioSource>()!;
        Assert.True(source.IsPlaying);
        Assert.Equal(0.8f, port.Calls.Single(c => c.Method == "Play").Value);

        source.Enabled = false;
        Assert.False(source.IsPlaying);
        Assert.Equal(0, port.ActiveVoiceCount);

        // Playing while disabled is refused (and logged), not a crash.
        source.Play();
        Assert.Equal(0, port.ActiveVoiceCount);

        // Enabling again starts the clip anew, so play on awake applies to later enables and not
        // just to the first.
        source.Enabled = true;
        Assert.True(source.IsPlaying);
        EngineObject.Destroy(copy);
        // The destroy is carried out within the frame, and the object's voice has to end with it.
        host.Step();
        Assert.Equal(0, port.ActiveVoiceCount);
    }

    [Fact]
    public void The_listener_pauses_and_scales_every_sound()
    {
        var (host, port) = NewHost();
        using var _ = host;
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.Clip = Clip("voice", 1f);
        source.Play();

        AudioListener.Volume = 0.3f;
        AudioListener.Pause = true;
        host.RunFrames(3);
        // Three frames pass under the listener's pause without moving the source, so the 0.3 s
        // checked at the end comes from the three frames after it.
        Assert.Equal(0f, source.Time);
        AudioListener.Pause = false;
        host.RunFrames(3);

        // The listener's volume reaches the port as one master value. It merely happens to equal
        // the playback time checked next.
        Assert.Equal(0.3f, port.MasterVolume);
        Assert.Equal(0.3f, source.Time, 3);
    }

    [Fact]
    public void Sources_and_clips_are_authored_in_templates_and_play_and_stop_are_event_targets()
    {
        using var content = new Assets.ContentFolder();
        content.Write("Resources/Sounds/beep.wav", Assets.ContentFolder.Wav(500, 1, 1000));
        var (host, port) = NewHost();
        using var _ = host;
        host.World.Assets.ContentRoot = content.Root;
        // AudioSource comes with the default registry; Kitchen is a test component and must be
        // registered before the JSON can name it.
        host.World.Assets.Registry = ComponentRegistry.CreateDefault().Register<Templates.Kitchen>();
        // The target "#src" points at the component with that id in the same template, and method
        // is the name of what the event calls on it. Turning playOnAwake off keeps the source
        // silent until the event fires.
        var json = """
            {
              "name": "Box",
              "components": [
                { "type": "AudioSource", "id": "src", "fields": { "clip": "Sounds/beep", "volume": 0.5, "loop": true, "playOnAwake": false } },
                { "type": "Kitchen", "fields": { "onPoke": [ { "target": "#src", "method": "Play" } ], "hints": [ { "onShow": [ { "target": "#src", "method": "Stop" } ] } ] } }
              ]
            }
            """;
        var box = EngineObject.Instantiate(host.World.Assets.Templates.Load(json, "box.json"));
        var source = box.GetComponent<AudioSource>()!;
        var kitchen = box.GetComponent<Templates.Kitchen>()!;
        Assert.False(source.IsPlaying);
        Assert.Equal(0.5f, source.Clip!.Length);

        kitchen.onPoke.Invoke();
        Assert.True(source.IsPlaying);
        // Voice 1 is the first one the port hands out, which holds here because nothing has played
        // before the event.
        Assert.True(port.Inspect(new AudioVoice(1))!.Value.Loop);

        kitchen.hints[0].onShow.Invoke();
        Assert.False(source.IsPlaying);
    }
}

public sealed class AudioDecoderTests
{
    /// <summary>
    /// Dropping the last 200 bytes leaves the start of the file intact and damages the tail.
    /// Decoding must still return a clip, no longer than the whole one, whose sample count agrees
    /// with the data it delivers.
    /// </summary>
    [Fact]
    public void An_ogg_whose_body_is_cut_keeps_its_length_and_decodes_to_what_is_there()
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Resources", "Sounds", "click.ogg"));
        var whole = AudioDecoders.DecodeOgg("click", bytes);

        var cut = AudioDecoders.DecodeOgg("click", bytes.AsSpan(0, bytes.Length - 200).ToArray());

        Assert.True(cut.Length <= whole.Length);
        Assert.Equal(cut.Samples * cut.Channels, cut.GetSamples().Length);
    }

    /// <summary>
    /// The first input is too short to hold a header; the second is a RIFF/WAVE header with no
    /// chunks after it. Both decoders must answer with InvalidDataException, not with an index or
    /// end-of-stream error.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    public void Files_that_are_not_audio_are_refused_with_a_reason(byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => AudioDecoders.DecodeWav("x", bytes));
        Assert.Throws<InvalidDataException>(() => AudioDecoders.DecodeOgg("x", bytes));
    }
}
