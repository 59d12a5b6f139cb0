/*
 * Starts the game from its splash scene and follows it to the home screen and into a level,
 * checking load times, captions, popups, language changes and the scroll position. The tests step
 * the host until a scene has loaded and then tap at points computed from UI rectangles.
 * ShellScenesTests logs scene loads with their times, while ShellScenesScrollTests waits on the
 * active scene's name and loads Home a second time to see saved progress. Preferences that decide
 * how the splash behaves are set before Boot. ShellSceneGeneratorTests needs no host: it runs the
 * Python generator and compares its output with the content files.
 */
using Engine2D;
using Pindle.TestSupport;

namespace Game.Tests.Home;

/// <summary>The real "Splash" and "Home" scenes from content/ in a headless host, as the game starts them.</summary>
public sealed class ShellScenesTests : IDisposable
{
    private readonly GameHost game = new();
    /// <summary>
    /// Filled by the SceneLoaded handler. Time is the world's own clock, so the ranges asserted on
    /// it do not depend on the speed of the machine.
    /// </summary>
    private readonly List<(string Scene, double Time)> loads = new();

    public ShellScenesTests()
    {
        var world = game.World;
        world.Assets.UseSceneFiles();
        world.Scenes.SceneLoaded += (scene, _) => loads.Add((scene.Name, world.Time.Time));
        // Starting empty means the captions asserted later come from what the game itself loads.
        LocalizationManager.Dictionary = new();
    }

    public void Dispose()
    {
        LocalizationManager.Dictionary = new();
        game.Dispose();
    }

