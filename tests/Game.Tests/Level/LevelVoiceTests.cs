/*
 * Checks which line the voice player shows and which clip it plays in the real game scene, and
 * that the authored levels have the texts and clips they refer to. A test plays a level, advances
 * simulated time and compares the subtitle and the audio source's clip with the localization table
 * and the voice resources. The language is static state shared between tests, so it is put back to
 * English on disposal.
 */
using System.Numerics;
using Engine2D;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Level;

/// <summary>The voice player of the real game scene, and the voices of the authored levels.</summary>
public sealed class LevelVoiceTests : IDisposable
{
    private readonly ContentLevelHost h = new();

    public void Dispose()
    {
        h.Dispose();
        LocalizationManager.Language = "English";
    }

    private static VoiceController Voice => VoiceController.Instance;

    /// <summary>
    /// A dash stands for a hidden subtitle, so one string comparison covers both whether it is
    /// showing and what it says.
    /// </summary>
    private static string Subtitle => Voice.IsShowing ? Voice.voiceTxt!.Value : "-";

    /// <summary>Every catalogue index.</summary>
    public static TheoryData<int> Indices()
    {
        var catalogue = JObject.Parse(File.ReadAllText(Path.Combine(ResourcePaths.FindContentRoot()!, "Resources", "LevelDataSO.json")));
        var data = new TheoryData<int>();
        // These are positions in the catalogue, which is what Play takes; the level id is read
        // from the level that was started.
        for (var i = 0; i < ((JArray)catalogue["listLevelData"]!).Count; i++)
        {
            data.Add(i);
        }

        return data;
    }

    // The clip's length is read from the file, without an audio device; the subtitle stays for it and a second.
    [Theory]
    [MemberData(nameof(Indices))]
    public void Every_level_speaks_its_opening_line_and_has_a_line_with_a_clip_for_each_main_step(int index)
    {
        var level = h.Play(index);
        var key = LevelKeys.ForLevel(LevelKeys.VoicePrefix, level.levelID);

        var clip = Voice.GetClip(key);
        Assert.NotNull(clip);
        Assert.InRange(clip!.Length, 0.5f, 8f);
        Assert.Same(clip, Voice.audioSouce!.Clip);
        Assert.Equal(LocalizationManager.Localize(key), Subtitle);
        // A text equal to its key would mean the key was not translated.
        Assert.NotEqual(key, Subtitle);
        // spoken when the level started, about a second ago
        Assert.InRange(Voice.TimeShowing, clip.Length - 0.2f, clip.Length + 0.05f);

        var table = ShowVoiceController.Instance;
        Assert.Equal(key, table.startVoice.localizeKey);
        // A step counts as a main step if it raises the progress, or if it is the last of its
        // chain and does not lose the level. Inactive steps are included because later ones may
        // not be switched on yet.
        var steps = level.GetComponentsInChildren<StepHandle>(true).Where(s => s.type == StepHandleType.IncreaseProgress || (s.isLastHandle && s.type != StepHandleType.Lose)).ToList();
        Assert.NotEmpty(steps);
        foreach (var step in steps)
        {
            var record = table.GetVoiceData(step);
            Assert.NotNull(record);
            var stepKey = record!.localizeData.localizeKey;
            Assert.Equal(LevelKeys.ForStep(LevelKeys.VoicePrefix, level.levelID, step.GameObject.Name), stepKey);
            Assert.Equal(ShowVoiceType.OnStart, record.showVoiceType);
            Assert.NotNull(Voice.GetClip(stepKey));
            // Only the text is required in every language; a clip is asked for just in the current
            // one.
            foreach (var language in LocalizationManager.Dictionary.Keys)
            {
                Assert.False(string.IsNullOrWhiteSpace(LocalizationManager.Dictionary[language].GetValueOrDefault(stepKey)), stepKey + " in " + language);
            }
        }
    }

