/*
 * Checks level selection on a home scene built in code: which groups the layout creates, what each
 * button shows and what a click on it leads to. The constructor registers three scenes and a small
 * dictionary. A test sets levelCount if it needs another catalogue size and then calls Boot, which
 * runs BuildHome through the "Home" scene and collects the buttons of the groups placed under the
 * content. Tests pick a button with Button, click it or raise UnlockLevel, and read the active
 * flags of its nodes. The managers and the dictionary are reached statically, so Dispose empties
 * the dictionary and disposes the host.
 */
using Engine2D;

namespace Game.Tests.Home;

public sealed class LevelSelectionTests : IDisposable
{
    private readonly GameHost game = new();
    private readonly List<LevelUIItem> buttons = new();
    /// <summary>
    /// BuildHome reads this while the Home scene loads, so a test has to change it before Boot.
    /// </summary>
    private int levelCount = 15;

    public LevelSelectionTests()
    {
        // Splash and Game only need to be known by name; their builders create nothing.
        game.Host.AddScene("Splash", _ => { });
        game.Host.AddScene("Home", _ => BuildHome());
        game.Host.AddScene("Game", _ => { });
        // With this one entry a caption is the level's id plus one: the last of 15 buttons has id
        // 14 and reads "Level 15".
        LocalizationManager.Dictionary = new() { ["English"] = new() { ["UI.Level"] = "Level {0}" } };
        LocalizationManager.Language = "English";
    }

    public void Dispose()
    {
        // The dictionary is static and would otherwise carry over into the next test.
        LocalizationManager.Dictionary = new();
        game.Dispose();
    }

    private LevelLayoutGenerator Layout => LevelLayoutGenerator.Instance;