    /// <summary>The screen point at the centre of a UI object's rectangle.</summary>
    internal static System.Numerics.Vector2 ScreenOf(GameObject ui)
    {
        // Corners 0 and 2 lie opposite each other, so their average is the centre: (100, 200) and
        // (300, 260) give (200, 230). World X and Y are used as screen coordinates unchanged.
        var corners = new System.Numerics.Vector3[4];
        ((RectTransform)ui.Transform).GetWorldCorners(corners);
        return new System.Numerics.Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    /// <summary>
    /// Searches inactive objects too, so a popup can be found while it is closed. The first
    /// component whose object has the name wins, and a missing one throws with its type and name.
    /// </summary>
    private static T Find<T>(string name)
        where T : Component
    {
        foreach (var c in EngineObject.FindObjectsOfType<T>(includeInactive: true))
        {
            if (c.GameObject.Name == name)
            {
                return c;
            }
        }

        throw new InvalidOperationException("no " + typeof(T).Name + " on " + name);
    }

    [Fact]
    public void A_fresh_start_goes_from_splash_to_home_after_two_seconds_and_a_level_button_starts_the_game()
    {
        // FirstTimePlay is not set here, which makes this a first start: Home is due after 2
        // seconds, and the preference must be 1 afterwards.
        game.Host.Boot("Splash", typeof(GameAssembly).Assembly);
        game.Host.RunUntil(() => loads.Exists(l => l.Scene == "Home"), 5);
        var home = loads.Find(l => l.Scene == "Home").Time;
        Assert.InRange(home, 2.0, 2.2);
        Assert.Equal(1, Preferences.GetInt("FirstTimePlay"));

        // The managers of the splash survive into home.
        Assert.True(SoundManager.HasInstance && PlayerDataManager.HasInstance && GameManager.HasInstance && LocalizationController.HasInstance);
        game.Host.RunSeconds(0.5f);
        Assert.True(SoundManager.Instance.musicSource!.IsPlaying);
        Assert.Equal(0.5f, SoundManager.Instance.musicSource.Volume);
        var first = Find<LevelUIItem>("Level0");
        Assert.Equal("Level 1", first.levelTxt!.Value);
        Assert.True(first.activeNode!.ActiveSelf);
        // Inactive objects are left out of this search, so hidden spare buttons cannot break
        // Single.
        var seventh = EngineObject.FindObjectsOfType<LevelUIItem>().Single(b => b.Level == 6);
        Assert.Equal("12", seventh.starToUnlockTxt!.Value);
        Assert.True(seventh.lockNode!.ActiveSelf);

        // Ids count from 0 and texts from 1: id 1 is "Level 2", and the text asks the player to
        // finish level 1, which is id 0.
        var second = EngineObject.FindObjectsOfType<LevelUIItem>().Single(b => b.Level == 1);
        game.Host.Tap(ScreenOf(second.GameObject));
        var unlock = PopupUnlockLevel.Instance;
        Assert.True(unlock.popup!.ActiveSelf);
        Assert.Equal("Level 2", unlock.levelTitle!.Value);
        Assert.Equal("Finish level 1 to open this level, or watch a video to play it now!", unlock.desUnlocklevel!.Value);
        unlock.HiddenPopup();
        // Closing may take several frames, so time runs before the check, and the panel is gone
        // before the next button is tapped.
        game.Host.RunSeconds(0.2f);
        Assert.False(unlock.popup.ActiveSelf);

        game.Host.Tap(ScreenOf(seventh.GameObject));
        Assert.True(PopupUnlockSpecialLevel.Instance.popup!.ActiveSelf);
        Assert.Equal("12", PopupUnlockSpecialLevel.Instance.starNeedCollect!.Value);
        PopupUnlockSpecialLevel.Instance.HiddenPopup();
        game.Host.RunSeconds(0.2f);

        game.Host.Tap(ScreenOf(first.GameObject));
        game.Host.RunUntil(() => loads.Exists(l => l.Scene == "Game"), 6);
        Assert.Contains(loads, l => l.Scene == "Game");
        Assert.Equal(0, GameManager.Instance.currentLevel);
        Assert.Empty(game.Host.Failures);
    }

    [Fact]
    public void A_later_start_waits_three_seconds_and_the_home_popups_open_from_their_buttons()
    {
        game.KeepAdsOff();
        // The stored 1 marks a later start, for which the wait is 3.0 to 3.2 seconds instead of
        // 2.0 to 2.2.
        Preferences.SetInt("FirstTimePlay", 1);
        Preferences.SetString("Language", "Vietnamese");
        game.Host.Boot("Splash", typeof(GameAssembly).Assembly);
        game.Host.RunUntil(() => loads.Exists(l => l.Scene == "Home"), 6);
        Assert.InRange(loads.Find(l => l.Scene == "Home").Time, 3.0, 3.2);
        game.Host.RunSeconds(0.3f);
        Assert.Equal("Màn 1", Find<LevelUIItem>("Level0").levelTxt!.Value);

        game.Host.Tap(ScreenOf(Find<OpenPopupBTN>("Settings").GameObject));
        game.Host.RunSeconds(0.3f);
        var settings = Find<SettingPopup>("Setting");
        Assert.True(settings.GameObject.ActiveSelf);

        // Closing plays "Close" and hides the popup 0.15 s later; opened again, it plays its opening from the start.
        var frame = settings.animPopup!.Transform;
        settings.ClosePopup();
        // 0.1 s into a close of 0.15 s the popup is still active but already shrinking; after
        // another 0.1 s it must be hidden.
        game.Host.RunSeconds(0.1f);
        Assert.True(settings.GameObject.ActiveSelf);
        Assert.True(frame.LocalScale.X < 0.95f);
        game.Host.RunSeconds(0.1f);
        Assert.False(settings.GameObject.ActiveSelf);
        game.Host.Tap(ScreenOf(Find<OpenPopupBTN>("Settings").GameObject));
        game.Host.RunSeconds(0.3f);
        Assert.True(settings.GameObject.ActiveSelf);
        // A full scale shows that the opening ran to its end and did not stay at the size the
        // close had shrunk it to.
        Assert.Equal(1f, frame.LocalScale.X, 2);
        Assert.Equal("Việt Nam", settings.GetComponentsInChildren<LanguageText>(true)[0].languageTxt!.Value);

        game.Host.Tap(ScreenOf(Find<OpenPopupBTN>("LanguageButton").GameObject));
        game.Host.RunSeconds(0.3f);
        // Only active objects are found, so these are the buttons of the language popup that has
        // just opened.
        var buttons = EngineObject.FindObjectsOfType<BTNLanguage>();
        Assert.Equal(14, buttons.Length);
        Assert.Single(buttons, b => b.activeNode!.ActiveSelf);
        game.Host.Tap(ScreenOf(buttons.Single(b => b.language == "German").GameObject));
        // "Level 1" shows only that Vietnamese is gone, since the English caption reads the same;
        // the settings title below proves that German is in use.
        Assert.Equal("Level 1", Find<LevelUIItem>("Level0").levelTxt!.Value);
        Assert.Equal("EINSTELLUNGEN", settings.GetComponentsInChildren<LocalizedText>(true)[0].GetComponent<Text>()!.Value);
        Assert.Empty(game.Host.Failures);
    }
}

public sealed class ShellScenesScrollTests : IDisposable
{
    private readonly GameHost game = new();

    public ShellScenesScrollTests()
    {
        game.World.Assets.UseSceneFiles();
        LocalizationManager.Dictionary = new();
    }

    public void Dispose()
    {
        LocalizationManager.Dictionary = new();
        game.Dispose();
    }