    // A player of a language eSpeak does not speak reads the line in that language and hears the English clip.
    [Theory]
    [InlineData("Vietnamese", "Vietnamese")]
    [InlineData("German", "German")]
    [InlineData("Thai", "English")]
    [InlineData("Arabic", "English")]
    [InlineData("Japanese", "English")]
    public void The_opening_line_is_read_in_the_player_s_language_and_heard_in_it_or_in_English(string language, string heard)
    {
        // The preference and the static language are both set before Play, so the opening line is
        // chosen with the language already in force.
        Preferences.SetString("Language", language);
        LocalizationManager.Language = language;
        h.Play(0);

        Assert.Equal(LocalizationManager.Localize("voice_lv0"), Subtitle);
        // Differing from the English text proves that the line was really translated and did not
        // fall back, even where the clip does.
        Assert.NotEqual(LocalizationManager.LocalizeByEn("voice_lv0"), Subtitle);
        var expected = Resources.Load<AudioClip>("Voice/" + heard + "/voice_lv0");
        Assert.NotNull(expected);
        Assert.Same(expected, Voice.audioSouce!.Clip);
    }

    [Fact]
    public void A_step_speaks_its_line_when_it_starts()
    {
        h.Play(0);
        // Four seconds outlast the opening line, so whatever shows after the tap belongs to the
        // step.
        h.Host.RunSeconds(4f);
        Assert.Equal("-", Subtitle);

        h.Host.Tap(h.ScreenOf("Alarm_Clock"));

        Assert.Equal(LocalizationManager.Localize("voice_lv0_alarm_clock"), Subtitle);
        Assert.Same(Voice.GetClip("voice_lv0_alarm_clock"), Voice.audioSouce!.Clip);
    }

    [Fact]
    public void The_hungry_dog_asks_again_and_again_until_fed_then_thanks_for_the_bone()
    {
        h.Play(1);
        var asks = h.Find("Bubble");
        var says = h.Find("Says");
        var text = asks.GetComponentInChildren<WorldText>()!;
        Assert.Equal(LocalizationManager.Localize("chat_lv1_hungry"), text.Value);

        // The level has run a second: shown until 2.5 s, hidden for 1.5 s, shown again.
        var seen = new List<bool>();
        // Samples fall at about 1, 1.5 and 2 seconds (shown), 2.5, 3 and 3.5 (hidden), then 4 and
        // 4.5 (shown again), which gives the three, three and two values expected below.
        for (var i = 0; i < 8; i++)
        {
            seen.Add(asks.ActiveInHierarchy);
            h.Host.RunSeconds(0.5f);
        }

        Assert.Equal(new[] { true, true, true, false, false, false, true, true }, seen);
        Assert.False(says.ActiveSelf);

        h.Host.Tap(h.ScreenOf("Dog"));
        h.Choose(0);
        Assert.False(asks.ActiveInHierarchy, "the dog stops asking once it is given something");
        h.Host.RunSeconds(1.7f);

        Assert.True(says.ActiveSelf);
        Assert.Equal(LocalizationManager.Localize("chat_lv1_yum"), says.GetComponentInChildren<WorldText>()!.Value);
        // Five seconds are longer than a whole show and hide cycle, so a bubble that was still
        // repeating would have come back by now.
        h.Host.RunSeconds(5f);
        Assert.False(asks.ActiveInHierarchy);
    }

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
        // The layout is brought up to date by hand because no frame is stepped between moving the
        // box and measuring it.
        Canvas.ForceUpdateCanvases();

        var expected = ContentLevelHost.ScreenOf(new Vector3(x, y, 0));
        var centre = ContentLevelHost.ScreenOfUi(box.GameObject);
        Assert.Equal(expected.X, centre.X, 1);
        Assert.Equal(expected.Y, centre.Y, 1);
        // The box must stay in the canvas plane; a leftover depth from the world point would show
        // here.
        Assert.Equal(0f, box.LocalPosition.Z);
    }
}
