/*
 * Checks the voice player, which shows a subtitle and plays a clip, and the level's table that
 * decides when a step speaks. The constructor points the resources at a temporary folder and fills
 * a small dictionary; tests then write silent clips with WriteClip and create the player with
 * NewVoice. Voice is usable only after NewVoice has run, and one test delays that call on purpose.
 * Results are read through Subtitle, TimeShowing and the clip's length. Language and dictionary
 * are static, so Dispose puts them back for the tests that follow.
 */
using System.Text;
using Engine2D;

namespace Game.Tests.Level;

/// <summary>
/// The voice player and a level's voice table, in a game scene built in code, with voice clips written to a
/// resource folder of the test's own.
/// </summary>
public sealed class VoiceTests : IDisposable
{
    /// <summary>
    /// A new GUID for each test instance keeps runs from sharing files, and lets Dispose delete the
    /// whole folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pindle-voice-" + Guid.NewGuid().ToString("N"));
    private readonly LevelFixture f = new();
    private readonly ShowVoiceController table;

    public VoiceTests()
    {
        // The resources are a subfolder, which leaves room beside them for a file that is outside
        // the resources yet still removed with the folder.
        f.Game.World.Assets.ResourcesRoot = Path.Combine(folder, "Resources");
        Directory.CreateDirectory(f.Game.World.Assets.ResourcesRoot);
        LocalizationManager.Dictionary = new Dictionary<string, Dictionary<string, string>>
        {
            ["English"] = new() { ["line"] = "Hello", ["open"] = "Open it", ["other"] = "Other" },
            ["Vietnamese"] = new() { ["line"] = "Xin chào", ["open"] = "Mở ra", ["other"] = "Khác" },
        };
        LocalizationManager.Language = "English";
        // The table sits on the level object and starts without records; tests fill it before
        // StartLevel.
        table = f.Level.AddComponent<ShowVoiceController>();
    }

    private VoiceController Voice => VoiceController.Instance;

    private HeadlessAudioPort Port => (HeadlessAudioPort)f.Game.World.Audio.Port;

    /// <summary>
    /// A dash stands for "nothing shown", so a hidden box cannot be mistaken for text left over
    /// from an earlier line.
    /// </summary>
    private string Subtitle => Voice.IsShowing ? Voice.voiceTxt!.Value : "-";

    public void Dispose()
    {
        // The world is shut down first, and the folder its clips come from is deleted last.
        f.Dispose();
        LocalizationManager.Dictionary = new();
        LocalizationManager.Language = "English";
        Directory.Delete(folder, true);
    }

    // Which clip is found for a Vietnamese player, from the files there are; the subtitle is always Vietnamese.
    public static TheoryData<string, string[], string?> Fallbacks => new()
    {
        { "Vietnamese", new[] { "Vietnamese", "English" }, "Vietnamese" },
        { "Vietnamese", new[] { "English" }, "English" },
        { "Vietnamese", Array.Empty<string>(), null },
        { "Vietnamese", new[] { "Vietnamese" }, "Vietnamese" },
        { "English", new[] { "Vietnamese" }, null },
    };

    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void A_clip_is_looked_up_in_the_language_then_in_English(string language, string[] files, string? found)
    {
        // Each language's clip has a length of its own, so the length tells which one was found.
        foreach (var folderLanguage in files)
        {
            WriteClip(folderLanguage, "line", LengthOf(folderLanguage));
        }

        NewVoice();
        // The language changes after the player has been made, so the lookup has to use the
        // language current at the time of the call.
        LocalizationManager.Language = language;
        var clip = Voice.GetClip("line");

        // Without a file both sides are null. The row with an English player and just a Vietnamese
        // file shows that the fallback does not run the other way.
        Assert.Equal(found == null ? null : LengthOf(found), clip?.Length);
        Voice.ShowVoiceAndText("line", 2f);
        Assert.Equal(language == "Vietnamese" ? "Xin chào" : "Hello", Subtitle);
        // A found clip sets the time to its length and a second, 2.5 + 1 = 3.5 for English, and
        // the asked 2 seconds count only when there is none.
        Assert.Equal(found == null ? 2f : LengthOf(found) + 1f, Voice.TimeShowing, 3);
        Assert.Equal(clip, Voice.audioSouce!.Clip);
    }

