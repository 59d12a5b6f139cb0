/*
 * Plays the real game content through taps and compares the analytics log file with an exact
 * expected list. A GameHost stands for one process and the preference store for the device, so
 * disposing the host and building another on the same store acts as an app restart. A test boots
 * at the splash or in its own scene, drives the game by screen position and simulated time, then
 * flushes the log and reads it back. Levels are zero-based in the game objects and one-based in
 * the logged events.
 */
using System.Text.RegularExpressions;
using Engine2D;
using Game.Tests.Level;
using Newtonsoft.Json.Linq;
using Sdk.Firebase;

namespace Game.Tests.Analytics;

/// <summary>The whole game from content/, started at the splash, read back from the live-ops event log file.</summary>
public sealed class AnalyticsFlowTests : IDisposable
{
    // The device: its preferences outlive a process.
    private readonly MemoryPreferenceStore device = new();
    /// <summary>
    /// Replaced in the middle of the restart test, which disposes the old host first; Dispose then
    /// handles whichever host is current.
    /// </summary>
    private GameHost game;

    public AnalyticsFlowTests()
    {
        game = NewProcess();
    }

    public void Dispose() => game.Dispose();

    // Durations depend on how many frames each step takes; the table checks their presence, not their value.
    public static readonly string[] FirstSession =
    {
        "loading_complete duration=* is_first_open=1",

        // The ads module's first loads, one per MAX interstitial unit, and the home screen's banner, which is paid.
        "ads_inter_load",
        "ads_inter_load",
        "ad_impression level=1 ad_platform=Applovin ad_source=AppLovin ad_unit_name=local-max-banner-1 ad_format=BANNER currency=USD placement=banner network_name=AppLovin mediation=ApplovinMax revenue=0.0002 value=0.0002",
        "ad_impresion_metric total_impression=1",
        "level_start level=1 play_count=1",
        "level_progress level=1 status=start play_count=1 duration=* progress=0",
        "level_complete level=1 star=3 duration=* total_failed_count=0 first_win_failed_count=0",
        "level_progress level=1 status=complete play_count=1 duration=* progress=100 star=3",
        "level_ended level=1 duration=* win=1",
        "level_start level=2 play_count=1",
        "level_progress level=2 status=start play_count=1 duration=* progress=0",
        "level_fail level=2 play_count=1 duration=* fail_reason=lv1_cake progress=0",
        "level_progress level=2 status=fail play_count=1 duration=* progress=0 fail_reason=lv1_cake",
        "level_ended level=2 duration=* win=0",
        "level_start level=2 play_count=2",
        "level_progress level=2 status=start play_count=2 duration=* progress=0",

        // Home again offers the ad-free session, whose video button counts as a reward offer.
        "ads_reward_offer level=2 placement=remove_ads",
    };

    private GameHost NewProcess()
    {
        // Passing the shared store is what carries preferences from one host to the next.
        var host = new GameHost(device);
        host.World.Assets.UseSceneFiles();
        return host;
    }

    private HeadlessHost Host => game.Host;

    private void Tap(GameObject ui) => Host.Tap(ContentLevelHost.ScreenOfUi(ui));

    /// <summary>
    /// A replay loads a level with the same levelID, so the caller passes the old level as
    /// previous; without it the wait could end at once on the level being replaced. The extra
    /// second lets the new level run before it is tapped.
    /// </summary>
    private LevelBase WaitForLevel(int index, LevelBase? previous = null)
    {
        Host.RunUntil(() => LevelController.HasInstance && LevelController.Instance.GetLevel() is { } level && level.levelID == index && level != previous, 8);
        Host.RunSeconds(1f);
        return LevelController.Instance.GetLevel()!;
    }

    /// <summary>
    /// Searches inactive children as well, and throws when no object has the name.
    /// </summary>
    private static GameObject Named(LevelBase level, string name) =>
        level.GetComponentsInChildren<Transform>(true).First(t => t.GameObject.Name == name).GameObject;

    private void StartAtTheSplash()
    {
        Host.Boot("Splash", typeof(GameAssembly).Assembly);
        Host.RunUntil(() => SceneManager.GetActiveScene().Name == "Home", 8);
        Host.RunSeconds(0.5f);
    }

