/*
 * Exercises the remove-ads offer, the version banner, the rate popup, the gradient, the language
 * popup and the theme layouts on small scenes assembled in code. The constructor registers the
 * scenes and a short translation table, and BuildHome is the builder behind Home. A test typically
 * boots a scene, sets values on the managers, adds the component it needs with its fields filled,
 * runs some frames and then reads active flags, texts or log lines. Popup clicks and finished
 * videos are direct method calls, so no input or ad is involved.
 */
using Engine2D;
using Sdk.Review;
using Vesk.Rate;

namespace Game.Tests.Home;

public sealed class HomeTests : IDisposable
{
    private readonly GameHost game = new();
    /// <summary>
    /// Filled by BuildHome, so it is null until Home has been loaded and refers to the popup of the
    /// latest build.
    /// </summary>
    private PopupRemoveAds? removeAds;
    /// <summary>
    /// Read while BuildHome runs, so a test that wants another count sets it before booting Home.
    /// </summary>
    private int progressNodes = 3;

    public HomeTests()
    {
        game.Host.AddScene("Splash", _ => { });
        game.Host.AddScene("Home", _ => BuildHome());
        game.Host.AddScene("Game", _ => { });

        // These cases bring their own table: the game's table in content/ stays out of reach.
        game.World.Assets.ResourcesRoot = Path.Combine(Path.GetTempPath(), "pindle-no-resources");
        // Each language holds just the keys its cases read: the offer line has {0} filled with the
        // video target, and UI.Title is looked up in German and Vietnamese.
        LocalizationManager.Dictionary = new()
        {
            ["English"] = new() { ["UI.Des_remove_ads_session"] = "Watch {0} videos" },
            ["German"] = new() { ["UI.Des_remove_ads_session"] = "{0} Videos ansehen", ["UI.Title"] = "Einstellungen" },
            ["Vietnamese"] = new() { ["UI.Title"] = "Cài đặt" },
        };
        LocalizationManager.Language = "English";
        ReviewManager.Script = new ReviewScript();
    }

    public void Dispose()
    {
        // The table and the review script are static and outlive the test, so both are replaced
        // here to keep this table or a scripted error from reaching the next one.
        LocalizationManager.Dictionary = new();
        ReviewManager.Script = new ReviewScript();
        game.Dispose();
    }

