/*
 * Checks playback, the three stored switches and the components that follow them, using an audio
 * port that records its calls. NewManager activates a SoundManager only after its fields are
 * filled, and activation is when the stored switches are read, so a test that needs a certain
 * switch writes Preferences first. Results come from the sources' own state or from PlayedVolumes,
 * which reads the port's call history. Playback time moves only when a test steps the host.
 */
using Corvane;
using Engine2D;

namespace Game.Tests.Sound;

public sealed class SoundTests : IDisposable
{
    private readonly GameHost game = new();

    public SoundTests()
    {
        game.Host.AddScene("Home", _ => { });
        game.Host.Boot("Home");
    }

    public void Dispose() => game.Dispose();

    private HeadlessAudioPort Port => (HeadlessAudioPort)game.World.Audio.Port;

    /// <summary>
    /// At 100 samples a second on one channel, the sample count is seconds times 100: 0.5 s gives
    /// 50 samples, all zero.
    /// </summary>
    private static AudioClip Clip(string name, float seconds = 1f) =>
        AudioClip.Create(name, (int)(seconds * 100), 1, 100, new float[(int)(seconds * 100)]);

    private static SoundManager NewManager(Action<SoundManager>? setUp = null)
    {
        var go = new GameObject("SoundManager");
        // Kept inactive while components are added, so the manager does not start up before its
        // sources and clip tables are set.
        go.SetActive(false);
        var manager = go.AddComponent<SoundManager>();
        manager.audioSource = go.AddComponent<AudioSource>();
        manager.musicSource = go.AddComponent<AudioSource>();
        // Keeps activation itself from starting either source, so playback comes from calls on the
        // manager.
        manager.audioSource.PlayOnAwake = false;
        manager.musicSource.PlayOnAwake = false;
        manager.musicSource.Loop = true;
        // Runs before activation, so clip tables given here are in place when the manager starts.
        setUp?.Invoke(manager);
        go.SetActive(true);
        return manager;
    }

    /// <summary>
    /// Gives the volume of each Play of the named clip, in call order since the host started. A
    /// later volume change adds no entry, and clips are told apart by name alone, so names must
    /// differ within a test.
    /// </summary>
    private float[] PlayedVolumes(string clip) => Port.Calls.Where(c => c.Method == "Play" && c.Clip == clip).Select(c => c.Value).ToArray();

    [Fact]
    public void The_first_run_writes_the_three_switches_on_and_everything_plays()
    {
        var sound = NewManager(m => m.musicHome = new AudioClip?[] { Clip("home") });
        Assert.Equal((1, 1, 1), (Preferences.GetInt("Sound_Setting"), Preferences.GetInt("Music_Setting"), Preferences.GetInt("Vibrate_Setting")));
        Assert.True(sound.sound_on && sound.music_on && sound.vibrate_on);

        sound.PlayMusicHome(0.5f);
        Assert.True(sound.musicSource!.IsPlaying);
        Assert.Equal(0.5f, sound.musicSource.Volume);
    }

    /// <summary>
    /// The values 2 and -1 show that the rule is equality with 1, not merely non-zero.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void A_stored_switch_is_on_exactly_when_it_is_1(int stored, bool on)
    {
        Preferences.SetInt("Sound_Setting", stored);
        Preferences.SetInt("Vibrate_Setting", stored);
        var sound = NewManager();
        Assert.Equal((on, on), (sound.sound_on, sound.vibrate_on));
        // Reading the sound switch leaves an odd value as it was: a stored 2 stays 2. The music
        // switch differs, since a stored 3 is rewritten to 0 at startup.
        Assert.Equal(stored, Preferences.GetInt("Sound_Setting"));
    }

    [Fact]
    public void With_music_stored_off_the_home_track_plays_at_volume_0_until_music_is_turned_on()
    {
        Preferences.SetInt("Music_Setting", 3);
        var musicEvents = 0;
        // Added before the manager exists because the event is raised while it starts up; a later
        // listener would count 0.
        EventManager.AddListener(GameEvent.ChangeMusicStatus, () => musicEvents++);
        var sound = NewManager(m => m.musicHome = new AudioClip?[] { Clip("home") });
        Assert.False(sound.music_on);
        Assert.Equal(0, Preferences.GetInt("Music_Setting"));
        Assert.Equal(1, musicEvents);

        sound.PlayMusicHome(0.5f);
        Assert.True(sound.musicSource!.IsPlaying);
        Assert.Equal(0f, sound.musicSource.Volume);
        Assert.Equal(new[] { 0f }, PlayedVolumes("home"));

        // The 0.5 asked for while music was off is remembered: the track started at 0, goes to 0.5
        // when music is turned on, and returns to 0 when it is turned off.
        sound.ChangeMusicState();
        Assert.True(sound.music_on);
        Assert.Equal(0.5f, sound.musicSource.Volume);
        Assert.Equal(1, Preferences.GetInt("Music_Setting"));

        sound.ChangeMusicState();
        Assert.Equal(0f, sound.musicSource.Volume);
        Assert.Equal(0, Preferences.GetInt("Music_Setting"));
    }

    [Fact]
    public void With_sound_off_a_sound_still_plays_silently_for_its_whole_length()
    {
        var sound = NewManager();
        // With nothing stored the switch starts on, so one call turns it off.
        sound.ChangeSoundState();
        Assert.Equal(0, Preferences.GetInt("Sound_Setting"));
        var clip = Clip("pop", 0.5f);
        sound.PlaySound(clip, 1f);
        Assert.Equal(new[] { 0f }, PlayedVolumes("pop"));
        // Muting sets the volume to 0 but does not skip the play, so a voice stays busy for the
        // clip's 0.5 s and is gone after 0.6 s.
        Assert.Equal(1, Port.ActiveVoiceCount);
        game.Host.RunSeconds(0.6f);
        Assert.Equal(0, Port.ActiveVoiceCount);

        sound.ChangeSoundState();
        sound.PlaySound(clip, 0.8f);
        // The history holds both plays: 0 from the muted one, then 0.8 at the volume asked for.
        Assert.Equal(new[] { 0f, 0.8f }, PlayedVolumes("pop"));
    }

