/*
 * Drives the hint popup over levels loaded by a content host, partly by tapping real UI nodes and
 * partly by calling the popup's controller directly. A test starts a level with Play, sets the
 * hint stock in the player data, usually opens the popup from the HUD, and then compares stock,
 * stars, pages and markers with the expected values. The order matters: the level must be playing
 * before the HUD button can be found, and frames must run between an action and any result that
 * arrives later. Stars live in the level controller and hints in the player data, so both can be
 * checked apart from what the popup displays.
 */
using Corvane;
using Engine2D;

namespace Game.Tests.Level;

/// <summary>The hint popup of the real game scene over authored levels: its payments, pages, markers and the bonus hints.</summary>
public sealed class HintPopupTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each theory row gets its own
    /// host, and Dispose tears it down afterwards.
    /// </summary>
    private readonly ContentLevelHost h = new();

    public void Dispose() => h.Dispose();

    private PopupShowHintController Popup => PopupShowHintController.Instance;

    /// <summary>
    /// Inactive objects are included because the popup is closed until the HUD opens it. Single
    /// throws if the scene holds none or more than one.
    /// </summary>
    private GameObject PopupNode => EngineObject.FindObjectsOfType<PopupShowHintController>(includeInactive: true).Single().GameObject;

    private int Hints
    {
        // Reads and writes go straight to the live player data, so a test sees a payment as soon
        // as the game books it. Setting it raises no event here.
        get => PlayerDataManager.Instance.PlayerData.hint;
        set => PlayerDataManager.Instance.PlayerData.hint = value;
    }

    private GameObject Ui(string path) => PopupNode.Transform.Find(path)!.GameObject;

    /// <summary>
    /// Turns the node's place into a screen point and taps there, so input takes the player's
    /// route. The 0.2 seconds of frames afterwards let the click be handled before the caller
    /// asserts.
    /// </summary>
    private void TapUi(GameObject ui)
    {
        h.Host.Tap(ContentLevelHost.ScreenOfUi(ui));
        h.Host.RunSeconds(0.2f);
    }

    private void OpenFromHud()
    {
        var button = h.Hud.GetComponentsInChildren<Transform>(true).Single(t => t.GameObject.Name == "BTNHint").GameObject;
        TapUi(button);
        Assert.True(PopupNode.ActiveInHierarchy, "the HUD's hint button opens the popup");
    }

    /// <summary>
    /// A prompt costs one hint and an answer two, and an opened page also costs a star. With 2
    /// hints and 3 stars, an answer leaves 0 hints and 2 stars; with 1 hint it changes nothing. At
    /// 1 star the page still opens and the star stays at 1. A video leaves the hints alone but
    /// still costs a star when there is one to lose.
    /// </summary>
    public static TheoryData<int, string, bool, int, int, int, bool> Payments => new()
    {
        // hints owned, payment, offline, stars before; hints, stars and page after
        { 1, "prompt", false, 3, 0, 2, true },
        { 1, "answer", false, 3, 1, 3, false },
        { 0, "prompt", false, 3, 0, 3, false },
        { 2, "answer", false, 3, 0, 2, true },
        { 2, "prompt", true, 3, 2, 3, false },
        { 3, "prompt", false, 1, 2, 1, true },
        { 3, "promptVideo", false, 1, 3, 1, true },
    };

    [Theory]
    [MemberData(nameof(Payments))]
    public void Hints_buy_a_page_for_a_star_never_below_one_and_nothing_when_short_or_offline(int owned, string payment, bool offline, int stars, int left, int starsAfter, bool opened)
    {
        h.Play(6);
        Hints = owned;
        // Being offline blocks a payment here when offline play is off and the offline cap is 1
        // while level 6 is played. NetworkChecking is touched before the device loses its
        // connection, so it exists when the change comes.
        if (offline)
        {
            var store = FirebaseRemoteConfigManager.Instance;
            store.play_when_offline = false;
            store.level_offline_capping = 1;
            _ = NetworkChecking.Instance;
            h.Game.World.Device.Reachability = NetworkReachability.NotReachable;
        }

        // A level starts with 3 stars, so the difference brings it to the row's value: 3 gives a
        // change of 0, and 1 gives -2.
        h.Controller.ChangeStar(stars - 3);
        OpenFromHud();
        switch (payment)
        {
            case "prompt": Popup.ShowPromptWithHint(); break;
            case "answer": Popup.ShowAnswerWithHint(); break;
            default: Popup.ShowPromptWithAdsSuccess(); break;
        }

        h.Host.Step();
        Assert.Equal(left, Hints);
        Assert.Equal(starsAfter, h.Controller.GetStar());
        // Both "prompt" and "promptVideo" begin with the same word, so they are checked against
        // the prompt page; "answer" is checked against the other one.
        var page = payment.StartsWith("prompt") ? Popup.popupPrompt! : Popup.popupAnswer!;
        Assert.Equal(opened, page.ActiveInHierarchy);
    }

    [Fact]
    public void With_every_hint_step_started_the_prompt_cannot_be_bought()
    {
        h.Play(0);
        // Starting the step behind the first hint of level 0 is enough to leave the prompt nothing
        // to tell.
        h.Controller.GetLevel()!.hints[0].stepHandle!.InvokeHandle();
        Hints = 3;
        OpenFromHud();
        Assert.False(Ui("Popup/Popup/Prompt/BTNShowPromptWithHint").GetComponent<Button>()!.Interactable);
        Assert.False(Ui("Popup/Popup/Prompt/BTNShowPromptWithAds").GetComponent<Button>()!.Interactable);
        // These calls go round the disabled buttons, so the controller itself has to refuse them.
        // Neither may take a hint or a star.
        Popup.ShowPromptWithHint();
        Popup.ShowPromptWithAdsSuccess();
        Assert.Equal(3, Hints);
        Assert.Equal(3, h.Controller.GetStar());
        Assert.False(Popup.popupPrompt!.ActiveInHierarchy);
    }

    [Fact]
    public void A_prompt_bought_from_the_hud_tells_the_next_hint_shows_its_marker_and_the_level_is_won_with_two_stars()
    {
        h.Play(6);
        Hints = 3;
        OpenFromHud();
        TapUi(Ui("Popup/Popup/Prompt/BTNShowPromptWithHint"));
        Assert.Equal(2, Hints);
        Assert.True(Popup.popupPrompt!.ActiveInHierarchy);
        var text = Popup.popupPrompt.GetComponentInChildren<GetPrompt>()!.promtTxt!.Value;
        Assert.Equal(LocalizationManager.Localize("hint_lv6_board"), text);
        Assert.True(h.Find("Hint_board").ActiveSelf, "the prompt's step shows its bulb");
        Assert.False(h.Find("Hint_ignite").ActiveSelf, "the other steps keep theirs hidden");

        // Back, close, and play the level to its end by the hints.
        TapUi(Popup.popupPrompt.Transform.Find("Back")!.GameObject);
        TapUi(Ui("Popup/Popup/Close"));
        Assert.False(PopupNode.ActiveInHierarchy);
        foreach (var hint in h.Controller.GetLevel()!.hints)
        {
            // The steps are invoked in the order of the hint list, with 3 seconds after each so
            // that one can finish before the next begins. The one prompt bought earlier is why 2
            // stars are saved instead of 3.
            hint.stepHandle!.InvokeHandle();
            h.Host.RunSeconds(3f);
        }

        h.WaitForEnd();
        Assert.True(h.Hud.winNode!.ActiveInHierarchy);
        Assert.False(h.Find("Hint_board").ActiveSelf, "a done step hides its bulb");
        Assert.Equal(2, PlayerDataManager.Instance.GetLevelStar(6));
    }

    /// <summary>
    /// The prompt shows a marker when matching is off, whatever its step, or when its step is the
    /// one being told. The answer ignores matching and shows a marker if it has a step. So matching
    /// with hint 1 gives false, then true, while no matching and no step gives true, then false.
    /// </summary>
    public static TheoryData<bool, int, bool, bool> Markers => new()
    {
        // isMatchStep, which hint's step (0 is the one the prompt tells), set a step at all; shown by a prompt, by the answer
        { true, 0, true, true },
        { true, 1, false, true },
        { false, 1, true, true },
        { true, -1, false, false },
        { false, -1, true, false },
    };

    [Theory]
    [MemberData(nameof(Markers))]
    public void A_step_marker_answers_the_prompt_and_the_answer(bool isMatchStep, int hint, bool byPrompt, bool byAnswer)
    {
        h.Play(6);
        var node = new GameObject("Marked");
        node.SetActive(false);
        var holder = new GameObject("Marker");
        var marker = holder.AddComponent<CheckShowHint>();
        marker.hintNode = node;
        marker.isMatchStep = isMatchStep;
        marker.stepHandle = hint < 0 ? null : h.Controller.GetLevel()!.hints[hint].stepHandle;
        h.Host.Step();
        Popup.ShowPrompt();
        Assert.Equal(byPrompt, node.ActiveSelf);
        // Hidden again so that the answer's check cannot pass on what the prompt left showing.
        node.SetActive(false);
        Popup.ShowAnswer();
        Assert.Equal(byAnswer, node.ActiveSelf);
    }

    /// <summary>
    /// A second report in the same frame is ignored, so two calls take the stars from 3 to 2. After
    /// a step the next report counts again and takes them to 1.
    /// </summary>
    [Fact]
    public void A_prompt_video_reported_twice_in_one_frame_costs_one_star()
    {
        h.Play(6);
        OpenFromHud();
        Popup.ShowPromptWithAdsSuccess();
        Popup.ShowPromptWithAdsSuccess();
        Assert.Equal(2, h.Controller.GetStar());
        h.Host.Step();
        Popup.ShowPromptWithAdsSuccess();
        Assert.Equal(1, h.Controller.GetStar());
    }

    [Fact]
    public void The_answer_takes_two_videos_counted_once_per_frame_and_is_free_on_the_next_opening()
    {
        h.Play(6);
        Hints = 3;
        OpenFromHud();
        h.Host.Step();
        Assert.False(Ui("Popup/Popup/Answer/BTNShowAwnserWithHint").ActiveSelf);
        var video = Ui("Popup/Popup/Answer/BTNShowAwnserWithAds");
        Assert.True(video.ActiveSelf);
        var counter = Popup.answerAdsCountTxt!;
        Assert.Equal("x2", counter.Value);

        // Two reports in one frame count as one, so the counter reads "1/2" and the page stays
        // shut. The video watched next is the second: it opens the page, sets the counter back to
        // "x2" and costs one star but no hints.
        Popup.ShowAnswerWithAdsSuccess();
        Popup.ShowAnswerWithAdsSuccess();
        Assert.Equal("1/2", counter.Value);
        Assert.False(Popup.popupAnswer!.ActiveInHierarchy);
        h.WatchVideo(video);
        h.Host.RunSeconds(0.2f);
        Assert.Equal("x2", counter.Value);
        Assert.True(Popup.popupAnswer.ActiveInHierarchy);
        Assert.Equal(2, h.Controller.GetStar());
        Assert.Equal(3, Hints);
        // The answer lights the bulbs of three steps at once, where a bought prompt lights just
        // the bulb of the step it tells.
        Assert.True(h.Find("Hint_board").ActiveSelf && h.Find("Hint_ignite").ActiveSelf && h.Find("Hint_launch").ActiveSelf);
        var answer = Popup.popupAnswer.GetComponentInChildren<GetAnswer>()!.answerTxt!.Value;
        Assert.StartsWith("1." + LocalizationManager.Localize("hint_lv6_board"), answer);

        // Switching the node off and on stands for closing and opening the popup. Having paid for
        // the answer makes the prompt free as well.
        PopupNode.SetActive(false);
        PopupNode.SetActive(true);
        h.Host.Step();
        Assert.True(Popup.btnAnswerFree!.ActiveSelf);
        Assert.True(Popup.btnPromptFree!.ActiveSelf);
    }

    [Fact]
    public void A_video_button_that_gets_no_video_grants_nothing()
    {
        // No ads front in this host: the ad buttons ask for nothing, so no reward comes.
        h.Play(6);
        Hints = 3;
        OpenFromHud();

        TapUi(Ui("Popup/Popup/Prompt/BTNShowPromptWithAds"));
        // Tapped twice because two videos buy the answer. Had both counted, the counter would be
        // back at "x2", so the closed page and the untouched stars are what prove that nothing was
        // granted.
        TapUi(Ui("Popup/Popup/Answer/BTNShowAwnserWithAds"));
        TapUi(Ui("Popup/Popup/Answer/BTNShowAwnserWithAds"));
        Assert.Equal(3, Hints);
        Assert.Equal(3, h.Controller.GetStar());
        Assert.False(Popup.popupPrompt!.ActiveInHierarchy);
        Assert.False(Popup.popupAnswer!.ActiveInHierarchy);
        Assert.Equal("x2", Popup.answerAdsCountTxt!.Value);
    }

    /// <summary>
    /// The row is full at 5. Progress 4 fills four dots and the text asks for 5 - 4 = 1 more;
    /// progress 7 still fills five.
    /// </summary>
    public static TheoryData<int, int, bool, bool> BonusRows => new()
    {
        // progress; dots filled, claim open, badge on the bonus button
        { 0, 0, false, false },
        { 4, 4, false, false },
        { 5, 5, true, true },
        { 7, 5, true, true },
    };

    [Theory]
    [MemberData(nameof(BonusRows))]
    public void The_bonus_popup_fills_a_dot_per_video_and_claims_a_full_row_for_one_hint(int progress, int dots, bool claimable, bool badge)
    {
        h.Play(0);
        Hints = 1;
        PlayerDataManager.Instance.PlayerData.hintRewardProgress = progress;
        OpenFromHud();
        h.Host.RunSeconds(2.1f);
        Assert.Equal(badge, PopupNode.GetComponentInChildren<BTNBonusHint>()!.noticeNode!.ActiveSelf);
        TapUi(Ui("Popup/Popup/BTNBonusHint"));
        var bonus = EngineObject.FindObjectsOfType<ReceiveHintPopup>(includeInactive: true).Single();
        Assert.True(bonus.GameObject.ActiveInHierarchy);
        Assert.Equal(dots, bonus.listProgressNode.Count(n => n.ActiveSelf));
        Assert.Equal(claimable, bonus.btnClaim!.Interactable);
        Assert.Equal(!claimable, bonus.descriptTxt!.GameObject.ActiveSelf);
        if (!claimable)
        {
            Assert.Equal(LocalizationManager.Localize("UI.Des_claim_hint", 5 - progress), bonus.descriptTxt.Value);
            return;
        }

        var stock = PopupNode.GetComponentInChildren<GetHintQuantity>()!.hintTxt!;
        var hudCount = h.Hud.GetComponentInChildren<CheckHintAvailable>()!.hintTxt!;
        Assert.Equal("x1", stock.Value);
        TapUi(bonus.btnClaim.GameObject);
        // A claim clears the progress to 0 instead of subtracting 5, so progress 7 leaves nothing
        // over for the next row.
        Assert.Equal(0, PlayerDataManager.Instance.GetHintProgress());
        Assert.Equal(2, Hints);
        // The stock grows at once but the popup's text follows later: it still reads "x1" after
        // the tap's 0.2 seconds and "x2" after another 0.3.
        Assert.Equal("x1", stock.Value);
        h.Host.RunSeconds(0.3f);
        Assert.Equal("x2", stock.Value);
        Assert.Equal("2", hudCount.Value);
        Assert.Equal(0, bonus.listProgressNode.Count(n => n.ActiveSelf));
    }

    /// <summary>
    /// The button compares the stock with the cap once, at its start. A stock of 3 is above the cap
    /// of 2, so it hides, and dropping to 0 and reopening the popup does not bring it back.
    /// </summary>
    [Fact]
    public void The_bonus_button_stays_hidden_when_the_stock_is_above_the_cap_at_its_start()
    {
        h.Play(0);
        Hints = 3;
        Assert.Equal(2, FirebaseRemoteConfigManager.Instance.show_btn_hint_capping);
        OpenFromHud();
        var bonus = PopupNode.GetComponentsInChildren<BTNBonusHint>(true).Single().GameObject;
        Assert.False(bonus.ActiveSelf);
        Hints = 0;
        PopupNode.SetActive(false);
        PopupNode.SetActive(true);
        h.Host.RunSeconds(2.1f);
        Assert.False(bonus.ActiveSelf);
    }

    [Fact]
    public void A_locked_present_says_why_in_a_bubble_over_it()
    {
        h.Play(7);
        h.Host.Tap(h.ScreenOf("Gift"));
        h.Host.RunSeconds(0.2f);
        // Single also asserts that one tap on the present leaves exactly one active bubble.
        var bubble = HandleShowHint.Instance.ShownBubbles.Single(b => b.ActiveInHierarchy);
        Assert.Equal(LocalizationManager.Localize("req_lv7_key"), bubble.GetComponent<HintPopup>()!.hintTxt!.Value);
        TapUi(h.Hud.GetComponentsInChildren<Transform>(true).Single(t => t.GameObject.Name == "BTNHint").GameObject);
        Assert.False(bubble.ActiveInHierarchy, "the hint popup clears the bubbles");
    }
}