    /// <summary>The events of the file, each as its name and parameters, durations masked.</summary>
    private List<string> LoggedEvents(out List<JObject> lines)
    {
        // Flushed first, so that events still queued for writing are in the file when it is read.
        game.Firebase.EventLog!.Flush();
        lines = File.ReadAllLines(game.Firebase.EventLog.Path).Select(FirebaseStandInTests.Parse).ToList();
        return lines.Where(l => (string)l["kind"]! == "event").Select(l =>
        {
            // Gives "name key=value key=value" with parameters in file order. The invariant
            // culture keeps the decimal point, as in revenue=0.0002, on any machine.
            var text = (string)l["name"]! + string.Concat(((JObject)l["parameters"]!).Properties().Select(p => " " + p.Name + "=" + ((JValue)p.Value).ToString(System.Globalization.CultureInfo.InvariantCulture)));
            // Turns "duration=3.25" into "duration=*" and leaves other numbers exact.
            return Regex.Replace(text, @"duration=[0-9.E+-]+", "duration=*");
        }).ToList();
    }

    [Fact]
    public void A_first_session_logs_its_levels_exactly_and_the_next_process_is_no_first_open()
    {
        StartAtTheSplash();
        // Level 0 here is the one logged as level=1.
        Tap(EngineObject.FindObjectsOfType<LevelUIItem>().Single(b => b.Level == 0).GameObject);
        var first = WaitForLevel(0);
        Host.Tap(ContentLevelHost.ScreenOf(first.GetComponentsInChildren<ObjectClickAble>()[0].Transform.Position));
        Host.RunSeconds(4f);
        var hud = GameUIPindleController.Instance;
        Assert.True(hud.winNode!.ActiveInHierarchy);

        Tap(hud.winNode.GetComponentInChildren<BTNNextLevel>()!.GameObject);
        var second = WaitForLevel(1);
        // Tapping the dog opens a choice, and the button at index 1 is the losing one: it leads to
        // the lose screen and to fail_reason=lv1_cake in the log.
        Host.Tap(ContentLevelHost.ScreenOf(Named(second, "Dog").Transform.Position));
        Host.RunSeconds(0.5f);
        Tap(SelectHandlePindleChoise.Instance.listBtnSelectHandle[1].GameObject);
        Host.RunSeconds(7f);
        hud = GameUIPindleController.Instance;
        Assert.True(hud.loseNode!.ActiveInHierarchy);

        Tap(hud.loseNode.GetComponentInChildren<BTNReplay>()!.GameObject);
        // The replayed level has index 1 again, so the finished one is passed to be told apart.
        WaitForLevel(1, second);
        Tap(EngineObject.FindObjectsOfType<BTNBackHome>().Single().GameObject);
        Host.RunUntil(() => SceneManager.GetActiveScene().Name == "Home", 8);
        Host.RunSeconds(0.5f);

        var events = LoggedEvents(out var lines);
        // Compared by hand so that a failure prints the whole log, not just the first difference.
        Assert.True(FirstSession.SequenceEqual(events), "logged:\n" + string.Join("\n", events));
        // The durations were masked for the comparison, so this checks that the real ones are
        // above zero.
        Assert.All(lines.Where(l => (string)l["name"]! == "level_ended"), l => Assert.True((double)l["parameters"]!["duration"]! > 0));
        Assert.All(lines, l => Assert.Null(l["warnings"]));
        Assert.Contains(lines, l => (string)l["kind"]! == "user_property" && (string)l["name"]! == "current_level" && (string)l["value"]! == "2");
        Assert.Empty(Host.Failures);

        // The old host goes before the new one starts on the same preferences. The remembered
        // first run then shows as is_first_open=0, and the exact match means that no line of the
        // first session is read again.
        game.Dispose();
        game = NewProcess();
        StartAtTheSplash();
        Assert.Equal(new[] { "loading_complete duration=* is_first_open=0" }, LoggedEvents(out _));
    }

    [Fact]
    public void The_crash_test_leaves_five_fatal_crash_records()
    {
        Host.AddScene("Crash", _ => new GameObject("FirebaseCrashTest").AddComponent<FirebaseCrashTest>());
        Host.Boot("Crash", typeof(GameAssembly).Assembly);
        game.StartAnalytics();
        // The crash component throws on purpose; the frames must go on running after each
        // exception.
        Host.ThrowOnCallbackFailure = false;
        // The crashes come every 60 frames up to frame 300, so the other 300 frames show that no
        // sixth follows.
        Host.RunFrames(600);

        var crashes = game.Firebase.Records.Where(r => r.Kind == FirebaseRecordKind.Crash).ToList();
        Assert.Equal(5, crashes.Count);
        Assert.All(crashes, c => Assert.Equal(("Test exception; please ignore", true), (c.Value, c.Fatal)));
        Assert.Equal(new[] { 60, 120, 180, 240, 300 }, crashes.Select(c => c.Frame));
        game.Firebase.EventLog!.Flush();
        Assert.Equal(5, File.ReadAllLines(game.Firebase.EventLog.Path).Count(l => l.Contains("\"kind\":\"crash\"", StringComparison.Ordinal)));
    }
}
