/*
 * Checks speech bubbles, a blinking bubble, a talking mouth, the teacher's hold on the action gate
 * and a list of faces. The constructor loads a small text dictionary and wires one ChatHandle to
 * three steps, which the bubble test drives with short move scripts; the teacher test uses the
 * same steps, and the others build their own objects. Time moves on through the fixture's host, so
 * each expectation depends on the sum of the waits before it. The dictionary and the time scale
 * are static state, which the tests put back after use.
 */
using Engine2D;

namespace Game.Tests.Level;

/// <summary>Speech bubbles and the small helpers of a talking character, in a game scene built in code.</summary>
public sealed class ChatTests : IDisposable
{
    private readonly LevelFixture f = new();
    private readonly StepHandle a;
    private readonly StepHandle b;
    private readonly StepHandle c;
    private readonly ChatHandle chat;

    public ChatTests()
    {
        // Set before any bubble looks up a line. The outer key is the language and the inner one
        // the line's key, so the Language set below must match the outer key.
        LocalizationManager.Dictionary = new Dictionary<string, Dictionary<string, string>>
        {
            ["English"] = new() { ["tapA"] = "Before A", ["tapB"] = "Before B", ["doneA1"] = "A first", ["doneA2"] = "A second", ["doneC"] = "C done" },
        };
        LocalizationManager.Language = "English";
        a = f.AddStep("A", StepHandleType.IncreaseProgress, 0.2f);
        b = f.AddStep("B", StepHandleType.IncreaseProgress, 0.2f);
        c = f.AddStep("C", StepHandleType.IncreaseProgress, 0.2f);

        var speaker = new GameObject("Speaker");
        speaker.Transform.SetParent(f.Level.Transform);
        var bubble = new GameObject("Bubble");
        bubble.Transform.SetParent(speaker.Transform);
        // The bubble starts hidden, and its text component sits on the bubble itself, so hiding
        // the object hides the line too.
        bubble.SetActive(false);
        chat = speaker.AddComponent<ChatHandle>();
        chat.popupChat = bubble;
        chat.chatTxt = bubble.AddComponent<WorldText>();
        // The first list answers taps and the second answers finished steps. Step A has two
        // entries in the second list with C's between them, which shows that the last match wins
        // even when the matches are not adjacent. B has none there, for the case of a step that
        // finishes without a line.
        chat.listChatBranchBeforeHandle.Add(new ChatBranch { stepHanle = a, localizeKey = "tapA" });
        chat.listChatBranchBeforeHandle.Add(new ChatBranch { stepHanle = b, localizeKey = "tapB" });
        chat.listChatBranchAfterHandle.Add(new ChatBranch { stepHanle = a, localizeKey = "doneA1" });
        chat.listChatBranchAfterHandle.Add(new ChatBranch { stepHanle = c, localizeKey = "doneC" });
        chat.listChatBranchAfterHandle.Add(new ChatBranch { stepHanle = a, localizeKey = "doneA2" });
    }

    /// <summary>
    /// Reads as "-" while hidden, so text left over in a closed bubble is not taken for a shown
    /// line.
    /// </summary>
    private string Bubble => chat.popupChat!.ActiveSelf ? chat.chatTxt!.Value : "-";

    public void Dispose()
    {
        f.Dispose();
        // The dictionary is static and would otherwise carry this test's lines into the next one.
        LocalizationManager.Dictionary = new();
    }

    // Moves: "tap", "wait S", "run X" (step X starts; its done stage follows 0.2 s later), "expect TEXT" ("-" hidden).
    public static TheoryData<string, string> Chats => new()
    {
        // A second tap within 3 s changes nothing: the first line keeps its full 3 s.
        { "none", "tap; expect Before A; wait 1; tap; expect Before A; wait 1.9; expect Before A; wait 0.2; expect -" },
        // A done line replaces a tap line at once and shows 3 s from then.
        { "none", "tap; wait 1; run C; wait 0.1; expect Before A; wait 0.2; expect C done; wait 2.7; expect C done; wait 0.35; expect -" },
        // Two lines on one step: the last one stays.
        { "none", "run A; wait 0.3; expect A second; tap; expect A second" },
        // The tap line of a step already run is passed over.
        { "none", "run A; wait 3.5; expect -; tap; expect Before B" },
        // With every tap step run, a tap shows nothing.
        { "none", "run A; wait 0.3; run B; wait 3.5; tap; expect -" },
        // A line not shown on taps is skipped for the next one.
        { "noclick", "tap; expect Before B" },
        // Entries without a step are skipped, on taps and when steps are done.
        { "empty", "tap; expect Before A; wait 3.5; run C; wait 0.3; expect C done" },
        // A step without a line shows nothing.
        { "none", "run B; wait 0.3; expect -" },
    };