    /// <summary>
    /// Nodes are inactive unless asked otherwise, so a caller can add a component and fill its
    /// fields before activating the node. A null parent leaves the node at the root of the scene.
    /// </summary>
    private static GameObject Node(string name, Transform? parent = null, bool active = false)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.SetActive(active);
        return go;
    }

    private void BuildHome()
    {
        var keep = new GameObject("Managers");
        keep.AddComponent<Corvane.DontDestroyNode>();
        // The values are discarded: reading Instance is done for its effect, so that the managers
        // exist before the popups and the home controller are added.
        _ = GameManager.Instance;
        _ = FirebaseRemoteConfigManager.Instance;
        _ = FirebaseAnalystManager.Instance;
        _ = MaxManager.Instance;
        var popups = new GameObject("Popups");
        popups.AddComponent<PopupController>();
        var go = Node("PopupRemoveAds", popups.Transform);
        removeAds = go.AddComponent<PopupRemoveAds>();
        // This is the key the tests pass to OpenPopup; the popup's node itself starts inactive.
        removeAds.popupName = PopupName.PopupRemoveAds;
        removeAds.btnAds = Node("Watch", go.Transform, true).AddComponent<Button>();
        removeAds.successNode = Node("Success", go.Transform);
        removeAds.description1 = Node("Description", go.Transform, true).AddComponent<Text>();
        removeAds.progressNode = Node("Progress", go.Transform, true);
        for (var i = 0; i < progressNodes; i++)
        {
            var n = Node("Node" + i, removeAds.progressNode.Transform, true).AddComponent<ProgressNode>();
            // The progress node is active but its lit child is not, so a fresh popup reads as all
            // unlit.
            n.activeNode = Node("Lit", n.Transform);
            removeAds.listProgressNode.Add(n);
        }

        var home = new GameObject("Home").AddComponent<HomeUIController>();
        home.btnRemoveAdsSession = Node("OfferButton", null, true).AddComponent<Button>();
    }

    /// <summary>
    /// ActiveSelf ignores the parents, so the lit marks can still be read after success has hidden
    /// the progress node above them.
    /// </summary>
    private bool[] Lit() => removeAds!.listProgressNode.Select(n => n.activeNode!.ActiveSelf).ToArray();

    [Fact]
    public void The_ad_free_offer_opens_once_per_process_on_the_first_return_home_after_a_level()
    {
        // No level has been played yet, so the popup has to stay closed while the button that
        // offers it is already visible.
        game.Host.Boot("Home");
        game.Host.RunSeconds(0.5f);
        Assert.False(removeAds!.GameObject.ActiveSelf);
        Assert.True(HomeUIController.Instance.btnRemoveAdsSession!.GameObject.ActiveSelf);

        // With the flag set, the popup must still be closed 0.15 s after the load and open by
        // about 0.25 s, which brackets its opening delay.
        GameManager.Instance.isGamePlayed = true;
        SceneManager.LoadScene("Home");
        game.Host.RunSeconds(0.15f);
        Assert.False(removeAds!.GameObject.ActiveSelf);
        game.Host.RunSeconds(0.1f);
        Assert.True(removeAds!.GameObject.ActiveSelf);

        // Half a second is well past the delay bracketed above, so a popup still closed here has
        // used up its one opening.
        SceneManager.LoadScene("Home");
        game.Host.RunSeconds(0.5f);
        Assert.False(removeAds!.GameObject.ActiveSelf);
    }

    [Fact]
    public void With_the_offer_switched_off_its_buttons_hide()
    {
        // Splash is an empty scene here, which leaves room to change the remote value before Home
        // is built and reads it.
        game.Host.Boot("Splash");
        var store = FirebaseRemoteConfigManager.Instance;
        // Without this the scene load would destroy the store, and the false set below would be
        // lost with it.
        EngineObject.DontDestroyOnLoad(store.GameObject);
        store.session_remove_ads_on_off = false;
        Corvane.EventManager.Clear();
        SceneManager.LoadScene("Home");
        game.Host.RunFrames(3);
        Assert.False(HomeUIController.Instance.btnRemoveAdsSession!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Three_videos_earn_the_session_two_leave_it_locked()
    {
        game.Host.Boot("Home");
        // Set before the popup opens, because the description asserted below already carries the
        // number.
        FirebaseRemoteConfigManager.Instance.session_remove_ads_target = 3;
        game.Host.Step();
        PopupController.Instance.OpenPopup(PopupName.PopupRemoveAds, false);
        game.Host.RunFrames(2);
        Assert.Equal("Watch 3 videos", removeAds!.description1!.Value);

        removeAds.WatchADSSuccess();
        removeAds.WatchADSSuccess();
        Assert.Equal(new[] { true, true, false }, Lit());
        Assert.True(removeAds.btnAds!.GameObject.ActiveSelf);
        Assert.False(removeAds.successNode!.ActiveSelf);
        Assert.False(GameManager.Instance.CheckRemoveAdsSession());
        // CountEvent starts analytics first if needed, so events held back until then are counted
        // too: one per video, two so far.
        Assert.Equal(2, game.CountEvent("ads_session_show"));

        // The third video meets the target of 3: the success node replaces the button and the
        // progress row, and the session becomes active.
        removeAds.WatchADSSuccess();
        Assert.True(removeAds.successNode!.ActiveSelf);
        Assert.False(removeAds.btnAds!.GameObject.ActiveSelf);
        Assert.False(removeAds.progressNode!.ActiveSelf);
        Assert.Equal(1, game.CountEvent("ads_session_complete"));
        Assert.True(GameManager.Instance.CheckRemoveAdsSession());
    }

    [Fact]
    public void A_target_above_the_node_count_lights_only_the_nodes_there_are()
    {
        progressNodes = 2;
        game.Host.Boot("Home");
        FirebaseRemoteConfigManager.Instance.session_remove_ads_target = 4;
        game.Host.Step();
        PopupController.Instance.OpenPopup(PopupName.PopupRemoveAds, false);
        game.Host.RunFrames(2);
        // Videos three and four have no node left to light. They must neither fail nor be lost,
        // since success comes only with the fourth.
        for (var i = 0; i < 4; i++)
        {
            removeAds!.WatchADSSuccess();
        }

        Assert.Equal(new[] { true, true }, Lit());
        Assert.True(removeAds!.successNode!.ActiveSelf);
    }

    /// <summary>
    /// The comparison is strict: 22 against 1 offers the update, while an equal version (1 and 1)
    /// or an older remote one (5 against 7) shows the thanks.
    /// </summary>
    [Theory]
    [InlineData(22, 1, true)]
    [InlineData(1, 1, false)]
    [InlineData(5, 7, false)]
    public void The_banner_offers_the_update_when_the_remote_version_is_newer(int remote, int current, bool update)
    {
        game.Host.Boot("Home");
        FirebaseRemoteConfigManager.Instance.version_code_android = remote;
        GameConfigManager.Instance.currentversioncode = current;
        var go = Node("Banner");
        var banner = go.AddComponent<ThankyouBanner>();
        banner.bannerThankyou = Node("Thanks", go.Transform);
        banner.bannerUpdate = Node("Update", go.Transform);
        go.SetActive(true);
        game.Host.Step();
        Assert.Equal((update, !update), (banner.bannerUpdate.ActiveSelf, banner.bannerThankyou.ActiveSelf));
    }

    private RateManager BuildRate()
    {
        var go = Node("RatePopup");
        var rate = go.AddComponent<RateManager>();
        rate.display = Node("Display", go.Transform);
        rate.feedbackPanel = Node("Feedback", go.Transform);
        rate.titleNode = Node("Title", go.Transform, true);
        // One lit node per star, in order, since OnStarClick takes an index into these five.
        for (var i = 0; i < 5; i++)
        {
            rate.listStarActive.Add(Node("Lit" + i, go.Transform));
        }

        go.SetActive(true);
        game.Host.RunFrames(2);
        rate.ShowPopup();
        // Gives the popup time to open, so that the callers' star clicks land on a shown popup.
        game.Host.RunSeconds(0.3f);
        return rate;
    }

    /// <summary>
    /// Matches only the start and the end of the log line, so the form of the address before the
    /// package id does not matter.
    /// </summary>
    private int StoreOpens() => game.Messages.Count(m => m.StartsWith("OpenURL", StringComparison.Ordinal) && m.EndsWith("details?id=com.corvane.pindle", StringComparison.Ordinal));

    [Fact]
    public void Four_stars_open_the_feedback_panel()
    {
        game.Host.Boot("Home");
        var rate = BuildRate();
        // The index counts from zero, so 3 is the fourth star and lights nodes 0 to 3.
        rate.OnStarClick(3);
        Assert.Equal(new[] { true, true, true, true, false }, rate.listStarActive.Select(s => s.ActiveSelf));
        Assert.True(rate.feedbackPanel!.ActiveSelf);
        Assert.False(rate.titleNode!.ActiveSelf);
        Assert.True(rate.display!.ActiveSelf);
    }

    /// <summary>
    /// The store opens when either step fails, the request or the launch; when both succeed the
    /// count stays at 0.
    /// </summary>
    [Theory]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.NoError, 0)]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.ErrorLaunchingFlow, 1)]
    [InlineData(ReviewErrorCode.ErrorRequestingFlow, ReviewErrorCode.NoError, 1)]
    public void Five_stars_start_the_review_and_close_the_popup_and_a_failed_review_opens_the_store(
        ReviewErrorCode request, ReviewErrorCode launch, int storeOpens)
    {
        ReviewManager.Script = new ReviewScript { RequestError = request, LaunchError = launch };
        game.Host.Boot("Home");
        var rate = BuildRate();
        rate.OnStarClick(4);
        game.Host.RunSeconds(0.5f);
        Assert.False(rate.display!.ActiveSelf);
        Assert.Equal(storeOpens, StoreOpens());
        // Either log line counts as the one banner attempt. It is expected only when the launch
        // fails, not when the request already did.
        Assert.Equal(launch != ReviewErrorCode.NoError ? 1 : 0, game.Count("ShowBannerAdsIfAble") + game.Count("Khong du dk show banner"));
    }

    [Fact]
    public void The_gradient_runs_from_black_at_the_bottom_to_white_at_the_top()
    {
        game.Host.Boot("Home");
        var gradient = Node("Graphic", null, true).AddComponent<NGradient>();
        var vh = new VertexHelper();
        // The vertices come in the order bottom, top, middle, so position and not index must
        // decide the colour, and the red they start with has to be replaced.
        vh.AddVert(new System.Numerics.Vector2(0, -10), Color.Red, default);
        vh.AddVert(new System.Numerics.Vector2(0, 10), Color.Red, default);
        vh.AddVert(new System.Numerics.Vector2(0, 0), Color.Red, default);
        gradient.ModifyMesh(vh);
        Assert.Equal(Color.Black, vh.GetVertex(0).Color);
        Assert.Equal(Color.White, vh.GetVertex(1).Color);
        // The middle vertex lies at (0 + 10) / 20 = 0.5 of the height; 0.5 × 255 = 127.5 is cut to
        // 127, hence 127 / 255 and not one half.
        Assert.Equal(127 / 255f, vh.GetVertex(2).Color.R, 4);
    }

    [Fact]
    public void The_language_popup_marks_the_stored_language_and_a_press_moves_the_mark_and_refreshes_texts()
    {
        Preferences.SetString("Language", "German");
        game.Host.Boot("Home");
        var table = LocalizationManager.Dictionary;
        new GameObject("LocalizationController").AddComponent<LocalizationController>();
        // The test's table is put back after the controller is added, so whatever the controller
        // does to the dictionary cannot change the texts expected below.
        LocalizationManager.Dictionary = table;
        var template = Node("LanguageButton");
        template.AddComponent<Button>();
        var btn = template.AddComponent<BTNLanguage>();
        btn.languageTxt = Node("Label", template.Transform, true).AddComponent<Text>();
        btn.activeNode = Node("Mark", template.Transform);
        var go = Node("PopupLanguage");
        var popup = go.AddComponent<PopupSelectLanguage>();
        popup.languageButtonTemplate = template;
        popup.languageContent = UiUtility.EnsureRect(Node("Content", go.Transform, true));
        foreach (var (key, shownName) in new[] { ("English", "English"), ("German", "Deutsch"), ("Vietnamese", "Tiếng Việt") })
        {
            popup.listLanguageModel.Add(new LangaugeModel { LanguageKey = key, LanguageLocalize = shownName });
        }

        var title = Node("Title", null, true);
        title.AddComponent<Text>();
        title.AddComponent<LocalizedText>().LocalizationKey = "UI.Title";
        var label = Node("LanguageLabel", null, true);
        label.AddComponent<LanguageText>().languageTxt = label.AddComponent<Text>();
        go.SetActive(true);
        game.Host.RunFrames(2);

        // The template is inactive and outside the content node, so this finds just the buttons
        // the popup made, in the order of its language list.
        var made = popup.languageContent.GameObject.GetComponentsInChildren<BTNLanguage>(includeInactive: false);
        Assert.Equal(new[] { "English", "Deutsch", "Tiếng Việt" }, made.Select(b => b.languageTxt!.Value));
        Assert.Equal(new[] { false, true, false }, made.Select(b => b.activeNode!.ActiveSelf));
        Assert.Equal("Einstellungen", title.GetComponent<Text>()!.Value);

        // No frame runs between the press and the asserts, so the mark, the texts and the stored
        // preference must change within the click itself.
        made[2].GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(new[] { false, false, true }, made.Select(b => b.activeNode!.ActiveSelf));
        Assert.Equal("Cài đặt", title.GetComponent<Text>()!.Value);
        // The label takes its name from LanguageText, not from the popup's list, which is why it
        // differs from the button's "Tiếng Việt".
        Assert.Equal("Việt Nam", label.GetComponent<Text>()!.Value);
        Assert.Equal("Vietnamese", Preferences.GetString("Language"));
    }

    /// <summary>
    /// Klingon stands for a language without a name of its own, which falls back to the plain word
    /// "Language".
    /// </summary>
    [Theory]
    [InlineData("German", "Deutsch")]
    [InlineData("Chinese", "中国人")]
    [InlineData("Klingon", "Language")]
    public void The_language_label_names_each_language_in_its_own_script(string language, string shown) =>
        Assert.Equal(shown, LanguageText.NativeName(language));

    [Fact]
    public void A_theme_other_than_0_shows_the_second_layout_and_never_hides_the_first()
    {
        game.Host.Boot("Home");
        ThemeManager.Instance.SetThem(1);
        var go = Node("Themes");
        var themes = go.AddComponent<ThemeController>();
        // The first layout starts active and the second inactive, so finding both active shows
        // that the second was switched on and the first left alone.
        themes.theme0 = Node("Theme0", null, true);
        themes.theme1 = Node("Theme1");
        go.SetActive(true);
        game.Host.Step();
        Assert.Equal((true, true), (themes.theme0.ActiveSelf, themes.theme1.ActiveSelf));
        Assert.Equal(1, ThemeManager.Instance.GetCurrentTheme());
    }
}