    [Fact]
    public void Correct_and_wrong_sounds_play_at_volume_1_by_index_and_ignore_missing_entries()
    {
        var sound = NewManager(m =>
        {
            m.correctHandleClip = new AudioClip?[] { Clip("correct0"), null };
            m.wrongHandleClip = new AudioClip?[] { Clip("wrong0") };
        });
        // The volume argument has no effect here: 0.2 is passed and 1 is recorded, as with 0.3 for
        // the wrong sound. Index 1 is a null entry, 5 is past the end and -1 is below the start;
        // each must be passed over without an exception.
        sound.PlayCorrectSound(0, 0.2f);
        sound.PlayCorrectSound(1, 1f);
        sound.PlayCorrectSound(5, 1f);
        sound.PlayWrongSound(0, 0.3f);
        sound.PlayWrongSound(-1, 1f);
        Assert.Equal(new[] { 1f }, PlayedVolumes("correct0"));
        Assert.Equal(new[] { 1f }, PlayedVolumes("wrong0"));
    }

    [Fact]
    public void A_custom_track_past_the_table_stops_the_music_and_plays_nothing()
    {
        var sound = NewManager(m =>
        {
            m.musicGame = new AudioClip?[] { Clip("game") };
            m.musicGameCustom = new AudioClip?[] { Clip("custom0") };
        });
        sound.PlayMusicGame(1f);
        Assert.True(sound.musicSource!.IsPlaying);

        // Index 3 is outside a table of one. The game track that was playing is stopped rather
        // than left running, and index 0 can then start from silence.
        sound.PlayMusicGameCustom(3, 1f);
        Assert.False(sound.musicSource.IsPlaying);
        Assert.Empty(PlayedVolumes("custom0"));

        sound.PlayMusicGameCustom(0, 0.7f);
        Assert.Equal(new[] { 0.7f }, PlayedVolumes("custom0"));
    }

    [Fact]
    public void Toggles_show_and_flip_their_switch()
    {
        var sound = NewManager();
        var go = new GameObject("Toggle");
        go.SetActive(false);
        var on = new GameObject("On");
        var off = new GameObject("Off");
        var toggle = go.AddComponent<VibrateSetting>();
        toggle.onNode = on;
        toggle.offNode = off;
        go.SetActive(true);
        Assert.Equal((true, false), (on.ActiveSelf, off.ActiveSelf));

        // Counting starts after the toggle is active, so the single event comes from Change, which
        // also flips the manager's flag, the stored value and the two nodes.
        var vibrateEvents = 0;
        EventManager.AddListener(GameEvent.ChangeVibrateStatus, () => vibrateEvents++);
        toggle.Change();
        Assert.Equal((false, true), (on.ActiveSelf, off.ActiveSelf));
        Assert.False(sound.vibrate_on);
        Assert.Equal(0, Preferences.GetInt("Vibrate_Setting"));
        Assert.Equal(1, vibrateEvents);
    }

    [Fact]
    public void A_repeat_with_a_total_of_3_plays_on_enabling_then_twice_more_half_a_second_apart()
    {
        NewManager();
        var go = new GameObject("Repeat");
        go.SetActive(false);
        var repeat = go.AddComponent<SoundComponentRepeat>();
        repeat.clip = Clip("tick", 0.1f);
        repeat.totalRepeat = 3;
        repeat.delay = 0f;
        repeat.timeBetweenPlay = 0.5f;
        // Taken before activation, because the first play is measured from the moment of enabling.
        var start = (float)game.World.Time.Time;
        go.SetActive(true);

        var times = new List<float>();
        // At 60 frames a second this covers 3 s. Plays are due near 0, 0.5 and 1 s, so the
        // remaining time would reveal a fourth.
        for (var frame = 0; frame < 180; frame++)
        {
            // Comparing the count around each Step dates a play to its frame. A play made inside
            // SetActive would already be in the first count and be missed, so the first one must
            // come during a Step.
            var before = PlayedVolumes("tick").Length;
            game.Host.Step();
            if (PlayedVolumes("tick").Length > before)
            {
                times.Add((float)game.World.Time.Time);
            }
        }

        Assert.Equal(3, times.Count);
        Assert.InRange(times[0] - start, 0f, 0.05f);
        Assert.InRange(times[1] - times[0], 0.4f, 0.55f);
        Assert.InRange(times[2] - times[1], 0.45f, 0.55f);
    }

    [Fact]
    public void An_audio_source_component_follows_the_sound_switch()
    {
        var sound = NewManager();
        var go = new GameObject("Ambience");
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = Clip("wind", 10f);
        // With this off, the playing seen after activation comes from the component.
        source.PlayOnAwake = false;
        go.AddComponent<AudioSourceComponent>().applyWhenEnabled = true;
        go.SetActive(true);
        Assert.True(source.IsPlaying);

        // No frame is stepped before the check, so the source must stop within this call.
        sound.ChangeSoundState();
        Assert.False(source.IsPlaying);
        sound.ChangeSoundState();
        Assert.True(source.IsPlaying);

        go.SetActive(false);
        // The switch goes off while the object is inactive. On enabling, the component must read
        // the current switch, not resume the playing state it had before.
        sound.ChangeSoundState();
        go.SetActive(true);
        Assert.False(source.IsPlaying);
    }
}