    [Theory]
    [MemberData(nameof(Chats))]
    public void A_bubble_shows_tap_lines_and_done_lines_for_three_seconds(string variant, string moves)
    {
        if (variant == "noclick")
        {
            // Entry 0 is step A's line, so the first tap has to move on to B's.
            chat.listChatBranchBeforeHandle[0].isShowOnClick = false;
        }

        if (variant == "empty")
        {
            // The entries without a step go to the front, so the search meets them before any
            // usable line. A search that stopped there, or read the missing step, would fail.
            chat.listChatBranchBeforeHandle.Insert(0, new ChatBranch { localizeKey = "tapB" });
            chat.listChatBranchAfterHandle.Insert(0, new ChatBranch { localizeKey = "doneA1" });
        }

        // The lists are changed before the level starts, so the chat starts with the variant
        // already in place.
        f.StartLevel();
        foreach (var move in moves.Split(';', StringSplitOptions.TrimEntries))
        {
            // Splits at the first space only: "expect Before A" becomes "expect" and "Before A". A
            // move without a space, such as "tap", gives index -1 and an empty rest.
            var (verb, rest) = move.IndexOf(' ') is var i and > 0 ? (move[..i], move[(i + 1)..]) : (move, string.Empty);
            switch (verb)
            {
                case "tap":
                    chat.ShowChatOnClick();
                    break;
                case "wait":
                    // The invariant culture reads "1.9" the same on a machine that writes decimals
                    // with a comma.
                    f.Host.RunSeconds(float.Parse(rest, System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case "run":
                    (rest == "A" ? a : rest == "B" ? b : c).InvokeHandle();
                    break;
                case "expect":
                    // Example, second row: the tap is at 0 s, C starts at 1 s and is done at 1.2
                    // s, so its line lasts until 4.2 s. The checks at 1.3 s and 4 s see it, and
                    // the one at 4.35 s finds the bubble hidden.
                    Assert.True(rest == Bubble, $"after '{move}' in '{moves}': the bubble shows '{Bubble}'");
                    break;
                default:
                    // A misspelt verb fails the row instead of being passed over.
                    throw new ArgumentException(move);
            }
        }
    }

    [Fact]
    public void A_bubble_blinks_on_its_timeline_freezes_at_time_scale_0_and_stops_with_its_object()
    {
        var speaker = new GameObject("Repeat");
        var bubble = new GameObject("Bubble");
        bubble.Transform.SetParent(speaker.Transform);
        var repeat = speaker.AddComponent<ChatAutoRepeat>();
        repeat.targetNode = bubble;
        f.Host.Step();

        var timeline = new List<bool>();
        for (var t = 0; t < 10; t++)
        {
            f.Host.RunSeconds(0.5f);
            timeline.Add(bubble.ActiveSelf);
        }

        // shown 2 s, hidden 2 s, shown again: sampled every 0.5 s, just after each mark
        Assert.Equal(new[] { true, true, true, false, false, false, false, true, true, true }, timeline);

        // The bubble is 5 s into its timeline, shown since 4 s and due to hide at 6 s. Five
        // seconds at time scale 0 must not count, so one more second at normal scale brings it to
        // the hiding mark.
        Time.TimeScale = 0f;
        f.Host.RunSeconds(5f);
        Assert.True(bubble.ActiveSelf);
        Time.TimeScale = 1f;
        f.Host.RunSeconds(1f);
        Assert.False(bubble.ActiveSelf);

        speaker.SetActive(false);
        f.Host.RunSeconds(3f);
        speaker.SetActive(true);
        f.Host.RunSeconds(5f);
        Assert.False(bubble.ActiveSelf);
    }

    [Fact]
    public void A_talk_cycles_its_frames_and_a_later_talk_carries_the_time_already_talked()
    {
        var go = new GameObject("Mouth");
        go.SetActive(false);
        var talk = go.AddComponent<TalkComponent>();
        var frames = new List<GameObject>();
        for (var i = 0; i < 3; i++)
        {
            var frame = new GameObject("Frame" + i);
            frame.Transform.SetParent(go.Transform);
            frame.SetActive(i == 0);
            frames.Add(frame);
            talk.talkEmotion.Add(frame);
        }

        var stops = 0;
        talk.stopTalkCallback.AddListener(() => stops++);
        go.SetActive(true);
        // A second without StartTalk shows that enabling alone neither starts a talk nor fires the
        // stop callback.
        f.Host.RunSeconds(1f);
        Assert.Equal(0, stops);

        talk.StartTalk(1f);
        f.Host.RunSeconds(0.25f);
        Assert.True(talk.IsTalking);
        Assert.Single(frames, x => x.ActiveSelf);
        // Only frame 0 was active at the start, so another frame showing after 0.25 s proves the
        // cycle has moved on, with one frame visible at a time.
        Assert.False(frames[0].ActiveSelf);
        f.Host.RunSeconds(0.8f);
        Assert.False(talk.IsTalking);
        Assert.Equal(1, stops);
        // At 1.05 s the 1 s talk is over. The frame it ended on stays: nothing goes back to frame
        // 0 and nothing keeps cycling.
        var last = frames.Single(x => x.ActiveSelf);
        f.Host.RunSeconds(0.5f);
        Assert.Same(last, frames.Single(x => x.ActiveSelf));

        // 1 s talked already is past the new 0.5 s: the talk ends on its first frame.
        talk.StartTalk(0.5f);
        f.Host.Step();
        Assert.False(talk.IsTalking);
        Assert.Equal(2, stops);

        // Setup clears the time already talked. The new 0.5 s therefore runs in full, still
        // talking at 0.4 s and stopped by 0.6 s, unlike the talk before it.
        talk.Setup();
        talk.StartTalk(0.5f);
        f.Host.RunSeconds(0.4f);
        Assert.True(talk.IsTalking);
        f.Host.RunSeconds(0.2f);
        Assert.Equal(3, stops);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_talk_without_frames_still_ends_and_one_that_starts_when_enabled_talks_at_once(bool startWhenEnable, bool talking)
    {
        var go = new GameObject("Mouth");
        go.SetActive(false);
        var talk = go.AddComponent<TalkComponent>();
        talk.startWhenEnable = startWhenEnable;
        var stops = 0;
        talk.stopTalkCallback.AddListener(() => stops++);
        go.SetActive(true);

        Assert.Equal(talking, talk.IsTalking);
        // In the first row the mouth is already talking here. The new call must not add a second
        // ending, so the callback fires once in both rows.
        talk.StartTalk(0.5f);
        f.Host.RunSeconds(0.6f);
        Assert.False(talk.IsTalking);
        Assert.Equal(1, stops);
    }

    [Fact]
    public void A_teacher_holds_the_gate_across_a_step_that_finishes_and_letting_go_mid_step_keeps_the_step_s_hold()
    {
        f.StartLevel();
        var teacher = new GameObject("Teacher");
        teacher.SetActive(false);
        teacher.AddComponent<TeacherTalk>();

        // The step starts first and the teacher takes hold while it runs. When the step finishes
        // after 0.2 s it gives up only its own hold, so progress counts but the gate stays shut,
        // and step B's call is ignored.
        a.InvokeHandle();
        teacher.SetActive(true);
        f.Host.RunSeconds(0.3f);
        Assert.Equal(1, f.Controller.GetGameProgress());
        Assert.False(f.Controller.CheckCanHandleAction(), "the teacher still talks");
        b.InvokeHandle();
        Assert.False(b.CheckIsInvoke());

        teacher.SetActive(false);
        Assert.True(f.Controller.CheckCanHandleAction());

        b.InvokeHandle();
        // Now the teacher comes and goes inside step B's 0.2 s. The two holds have to be kept
        // apart: with a single shared flag, the teacher's release would open the gate and let step
        // C start while B still runs.
        teacher.SetActive(true);
        teacher.SetActive(false);
        Assert.False(f.Controller.CheckCanHandleAction(), "step B still runs");
        c.InvokeHandle();
        Assert.False(c.CheckIsInvoke());
        f.Host.RunSeconds(0.3f);
        Assert.True(f.Controller.CheckCanHandleAction());
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(3, -1)]
    [InlineData(-1, -1)]
    public void A_face_list_shows_the_one_face_asked_for(int index, int shown)
    {
        var wife = new GameObject("Wife").AddComponent<WifeEmoji>();
        // New objects are active, so all three faces show before the call. An index outside the
        // list, 3 or -1, must therefore hide them all rather than leave them as they were.
        var faces = Enumerable.Range(0, 3).Select(i => new GameObject("Face" + i)).ToList();
        wife.listWifeEmoji.AddRange(faces);

        wife.SetWifeEmoji(index);

        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == shown), faces.Select(x => x.ActiveSelf));
    }
}