    // A tampered "Language" preference names a folder outside the resources, where a clip waits: the path is
    // refused and the English clip plays.
    [Theory]
    [InlineData("../../Outside")]
    [InlineData("/tmp")]
    [InlineData("..")]
    public void A_language_that_leaves_the_resources_loads_no_clip_from_outside(string language)
    {
        WriteClip("English", "line", 1f);
        // From Resources/Voice, the path "../../Outside" leads exactly here. This clip lasts 3
        // seconds and the English one 1, so the length tells which was loaded.
        var outside = Path.Combine(folder, "Outside");
        Directory.CreateDirectory(outside);
        File.WriteAllBytes(Path.Combine(outside, "line.wav"), Wav(3f));
        NewVoice();
        Preferences.SetString("Language", language);
        // Adding the controller reads the preference, just as a game start with a stored language
        // would.
        new GameObject("Localization").AddComponent<LocalizationController>();

        // The odd value is still taken as the language; it is the clip lookup that turns it down
        // and goes on to English.
        Assert.Equal(language, LocalizationManager.Language);
        var clip = Voice.GetClip("line");
        Assert.NotNull(clip);
        Assert.Equal(1f, clip!.Length, 3);
    }

    // Display time: the clip's length and a second whatever was asked, the asked time without a clip; with the
    // sound off nothing plays, but the subtitle keeps the clip's time.
    public static TheoryData<float?, float, bool, float> DisplayTimes => new()
    {
        { 3.2f, 2f, true, 4.2f },
        { 3.2f, 10f, true, 4.2f },
        { null, 2f, true, 2f },
        { null, 5f, true, 5f },
        { 3.2f, 2f, false, 4.2f },
    };