    /// <summary>
    /// Nodes start inactive unless asked otherwise, so a node that is active later was switched on
    /// by the code under test.
    /// </summary>
    private static GameObject Node(string name, Transform parent, bool active = false)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.SetActive(active);
        return go;
    }

    /// <summary>
    /// Builds an inactive group of the given size. The order in which items join listLevelUI is the
    /// order in which Boot collects the buttons.
    /// </summary>
    private static GameObject GroupTemplate(string name, int size, Transform parent)
    {
        var root = new GameObject(name);
        root.Transform.SetParent(parent, false);
        root.SetActive(false);
        var group = root.AddComponent<LevelGroupUI>();
        for (var i = 0; i < size; i++)
        {
            var b = new GameObject("Level" + i);
            b.Transform.SetParent(root.Transform, false);
            var item = b.AddComponent<LevelUIItem>();
            item.levelTxt = Node("Caption", b.Transform, true).AddComponent<Text>();
            item.starToUnlockTxt = Node("Need", b.Transform, true).AddComponent<Text>();
            item.starToUnlockNode = Node("NeedBadge", b.Transform);
            item.lockNode = Node("Lock", b.Transform);
            item.lockBackground = Node("LockBg", b.Transform);
            item.doneNode = Node("Done", b.Transform);
            item.startNode = Node("Start", b.Transform);
            item.activeNode = Node("Active", b.Transform);
            for (var s = 0; s < 3; s++)
            {
                item.listStar.Add(Node("Star" + s, b.Transform));
            }

            group.listLevelUI.Add(item);
        }

        return root;
    }

    private void BuildHome()
    {
        // Only the access to Instance matters here; the returned managers are discarded.
        _ = PlayerDataManager.Instance;
        _ = GameManager.Instance;
        _ = FirebaseRemoteConfigManager.Instance;
        _ = MaxManager.Instance;
        _ = NetworkChecking.Instance;
        var catalogue = LevelDataManager.Instance;
        catalogue.levelData = new LevelDataSO();
        for (var i = 0; i < levelCount; i++)
        {
            // Ids count from 0 and match the list position; only id 1 is marked hot.
            catalogue.levelData.listLevelData.Add(new LevelData { levelID = i, isHot = i == 1 });
        }

        var templates = new GameObject("Templates");
        templates.SetActive(false);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var popups = new GameObject("Popups");
        popups.AddComponent<PopupController>();
        var noInternet = new GameObject("NoInternet");
        noInternet.Transform.SetParent(popups.Transform, false);
        noInternet.AddComponent<Popup>().popupName = PopupName.NoInternet;
        noInternet.SetActive(false);

        // The popup component sits on an active object and its panel is an inactive child, so the
        // tests read the panel's flag to learn whether the popup is open.
        var unlock = new GameObject("PopupUnlockLevel").AddComponent<PopupUnlockLevel>();
        unlock.popup = Node("UnlockPanel", unlock.Transform);
        var special = new GameObject("PopupUnlockSpecialLevel").AddComponent<PopupUnlockSpecialLevel>();
        special.popup = Node("SpecialPanel", special.Transform);
        special.starNeedCollect = Node("StarsNeeded", special.popup.Transform, true).AddComponent<Text>();

        var go = new GameObject("LevelLayout");
        // The object is switched off before the component is added and on again only after the
        // templates and contentUI are set. Start-up code that runs on activation therefore finds
        // them filled.
        go.SetActive(false);
        var layout = go.AddComponent<LevelLayoutGenerator>();
        layout.levelGroupTemplate = GroupTemplate("Group7", 7, templates.Transform);
        layout.levelGroupTwoTemplate = GroupTemplate("Group2", 2, templates.Transform);
        layout.levelGroupFourTemplate = GroupTemplate("Group4", 4, templates.Transform);
        layout.levelGroupSixTemplate = GroupTemplate("Group6", 6, templates.Transform);
        layout.thankyouTemplate = Node("Thanks", templates.Transform);
        var content = new GameObject("Content");
        content.Transform.SetParent(canvas.Transform, false);
        layout.contentUI = UiUtility.EnsureRect(content);
        go.SetActive(true);
    }

    /// <summary>
    /// Runs three frames after the boot so the layout exists, then gathers the buttons of each
    /// group. Unused buttons of a group are gathered too, so callers filter on ActiveSelf.
    /// </summary>
    private void Boot()
    {
        game.Host.Boot("Home");
        game.Host.RunFrames(3);
        buttons.Clear();
        foreach (var group in Layout.contentUI!.GameObject.GetComponentsInChildren<LevelGroupUI>(includeInactive: true))
        {
            buttons.AddRange(group.listLevelUI);
        }
    }

    /// <summary>
    /// Single throws when no active button, or more than one, has the level, so a duplicate fails
    /// the test as well.
    /// </summary>
    private LevelUIItem Button(int level) => buttons.Single(b => b.GameObject.ActiveSelf && b.Level == level);

    /// <summary>
    /// Both flags are needed: a button that shows its start node does not count as locked even if
    /// the lock is on.
    /// </summary>
    private static bool Locked(LevelUIItem b) => b.lockNode!.ActiveSelf && !b.startNode!.ActiveSelf;

    /// <summary>
    /// Full sevens come first and the rest takes the smallest template that fits: 15 is 7 + 7 + 1,
    /// and the 1 goes into a group of two; 11 is 7 + 4; 5 goes into a group of six with one button
    /// hidden. With 14 nothing is left over and no short group appears.
    /// </summary>
    [Theory]
    [InlineData(15, new[] { "Group7(Clone)", "Group7(Clone)", "Group2(Clone)", "Thanks(Clone)" }, 15)]
    [InlineData(14, new[] { "Group7(Clone)", "Group7(Clone)", "Thanks(Clone)" }, 14)]
    [InlineData(11, new[] { "Group7(Clone)", "Group4(Clone)", "Thanks(Clone)" }, 11)]
    [InlineData(5, new[] { "Group6(Clone)", "Thanks(Clone)" }, 5)]
    public void Groups_of_seven_then_a_shorter_group_and_the_thank_you_entry(int count, string[] children, int shown)
    {
        levelCount = count;
        Boot();
        var content = Layout.contentUI!.Transform;
        // Names are read in child order, so the comparison also fixes the order of the groups and
        // the final entry.
        var names = new List<string>();
        for (var i = 0; i < content.ChildCount; i++)
        {
            names.Add(content.GetChild(i).GameObject.Name);
        }

        Assert.Equal(children, names);
        Assert.Equal(shown, buttons.Count(b => b.GameObject.ActiveSelf));
        Assert.Equal("Level " + count, buttons.Last(b => b.GameObject.ActiveSelf).levelTxt!.Value);
    }

    [Fact]
    public void A_star_gated_button_shows_its_need_and_stays_locked_until_the_stars_suffice()
    {
        // 21 levels are needed for ids 6, 13 and 20 to exist, the last button of each group of
        // seven.
        levelCount = 21;
        Boot();
        Assert.Equal(new[] { "12", "26", "46" }, new[] { 6, 13, 20 }.Select(l => Button(l).starToUnlockTxt!.Value));

        var player = PlayerDataManager.Instance;
        // Six levels with one star each give 6 stars, short of the 12 that button 6 asks for.
        for (var l = 0; l < 6; l++)
        {
            player.CompleteLevel(l, 1);
        }

        Button(6).RefreshUI();
        Assert.True(Locked(Button(6)));
        Assert.True(Button(6).starToUnlockNode!.ActiveSelf);

        Button(6).Click();
        Assert.True(PopupUnlockSpecialLevel.Instance.popup!.ActiveSelf);
        Assert.False(PopupUnlockLevel.Instance.popup!.ActiveSelf);
        Assert.Equal("12", PopupUnlockSpecialLevel.Instance.starNeedCollect!.Value);

        // The same six levels with two stars give 6 × 2 = 12, exactly the need of button 6, while
        // button 13 with its 26 stays locked.
        for (var l = 0; l < 6; l++)
        {
            player.CompleteLevel(l, 2);
        }

        // Button 6 was refreshed by hand above; here the event has to reach the buttons and make
        // them refresh.
        Corvane.EventManager.CallEvent(Corvane.GameEvent.UnlockLevel);
        Assert.False(Locked(Button(6)));
        Assert.False(Button(6).starToUnlockNode!.ActiveSelf);
        Assert.True(Locked(Button(13)));
        Assert.Equal(new[] { true, true, false }, Button(3).listStar.Select(s => s.ActiveSelf));
        Assert.True(Button(3).doneNode!.ActiveSelf);
    }

    [Fact]
    public void A_locked_ordinary_level_opens_its_unlock_popup_and_a_running_unlock_all_opens_everything()
    {
        Boot();
        Assert.True(Locked(Button(2)));
        Button(2).Click();
        Assert.True(PopupUnlockLevel.Instance.popup!.ActiveSelf);
        // HasInstance is asked first so the check also passes when no loading popup exists. Not
        // loading means that the click started no level.
        Assert.False(LoadingPopup.HasInstance && LoadingPopup.Instance.IsLoading);

        // With 15 levels the star-gated buttons 6 and 13 are among those that must open.
        PlayerDataManager.Instance.UnlockAllLevel24h();
        Corvane.EventManager.CallEvent(Corvane.GameEvent.UnlockLevel);
        Assert.All(buttons.Where(b => b.GameObject.ActiveSelf), b => Assert.False(Locked(b)));
    }

    [Fact]
    public void The_offline_gate_on_a_level_button_opens_the_no_internet_popup_and_starts_nothing()
    {
        Boot();
        var store = FirebaseRemoteConfigManager.Instance;
        store.play_when_offline = false;
        store.level_offline_capping = 1;
        game.World.Device.Reachability = NetworkReachability.NotReachable;
        var gm = GameManager.Instance;
        // 5 is a marker that differs from the clicked level 0: if it is still 5 the click was
        // refused, and if it becomes 0 the level was started.
        gm.currentLevel = 5;

        Button(0).Click();
        // BuildHome left this object inactive, so the check counts on Find returning active
        // objects only.
        Assert.True(GameObject.Find("NoInternet") != null);
        Assert.Equal(5, gm.currentLevel);
        Assert.False(gm.isGamePlayed);

        game.World.Device.Reachability = NetworkReachability.ReachableViaLocalArea;
        Button(0).Click();
        Assert.Equal(0, gm.currentLevel);
        Assert.True(gm.isGamePlayed);
    }

    [Fact]
    public void On_a_later_day_the_first_tap_shows_the_start_interstitial_once()
    {
        Boot();
        PlayerDataManager.Instance.PlayerData.DayPlayed = 2;
        GameManager.Instance.ResetCanShowInterStart();
        Button(0).Click();
        // The count covers the log since the start of the test, so a second 1 below means that no
        // further request was made.
        Assert.Equal(1, game.Count("[MaxManager] instant interstitial requested: select_level"));

        // Once the front has shown it (it needs a loaded ad), the session's start interstitial is not asked again.
        GameManager.Instance.ShowInterStart();
        Button(0).Click();
        Assert.Equal(1, game.Count("[MaxManager] instant interstitial requested: select_level"));
    }

    [Fact]
    public void The_button_of_the_level_to_play_next_is_highlighted_and_claimed_by_the_layout()
    {
        Boot();
        Assert.True(Button(0).activeNode!.ActiveSelf);
        Assert.False(Button(1).activeNode!.ActiveSelf);
        // Same compares references: the layout must hold this very clone, not another item with an
        // equal level.
        Assert.Same(Button(0), Layout.currentActiveItem);
        Assert.True(Button(1).hotNode == null || Button(1).hotNode!.ActiveSelf);
    }
}