    [Fact]
    public void Home_scrolls_itself_to_the_level_to_play_next_and_the_rate_button_opens_the_rate_popup()
    {
        game.KeepAdsOff();
        Preferences.SetInt("FirstTimePlay", 1);
        game.Host.Boot("Splash", typeof(GameAssembly).Assembly);
        game.Host.RunUntil(() => SceneManager.GetActiveScene().Name == "Home", 6);
        var player = PlayerDataManager.Instance;
        // Levels 0 to 6 with three stars each give 21 stars, more than the 12 that level 6 asks
        // for. Level 7 is then unlocked directly, which makes it the level to play next.
        for (var level = 0; level < 7; level++)
        {
            player.CompleteLevel(level, 3);
        }

        player.Unlocklevel(7);
        Assert.Equal(7, player.GetLevelActive());
        // The home screen on show was built before this progress was made, so it is loaded again
        // to lay itself out from the new state.
        SceneManager.LoadScene("Home");
        game.Host.RunSeconds(1f);

        var scroll = LevelLayoutGenerator.Instance.scroll!;
        Assert.Equal(7, LevelLayoutGenerator.Instance.currentActiveItem!.Level);
        // The level to play sits inside the scroll's view, whatever the length of the catalogue.
        var view = new System.Numerics.Vector3[4];
        (scroll.Viewport ?? (RectTransform)scroll.Transform).GetWorldCorners(view);
        // Corner 0 gives the lower edge of the view and corner 2 the upper one. Without a viewport
        // the scroll's own rectangle is used.
        var item = LevelLayoutGenerator.Instance.currentActiveItem.Transform.Position;
        Assert.InRange(item.Y, view[0].Y, view[2].Y);
        // The position runs from 0 to 1; leaving out both ends shows that the list was scrolled to
        // somewhere between bottom and top.
        Assert.InRange(scroll.VerticalNormalizedPosition, 0.01f, 0.99f);
        Assert.Equal("21", EngineObject.FindObjectsOfType<StarUI>()[0].starTxt!.Value);

        EngineObject.FindObjectsOfType<Vesk.Rate.VeskRate>()[0].CallRatePopup();
        game.Host.RunSeconds(0.5f);
        var rate = EngineObject.FindObjectsOfType<Vesk.Rate.RateManager>().Single(r => r.display!.ActiveSelf);
        Assert.Equal(0f, rate.panelRect!.AnchoredPosition.Y, 1);
        Assert.Empty(game.Host.Failures);
    }
}

public sealed class ShellSceneGeneratorTests(SkipReporter skip) : IClassFixture<SkipReporter>
{
    [SkippableFact]
    public void Regenerating_the_scenes_changes_nothing()
    {
        var content = ResourcePaths.FindContentRoot();
        // The script is looked for beside the content folder: for /repo/content that is
        // /repo/tools/scenes/shell_scenes.py. It stays null when no content folder is found.
        var script = content == null ? null : Path.Combine(Path.GetDirectoryName(content)!, "tools", "scenes", "shell_scenes.py");
        var python = new[] { "/usr/bin/python3", "/usr/local/bin/python3" }.FirstOrDefault(File.Exists);
        // A machine without the script or Python skips the test. The code below uses both values
        // as not null and relies on these two conditions having ended the test.
        skip.If(script == null || !File.Exists(script), nameof(Regenerating_the_scenes_changes_nothing), "tools/scenes/shell_scenes.py is not beside the content folder.");
        skip.If(python == null, nameof(Regenerating_the_scenes_changes_nothing), "no python3 here to run tools/scenes/shell_scenes.py.");

        // A fresh name for each run keeps parallel runs out of each other's output.
        var output = Path.Combine(Path.GetTempPath(), "pindle-scenes-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var run = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(python!, new[] { script!, "--out", output }) { RedirectStandardError = true })!)
            {
                // WaitForExit returns false after 30 seconds, which fails the test before ExitCode
                // is read; that value exists only once the process has ended.
                Assert.True(run.WaitForExit(30000), "the generator did not finish");
                Assert.True(run.ExitCode == 0, run.StandardError.ReadToEnd());
            }

            foreach (var file in new[] { "Scenes/Splash.json", "Scenes/Home.json", "Scenes/Game.json", "Resources/Anim/ShellPopup.json", "Resources/Anim/ShellProgressNode.json" })
            {
                // The texts must match exactly, so even a change of spacing or line endings
                // counts. Assert.True is used for its message, which names the file and the script
                // to run.
                Assert.True(
                    File.ReadAllText(Path.Combine(output, "content", file)) == File.ReadAllText(Path.Combine(content!, file)),
                    "content/" + file + " is not what tools/scenes/shell_scenes.py writes; re-run it");
            }
        }
        finally
        {
            // The generator may have failed before writing anything, and deleting a folder that
            // does not exist would throw.
            if (Directory.Exists(output))
            {
                Directory.Delete(output, true);
            }
        }
    }
}