    [Theory]
    [MemberData(nameof(DisplayTimes))]
    public void A_subtitle_shows_for_its_clip_and_a_second_or_for_the_asked_time(float? clipLength, float asked, bool soundOn, float shown)
    {
        // A null length writes no file, which gives the case of a line without a clip.
        if (clipLength is { } length)
        {
            WriteClip("English", "line", length);
        }

        var sound = new GameObject("Sound").AddComponent<SoundManager>();
        // The sound setting is in place before the line is shown; it decides whether the clip
        // plays, not how long the text stays.
        sound.sound_on = soundOn;
        NewVoice();

        Voice.ShowVoiceAndText("line", asked);

        Assert.Equal(clipLength != null && soundOn, Voice.audioSouce!.IsPlaying);
        Assert.True(Voice.voiceNode!.GameObject.ActiveSelf);
        // Looks 0.1 seconds before and after the expected end: for 4.2 seconds the text is there
        // at 4.1 and gone at 4.3.
        f.Host.RunSeconds(shown - 0.1f);
        Assert.Equal("Hello", Subtitle);
        f.Host.RunSeconds(0.2f);
        Assert.Equal("-", Subtitle);
        Assert.False(Voice.voiceNode.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_later_line_replaces_the_text_and_time_and_a_bubble_voice_resets_the_time_only()
    {
        WriteClip("English", "line", 3.2f);
        WriteClip("English", "other", 0.5f);
        NewVoice();

        // "open" has no clip here, so it would show for the asked 2 seconds; after one of them the
        // next line takes over.
        Voice.ShowVoiceAndText("open", 2f);
        f.Host.RunSeconds(1f);
        Voice.ShowVoiceAndText("line", 2f);
        Assert.Equal("Hello", Subtitle);
        // The time starts afresh at 3.2 + 1 and does not add the second left from "open".
        Assert.Equal(4.2f, Voice.TimeShowing, 3);
        Assert.Equal(3.2f, Voice.audioSouce!.Clip!.Length, 3);

        f.Host.RunSeconds(1f);
        // PlayVoice changes the clip and sets the time to 0.5 + 1 = 1.5, but leaves the text of
        // the line before it.
        Voice.PlayVoice("other");
        Assert.Equal("Hello", Subtitle);
        Assert.Equal(1.5f, Voice.TimeShowing, 3);
        Assert.Equal(0.5f, Voice.audioSouce.Clip!.Length, 3);
        f.Host.RunSeconds(1.6f);
        Assert.Equal("-", Subtitle);

        // An empty key shows nothing, and a voice without a clip neither opens the box nor reaches
        // the audio port.
        Voice.ShowVoiceAndText(string.Empty, 2f);
        Voice.PlayVoice("open");
        Assert.Equal("-", Subtitle);
        Assert.DoesNotContain(Port.Calls, c => c.Method == "Play" && c.Clip == "open");
    }

    // The voice table: a step's first record only, and only on the event its type names.
    public static TheoryData<StepHandleType, bool, string, string, string> Dispatch => new()
    {
        // step type, last step, records (type:key, the first for this step), subtitle after start, after done
        { StepHandleType.IncreaseProgress, false, "OnStart:open", "Open it", "Open it" },
        { StepHandleType.IncreaseProgress, false, "OnDone:open", "-", "Open it" },
        { StepHandleType.IncreaseProgress, false, "OnStart:open OnDone:other", "Open it", "Open it" },
        { StepHandleType.IncreaseProgress, false, "OnDone:open OnStart:other", "-", "Open it" },
        { StepHandleType.IncreaseProgress, false, "OnLose:open", "-", "-" },
        { StepHandleType.IncreaseProgress, false, "OnStart:", "-", "-" },
        { StepHandleType.Lose, false, "OnLose:open", "-", "Open it" },
        { StepHandleType.Lose, false, "OnDone:open", "-", "-" },
        { StepHandleType.None, true, "OnStart:open", "Open it", "Open it" },
        { StepHandleType.None, true, "OnDone:open", "-", "-" },
        { StepHandleType.None, false, "OnDone:open", "-", "-" },
        { StepHandleType.IncreaseProgress, false, string.Empty, "-", "-" },
    };

    [Theory]
    [MemberData(nameof(Dispatch))]
    public void A_step_speaks_the_line_of_its_first_record_on_the_matching_event(StepHandleType type, bool last, string records, string afterStart, string afterDone)
    {
        NewVoice();
        // The step takes half a second, so its start and its end can be told apart: the first
        // check comes right after the call, the second 0.6 seconds later.
        var step = f.AddStep("Step-Open", type, 0.5f, last);
        var other = f.AddStep("Other", StepHandleType.IncreaseProgress);
        // A record of a step that is never invoked stands first in the table, so the lookup must
        // match the step and not just take the first entry.
        table.listVoice.Add(new VoiceData { stepHandle = other, localizeData = new LocalizeData { localizeKey = "other" } });
        // "OnStart:open OnDone:other" becomes two records in that order, and an empty string none.
        // "OnStart:" gives an empty key, which must stay silent.
        foreach (var record in records.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = record.Split(':');
            table.listVoice.Add(new VoiceData
            {
                stepHandle = step,
                showVoiceType = Enum.Parse<ShowVoiceType>(parts[0]),
                localizeData = new LocalizeData { localizeKey = parts[1] },
            });
        }

        f.StartLevel();
        Assert.Equal("-", Subtitle);

        step.InvokeHandle();
        Assert.Equal(afterStart, Subtitle);
        f.Host.RunSeconds(0.6f);
        // With two records for the step, "Open it" must still be showing: the second record is not
        // used, even when its event comes.
        Assert.Equal(afterDone, Subtitle);
    }

    [Theory]
    [InlineData("open", "Open it")]
    [InlineData("", "-")]
    public void The_table_speaks_the_opening_line_when_the_level_starts(string key, string subtitle)
    {
        NewVoice();
        table.startVoice.localizeKey = key;
        f.StartLevel();

        Assert.Equal(subtitle, Subtitle);
        // The opening line has no clip and must be gone 2.1 seconds later; with an empty key there
        // is nothing to hide.
        f.Host.RunSeconds(2.1f);
        Assert.Equal("-", Subtitle);
    }

    [Fact]
    public void A_line_waits_for_the_voice_player_and_a_speaker_that_goes_first_never_speaks()
    {
        table.startVoice.localizeKey = "open";
        // The level starts without a voice player, so the opening line has to wait instead of
        // being lost.
        f.StartLevel();
        var gone = new GameObject("Gone").AddComponent<CallVoice>();
        gone.localizeKey = "other";
        var repeated = new GameObject("Repeated");
        var call = repeated.AddComponent<ShowVoice>();
        // This speaker must stay silent until Show is called, even though its object is active.
        call.showWhenEnabled = false;
        call.localizeKey = "line";
        call.timeDisplay = 4f;
        f.Host.RunFrames(10);
        // Destroyed while its line is still waiting, so that line must not be spoken once the
        // player appears.
        EngineObject.Destroy(gone.GameObject);
        f.Host.RunFrames(10);

        NewVoice();
        f.Host.Step();
        Assert.Equal("Open it", Subtitle);
        f.Host.RunFrames(10);
        // Ten frames on, the opening line still stands: neither "other" nor "line" has replaced
        // it.
        Assert.Equal("Open it", Subtitle);

        call.Show();
        Assert.Equal("Hello", Subtitle);
        // No clip exists for "line", so the speaker's own 4 seconds apply.
        Assert.Equal(4f, Voice.TimeShowing, 3);
    }

    [Fact]
    public void A_speaker_speaks_each_time_its_object_is_enabled()
    {
        NewVoice();
        var go = new GameObject("Speaker");
        // Inactive while its key and time are set, because enabling is what makes it speak.
        go.SetActive(false);
        var call = go.AddComponent<CallVoice>();
        call.localizeKey = "open";
        call.timeDisplay = 1f;

        go.SetActive(true);
        Assert.Equal("Open it", Subtitle);
        f.Host.RunSeconds(1.1f);
        Assert.Equal("-", Subtitle);
        // Off and on again repeats the line, so a speaker is not used up by its first time.
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal("Open it", Subtitle);
    }

    /// <summary>
    /// Hyphens become underscores and capitals become small letters: "A-b-C" on level 7 gives
    /// "voice_lv7_a_b_c". Level 0 is numbered like the others.
    /// </summary>
    public static TheoryData<string, int, string, string> Keys => new()
    {
        { LevelKeys.VoicePrefix, 12, "Step-Open", "voice_lv12_step_open" },
        { LevelKeys.VoicePrefix, 0, "Alarm_Clock", "voice_lv0_alarm_clock" },
        { LevelKeys.VoicePrefix, 7, "A-b-C", "voice_lv7_a_b_c" },
        { LevelKeys.HintPrefix, 3, "Dog", "hint_lv3_dog" },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void A_step_key_is_the_level_key_and_the_step_name_in_lower_case(string prefix, int id, string step, string key)
    {
        Assert.Equal(key, LevelKeys.ForStep(prefix, id, step));
        Assert.Equal(prefix + id, LevelKeys.ForLevel(prefix, id));
    }

    [Fact]
    public void The_authoring_fill_keys_every_progress_losing_and_last_step_and_keeps_the_records_it_has()
    {
        var open = f.AddStep("Step-Open", StepHandleType.IncreaseProgress);
        f.AddStep("Idle", StepHandleType.None);
        var lose = f.AddStep("Bad-Move", StepHandleType.Lose);
        var final = f.AddStep("Final", StepHandleType.None, last: true);
        // The last step is inactive, to check that the fill reaches disabled steps as well.
        final.GameObject.SetActive(false);
        // An existing record with an outdated key: the fill must reuse it and not add a second one
        // for the same step.
        table.listVoice.Add(new VoiceData { stepHandle = lose, showVoiceType = ShowVoiceType.OnLose, localizeData = new LocalizeData { localizeKey = "old" } });

        table.SetUp();

        Assert.Equal("voice_lv3", table.startVoice.localizeKey);
        // The old record keeps its first place and its OnLose type but gets the new key. The
        // missing steps follow in level order as OnStart, and "Idle", which is neither progress,
        // losing nor last, gets none.
        Assert.Equal(
            new[] { ("Bad-Move", ShowVoiceType.OnLose, "voice_lv3_bad_move"), ("Step-Open", ShowVoiceType.OnStart, "voice_lv3_step_open"), ("Final", ShowVoiceType.OnStart, "voice_lv3_final") },
            table.listVoice.Select(v => (v.stepHandle!.GameObject.Name, v.showVoiceType, v.localizeData.localizeKey)));
        Assert.Same(open, table.listVoice[1].stepHandle);
    }

    /// <summary>
    /// Builds the smallest player that works: an audio source, a hidden box and a text inside it.
    /// Call it once per test, after the sound manager if the test has one.
    /// </summary>
    private void NewVoice()
    {
        var go = new GameObject("Voice");
        var source = go.AddComponent<AudioSource>();
        // Keeps the source quiet until a line is spoken, so IsPlaying reflects the voice player's
        // own calls.
        source.PlayOnAwake = false;
        var box = new GameObject("VoiceBox", typeof(RectTransform));
        box.Transform.SetParent(go.Transform);
        box.SetActive(false);
        var text = new GameObject("VoiceText", typeof(RectTransform));
        text.Transform.SetParent(box.Transform);
        var voice = go.AddComponent<VoiceController>();
        voice.voiceNode = (RectTransform)box.Transform;
        voice.voiceTxt = text.AddComponent<Text>();
        voice.audioSouce = source;
    }

    /// <summary>
    /// The two lengths must differ, since tests tell the clips apart by length alone.
    /// </summary>
    private static float LengthOf(string language) => language == "English" ? 2.5f : 1.5f;

    private void WriteClip(string language, string key, float seconds)
    {
        // The layout the clip lookup expects: Voice, then the language, then the key as file name,
        // below the resources root.
        var dir = Path.Combine(f.Game.World.Assets.ResourcesRoot, "Voice", language);
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, key + ".wav"), Wav(seconds));
    }

    // A mono 16-bit PCM file of silence, 8000 samples a second.
    private static byte[] Wav(float seconds)
    {
        const int rate = 8000;
        // Rounds instead of cutting off, so a length such as 3.2, which a float cannot hold
        // exactly, does not lose a sample.
        var samples = (int)Math.Round(seconds * rate);
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, Encoding.ASCII);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size leaves out its own first 8 bytes: 36 bytes of remaining header plus the
        // data. For 2.5 seconds that is 20000 samples, 40000 data bytes and a size of 40036.
        w.Write(36 + (samples * 2));
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        // The format block is 16 bytes long: PCM, one channel, the sample rate, bytes per second,
        // bytes per sample frame and bits per sample. These must agree with each other, here 8000
        // * 2 = 16000 bytes a second.
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(samples * 2);
        w.Write(new byte[samples * 2]);
        // Pushes out whatever the writer still holds before the stream is copied.
        w.Flush();
        return stream.ToArray();
    }
}
