/*
 * Runs one long scenario for each named case of damaged input. A Seed writes the database or
 * remote file first, then the game boots on that folder, passes splash and home, starts the first
 * level and wins it, and a Run gives the case's Check its view of the result. Arrange therefore
 * acts before the store is opened, and Check normally sees the state after the win: level 0 with
 * three stars and level 1 unlocked. A theme without level buttons ends the scenario at home, where
 * its Check runs instead.
 */
using Engine2D;
using Game.Tests.Level;
using Sdk.Firebase.RemoteConfig;

namespace Game.Tests.Shell;

/// <summary>
/// Faulty saved data and faulty remote values, met by a real start: the SQLite store in a temporary data folder, the
/// scenes from content/, splash, home, the first level's button and the level won. Every case ends playable, and
/// what was valid in the saved data is still there.
/// </summary>
public sealed class BadInputTests : IDisposable
{
    /// <summary>
    /// Members only, without braces, so that a case can place them in front of its own. Starting
    /// the game counts one more day, which is why checks expect DayPlayed 5.
    /// </summary>
    private const string Returning = "\"LastTimePlay\":\"-8584353748854775808\",\"DayPlayed\":4";
    /// <summary>
    /// The test framework builds a new instance for each case, so the cases never share a folder.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("pindle-bad-input").FullName;
    private GameHost? game;

    public void Dispose()
    {
        game?.Dispose();
        // The store holds the database in this folder, so it is closed before the folder is
        // deleted.
        game?.World.Preferences.Dispose();
        LocalizationManager.Dictionary = new();
        LocalizationManager.Language = "English";
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>One kind of bad input: what the data folder holds before the start, and what must hold after the win.</summary>
    public sealed record Case(Action<Seed> Arrange, Action<Run> Check)
    {
        /// <summary>The store opens as it does when the folder cannot be written.</summary>
        public bool FolderReadOnly { get; init; }

        /// <summary>The fetch keeps the latency the data folder asked for (else it answers at once).</summary>
        public bool KeepsLatency { get; init; }
    }

    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["garbage database"] = new(
            s => s.WriteDatabaseFile("these bytes were never a database; a backup tool wrote over the file"u8.ToArray()),
            r =>
            {
                Assert.False(r.Store.IsPersistent);
                // Nothing could be read, so the player starts as new; level 1 is open because the
                // scenario has just won level 0.
                Assert.Equal(new[] { 0, 1 }, r.Player.ListLevelUnlocked);
                r.DatabaseFileIsUnchanged();
            }),
        ["truncated database"] = new(
            s =>
            {
                // The 200 padding values of 200 characters add about 40,000 characters, so that
                // cutting the file in half removes a good part of its contents.
                s.Record("{" + Returning + ",\"DicCompletedLevel\":{\"0\":3},\"ListLevelUnlocked\":[0,1]}", padKeys: 200);
                s.TruncateDatabaseFile();
            },
            r =>
            {
                Assert.False(r.Store.IsPersistent);
                r.DatabaseFileIsUnchanged();
            }),
        ["read-only database"] = new(
            s => s.Record("{" + Returning + ",\"DicCompletedLevel\":{\"0\":1,\"1\":2},\"ListLevelUnlocked\":[0,1,2],\"hint\":7}"),
            r =>
            {
                Assert.False(r.Store.IsPersistent);
                Assert.Equal(new[] { 0, 1, 2 }, r.Player.ListLevelUnlocked);
                // The win raises level 0 from one star to three; the two stars of level 1 and the
                // seven hints come from the record, which is still readable although nothing can
                // be saved.
                Assert.Equal((3, 2, 7), (r.Manager.GetLevelStar(0), r.Manager.GetLevelStar(1), r.Player.hint));
                Assert.Equal(5, r.Player.DayPlayed);
                r.DatabaseFileIsUnchanged();
            })
        {
            FolderReadOnly = true,
        },
        ["invalid JSON record"] = new(
            s => s.Record("{\"LastTimePlay\":\"-8584353748854775808\",\"hint\": oops"),
            r =>
            {
                Assert.Equal(new[] { 0, 1 }, r.Player.ListLevelUnlocked);
                // The unreadable text is kept character for character under a backup key, while
                // play goes on with a new record.
                Assert.Equal("{\"LastTimePlay\":\"-8584353748854775808\",\"hint\": oops", r.Backup());
            }),
        ["10 MB record"] = new(
            s => s.Record("{" + Returning + ",\"notes\":\"" + new string('n', 10 << 20) + "\",\"DicCompletedLevel\":{\"0\":2,\"1\":3},\"ListLevelUnlocked\":[0,1,2]}"),
            r =>
            {
                Assert.Equal(new[] { 0, 1, 2 }, r.Player.ListLevelUnlocked);
                Assert.Equal((3, 3), (r.Manager.GetLevelStar(0), r.Manager.GetLevelStar(1)));
                // The record held a member of 10,485,760 characters that the player model does not
                // know. Progress survives, and the record saved after the win no longer carries
                // that member.
                Assert.True(r.StoredRecord.Length < 1000, "the unknown member is not saved again");
            }),
        ["missing language"] = new(
            s => s.Text("Language", string.Empty),
            r =>
            {
                Assert.Equal(string.Empty, Preferences.GetString("Language"));
                Assert.Equal(1, r.Logged("Language not found: "));
            }),
        ["unknown stored language"] = new(
            s => s.Text("Language", "Klingon"),
            r =>
            {
                // The unknown name stays stored as it was; only the lookups turn to English.
                Assert.Equal("Klingon", Preferences.GetString("Language"));
                Assert.Equal(1, r.Logged("Language not found: Klingon"));
                Assert.Equal(LocalizationManager.LocalizeByEn("UI.Level"), LocalizationManager.Localize("UI.Level"));
            }),
        ["invalid remote JSON"] = new(
            s => s.RemoteFile("{ \"values\": { \"time_loading_popup\": 2, "),
            r =>
            {
                Assert.Equal(1, r.LoggedStart("[RemoteConfig] could not read the local server file"));
                // The fetch still counts as a success: the broken file merely supplies no values,
                // so the loading time stays at its default 3 and does not become the 2 written in
                // it.
                Assert.True(r.Remote.CheckGetRemoteSuccess());
                Assert.Equal(3, r.Remote.time_loading_popup);
            }),
        ["wrong remote types"] = new(
            s => s.RemoteValues("\"level_show_rate\": 4, \"show_rate_on_off\": \"sometimes\", \"time_loading_popup\": 2"),
            r =>
            {
                Assert.False(r.Remote.CheckGetRemoteSuccess());
                // Reading stops at the first value of the wrong type. The rate read before it is
                // kept as 4, the bad one stays true, and the loading time, read later, stays 3
                // although the file says 2.
                Assert.Equal((4, true, 3), (r.Remote.level_show_rate, r.Remote.show_rate_on_off, r.Remote.time_loading_popup));
                Assert.Equal(1, r.LoggedStart("Remote config: reading stopped at \"show_rate_on_off\""));
                // A failed read must not hold up the start of the SDKs.
                Assert.True(r.Remote.CheckInitSDK());
            }),
        ["null list in the record"] = new(
            s => s.Record("{" + Returning + ",\"DicCompletedLevel\":{\"0\":2,\"1\":3},\"ListLevelUnlocked\":null}"),
            r =>
            {
                Assert.Equal(new[] { 0, 1 }, r.Player.ListLevelUnlocked);
                // Only the null member is lost: level 1 keeps its three stars, and the win lifts
                // level 0 from two to three.
                Assert.Equal((3, 3), (r.Manager.GetLevelStar(0), r.Manager.GetLevelStar(1)));
                Assert.Equal(1, r.LoggedStart("Preferences: in the record 'PlayerData', ListLevelUnlocked could not be read"));
                Assert.Contains("\"ListLevelUnlocked\":null", r.Backup());
            }),
        ["null object in the record"] = new(
            s => s.Record("{" + Returning + ",\"DicCompletedLevel\":null,\"ListLevelUnlocked\":[0,1,2],\"hint\":6}"),
            r =>
            {
                Assert.Equal(new[] { 0, 1, 2 }, r.Player.ListLevelUnlocked);
                Assert.Equal(6, r.Player.hint);
                Assert.Equal(1, r.LoggedStart("Preferences: in the record 'PlayerData', DicCompletedLevel could not be read"));
            }),
        ["opened list lacking level 0"] = new(
            s => s.Record("{" + Returning + ",\"DicCompletedLevel\":{\"0\":3},\"ListLevelUnlocked\":[1,2]}"),
            r =>
            {
                // The record opened levels 1 and 2 only. Level 0 is put back, as without it the
                // first level could not be started.
                Assert.Equal(new[] { 0, 1, 2 }, r.Player.ListLevelUnlocked);
                Assert.Equal(1, r.LoggedStart("PlayerData: the stored record opened level 0 again"));
            }),
        ["wrongly typed field"] = new(
            s => s.Record("{" + Returning + ",\"DicCompletedLevel\":{\"0\":1,\"1\":2},\"ListLevelUnlocked\":[0,1,2],\"hint\":\"many\",\"ads_inter\":12}"),
            r =>
            {
                Assert.Equal(new[] { 0, 1, 2 }, r.Player.ListLevelUnlocked);
                Assert.Equal((3, 2), (r.Manager.GetLevelStar(0), r.Manager.GetLevelStar(1)));
                // Just the bad member falls back, hint to 3; the ad count of 12 beside it is kept,
                // and the day count moves from 4 to 5 as usual.
                Assert.Equal((3, 12, 5), (r.Player.hint, r.Player.ads_inter, r.Player.DayPlayed));
                Assert.Contains("\"hint\":\"many\"", r.Backup());
                Assert.Equal(1, r.LoggedStart("Preferences: in the record 'PlayerData', hint could not be read"));
            }),
        ["stars out of range"] = new(
            s => s.Record("{" + Returning + ",\"DicCompletedLevel\":{\"0\":2147483647,\"1\":2147483647,\"2\":3,\"3\":3,\"4\":-5,\"5\":3},\"ListLevelUnlocked\":[0,1,2,3,4,5]}"),
            r =>
            {
                // Levels 0 and 1 come down to 3 and level 4 goes from -5 up to 0, so the sum is
                // 3+3+3+3+0+3 = 15. Added as stored, the two largest values alone would exceed a
                // 32-bit integer.
                Assert.Equal(15, r.Manager.GetTotalStar());
                Assert.Equal(0, r.Manager.GetLevelStar(4));
                Assert.True(r.Manager.CheckUnlockLevel(6), "the star-gated level opens with 15 stars");
                Assert.Equal(1, r.LoggedStart("PlayerData: the stored record brought the stars of 3 level(s) into 0 to 3"));
            }),
        ["opened level below 0"] = new(
            s => s.Record("{" + Returning + ",\"DicCompletedLevel\":{\"0\":3},\"ListLevelUnlocked\":[0,-1,1,-2147483648]}"),
            r =>
            {
                // Both negative entries, -1 and the lowest 32-bit integer, are dropped, and the
                // valid ones keep their order.
                Assert.Equal(new[] { 0, 1 }, r.Player.ListLevelUnlocked);
                Assert.Equal(1, r.LoggedStart("PlayerData: the stored record dropped 2 opened level(s) below 0"));
            }),
        ["remote number too large for its field"] = new(
            s => s.RemoteValues("\"inter_ad_capping_time\": 45, \"time_loading_popup\": 99999999999, \"bonus_hint_on_off\": false"),
            r =>
            {
                Assert.False(r.Remote.CheckGetRemoteSuccess());
                // 99999999999 is above 2147483647, the 32-bit limit, and is treated like a wrong
                // type: 45 was read before it and is kept, and the hint switch after it stays true
                // although the file says false.
                Assert.Equal((45, 3, true), (r.Remote.inter_ad_capping_time, r.Remote.time_loading_popup, r.Remote.bonus_hint_on_off));
                Assert.Equal(1, r.LoggedStart("Remote config: reading stopped at \"time_loading_popup\""));
            }),
        ["loading time too long"] = new(
            s => s.RemoteValues("\"time_loading_popup\": 3000, \"bonus_hint_on_off\": false"),
            r =>
            {
                Assert.True(r.Remote.CheckGetRemoteSuccess());
                // Unlike a value that cannot be read, one out of range is only replaced: 3000
                // gives way to 3, and reading goes on to the hint switch, which does become false.
                Assert.Equal((3, false), (r.Remote.time_loading_popup, r.Remote.bonus_hint_on_off));
                Assert.Equal(1, r.LoggedStart("Remote config: time_loading_popup 3000 s is outside 0 to 10 s"));
            }),
        ["negative loading time"] = new(
            s => s.RemoteValues("\"time_loading_popup\": -2"),
            r =>
            {
                Assert.True(r.Remote.CheckGetRemoteSuccess());
                Assert.Equal(3, r.Remote.time_loading_popup);
                Assert.Equal(1, r.LoggedStart("Remote config: time_loading_popup -2 s is outside 0 to 10 s"));
            }),
        ["unknown theme"] = new(
            s => s.RemoteValues("\"android_theme\": 7"),
            r =>
            {
                // The odd number is reported but kept, so the home screen shows the second theme
                // and the scenario ends there.
                Assert.Equal(7, ThemeManager.Instance.currentTheme);
                Assert.Equal(1, r.LoggedStart("Remote config: android_theme 7 is neither 0 nor 1"));
            }),
        ["remote latency of 1e300 s"] = new(
            s => s.RemoteFile("{ \"latencySeconds\": 1e300, \"values\": { \"time_loading_popup\": 2 } }"),
            r =>
            {
                // The requested delay is cut to the server's maximum, and the start must not wait
                // for it.
                Assert.Equal(RemoteConfigServer.MaxLatency, FirebaseRemoteConfig.DefaultInstance.Server.Latency);
                Assert.Equal(1, r.LoggedStart("[RemoteConfig] latencySeconds 1E+300 in "));
                Assert.True(r.Remote.CheckInitSDK(), "the home screen starts the ads while the fetch is still out");
            })
        {
            KeepsLatency = true,
        },
        ["remote latency of 60 days"] = new(
            s => s.RemoteFile("{ \"latencySeconds\": 5184000 }"),
            r =>
            {
                // 5184000 seconds are 60 days (60 x 86400), also cut to the maximum. This file has
                // no values member, so the latency is all it sets.
                Assert.Equal(RemoteConfigServer.MaxLatency, FirebaseRemoteConfig.DefaultInstance.Server.Latency);
                Assert.Equal(1, r.LoggedStart("[RemoteConfig] latencySeconds 5184000 in "));
            })
        {
            KeepsLatency = true,
        },
    };

    /// <summary>
    /// The theory receives names instead of Case objects, since a string can be shown and run as a
    /// test of its own while delegates cannot be serialised.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Bad_input_at_start_still_plays_level_one_to_its_win_and_keeps_what_was_valid(string name)
    {
        var bad = Cases[name];
        var seed = new Seed(folder);
        bad.Arrange(seed);
        // Taken before the game opens the store, so the later comparison covers anything the
        // start, the play or the win might write.
        var databaseBefore = seed.DatabaseBytes();

        var store = SqlitePreferenceStore.Open(folder, SqlitePreferenceStore.DefaultFileName, bad.FolderReadOnly);
        game = new GameHost(store);
        var world = game.World;
        // Set before Boot, because the local remote-config file is looked up in this folder during
        // the start.
        world.Device.PersistentDataPath = folder;
        world.Assets.UseSceneFiles();
        UiSystems.Install(world);
        MotionSystems.Install(world);
        // Emptied so that the texts are loaded from the game's own table and not left over from
        // another test.
        LocalizationManager.Dictionary = new();
        var loads = new List<(string Scene, double Time)>();
        // Subscribed before Boot to note the time of each scene load; the last load of Game is
        // measured against the tap further down.
        world.Scenes.SceneLoaded += (scene, _) => loads.Add((scene.Name, world.Time.UnscaledTime));

        game.Host.Boot("Splash", typeof(GameAssembly).Assembly);
        var remote = FirebaseRemoteConfigManager.Instance;

        // This run is about the record, not the ads: interstitials are switched off remotely.
        FirebaseRemoteConfig.DefaultInstance.Server.Values["inter_ad_on_off"] = "false";
        if (!bad.KeepsLatency)
        {
            // Set after Boot, as the start reads the local file, and that may bring a latency of
            // its own.
            FirebaseRemoteConfig.DefaultInstance.Server.Latency = TimeSpan.Zero;
            game.Host.Step();

            // MAX starts first (its start-up latency runs in frames), then analytics, whose dependency check hands
            // over from a worker thread after its real-time delay; the store's start then runs in frames.
            game.Host.RunUntil(Sdk.AppLovinMax.MaxSdk.IsInitialized, 2);
            game.PassDependencyCheck();
            Assert.True(remote.IsRemoteConfigStarted);
            game.Host.RunUntil(() => remote.CheckInitSDK(), 2);
        }

        // A later launch shows the app-open card on the splash; the player closes it and home follows.
        game.Host.RunUntil(() => SceneManager.GetActiveScene().Name == "Home" || Sdk.Ads.AdsStandIn.Of(world)!.Views.Cards.Count > 0, 6);
        // Loops over a copy, so that closing a card cannot disturb the loop if the list changes.
        foreach (var card in Sdk.Ads.AdsStandIn.Of(world)!.Views.Cards.ToList())
        {
            Sdk.Ads.AdsStandIn.Of(world)!.Views.Close(card, report: true);
        }

        game.Host.RunUntil(() => SceneManager.GetActiveScene().Name == "Home", 6);
        game.Host.RunSeconds(0.5f);
        var run = new Run(game, store, seed, databaseBefore);
        // None is allowed here, for the theme without level buttons, but two buttons for level 0
        // would throw.
        var first = EngineObject.FindObjectsOfType<LevelUIItem>().SingleOrDefault(b => b.Level == 0);
        if (first == null && ThemeManager.Instance.currentTheme != 0)
        {
            // The second theme's level buttons are not built yet; its home screen is as far as a player gets.
            Assert.True(EngineObject.FindObjectsOfType<ThemeController>().Single().theme1!.ActiveInHierarchy);
            bad.Check(run);
            return;
        }

        Assert.NotNull(first);
        ScrollIntoView(first.GameObject);
        var tapped = world.Time.UnscaledTime;
        game.Host.Tap(ContentLevelHost.ScreenOfUi(first.GameObject));
        game.Host.RunUntil(() => LevelController.HasInstance && LevelController.Instance.GetLevel() != null, 14);
        // Proves that the loading time in force is the one used. With the default 3, the Game
        // scene must load between 2.9 and 3.3 seconds after the tap, so a rejected 3000 or -2
        // would show up here.
        Assert.InRange(loads.Last(l => l.Scene == "Game").Time - tapped, remote.time_loading_popup - 0.1, remote.time_loading_popup + 0.3);
        game.Host.RunSeconds(1f);

        var clock = LevelController.Instance.GetLevel()!.GetComponentsInChildren<ObjectClickAble>()[0];
        // One tap on the level's first clickable object is enough to win it; the seconds that
        // follow let the win screen appear.
        game.Host.Tap(ContentLevelHost.ScreenOf(clock.Transform.Position));
        game.Host.RunSeconds(4f);
        Assert.True(GameUIPindleController.Instance.winNode!.ActiveInHierarchy, "level 1 is won");
        // The message above counts levels from one, the data from zero: level 1 there is index 0
        // here, and its win opens index 1.
        Assert.Equal(3, PlayerDataManager.Instance.GetLevelStar(0));
        Assert.Contains(1, PlayerDataManager.Instance.PlayerData.ListLevelUnlocked);
        Assert.Empty(game.Host.Failures);
        // Comes last because the expected values include the win, for example level 0 raised to
        // three stars.
        bad.Check(run);
    }

    /// <summary>Drags the list that holds a button, as a player would, until the button sits inside its view.</summary>
    private void ScrollIntoView(GameObject button)
    {
        var scroll = button.GetComponentInParent<ScrollRect>();
        if (scroll == null)
        {
            return;
        }

        // A list without a viewport of its own is measured by its whole rectangle.
        var view = (scroll.Viewport ?? (RectTransform)scroll.Transform).GameObject;
        for (var i = 0; i < 8; i++)
        {
            var (viewLow, viewHigh) = ScreenSpan(view);
            var (low, high) = ScreenSpan(button);
            // The whole button has to fit inside the view, so one taller than the view would end
            // in the failure below.
            if (low >= viewLow && high <= viewHigh)
            {
                return;
            }

            var from = ContentLevelHost.ScreenOfUi(view);
            // The distance between the two centres, at most 300 pixels per swipe. With a view from
            // 200 to 1000 and a button from -400 to -300, it is 600 - (-350) = 950, so the swipe
            // goes up by 300 and the next round measures again.
            var by = Math.Clamp(((viewLow + viewHigh) / 2) - ((low + high) / 2), -300, 300);
            game!.Host.Swipe(from, from + new System.Numerics.Vector2(0, by), 0.3f);
            game.Host.RunSeconds(1f);
        }

        Assert.Fail("the first level's button never came into view");
    }

    /// <summary>The lowest and highest screen y of a UI object's rectangle (the home canvas draws in screen pixels).</summary>
    private static (float Low, float High) ScreenSpan(GameObject ui)
    {
        var corners = new System.Numerics.Vector3[4];
        ((RectTransform)ui.Transform).GetWorldCorners(corners);
        // Two opposite corners are enough for the span; Min and Max make it independent of which
        // one lies higher.
        return (Math.Min(corners[0].Y, corners[2].Y), Math.Max(corners[0].Y, corners[2].Y));
    }

    /// <summary>Writes the data folder as the case finds it: the database, its values, the local remote values.</summary>
    public sealed class Seed(string folder)
    {
        public string Folder => folder;

        public string DatabasePath => Path.Combine(folder, SqlitePreferenceStore.DefaultFileName);

        /// <summary>A returning player's start: the first launch is behind them, with the record given.</summary>
        public void Record(string json, int padKeys = 0) => Write(store =>
        {
            // Written along with the record so that the start is not taken for a first launch,
            // which Text on its own does not do.
            store.SetInt(SplashLoading.FirstTimePlayKey, 1);
            store.SetString(PlayerDataManager.PlayerDataKey, json);
            for (var i = 0; i < padKeys; i++)
            {
                store.SetString("pad" + i, new string('p', 200));
            }
        });

        public void Text(string key, string value) => Write(store => store.SetString(key, value));

        public void WriteDatabaseFile(byte[] bytes) => File.WriteAllBytes(DatabasePath, bytes);

        /// <summary>Cuts the file to half its length, as a full disk or a lost write leaves it.</summary>
        public void TruncateDatabaseFile()
        {
            // Needs a database written beforehand, as opening in this mode throws when there is no
            // file.
            using var file = File.Open(DatabasePath, FileMode.Open);
            file.SetLength(file.Length / 2);
        }

        public void RemoteFile(string text) => File.WriteAllText(Path.Combine(folder, GameAssembly.RemoteConfigFile), text);

        /// <summary>
        /// Takes bare members: "android_theme": 7 becomes { "values": { "android_theme": 7 } }.
        /// RemoteFile is for cases that need broken JSON or a latency.
        /// </summary>
        public void RemoteValues(string members) => RemoteFile("{ \"values\": { " + members + " } }");

        /// <summary>
        /// Null means that the case wrote no database, as with those that only supply remote
        /// values.
        /// </summary>
        public byte[]? DatabaseBytes() => File.Exists(DatabasePath) ? File.ReadAllBytes(DatabasePath) : null;

        private void Write(Action<IPreferenceStore> write)
        {
            using var store = SqlitePreferenceStore.Open(folder);
            // A store that does not persist would accept the values and lose them, and the case
            // would then test an empty folder.
            Assert.True(store.IsPersistent);
            write(store);
        }
    }

    /// <summary>What a case looks at once level 1 is won.</summary>
    public sealed class Run(GameHost game, IPreferenceStore store, Seed seed, byte[]? databaseBefore)
    {
        public IPreferenceStore Store => store;

        public PlayerDataManager Manager => PlayerDataManager.Instance;

        public PlayerDataModel Player => Manager.PlayerData;

        public FirebaseRemoteConfigManager Remote => FirebaseRemoteConfigManager.Instance;

        /// <summary>
        /// Read through the running game's preferences, so it gives the record as saved after the
        /// win and not the seeded text.
        /// </summary>
        public string StoredRecord => Preferences.GetString(PlayerDataManager.PlayerDataKey);

        public int Logged(string message) => game.Count(message);

        public int LoggedStart(string prefix)
        {
            // Locked because messages may be added from a worker thread while they are counted.
            lock (game.Messages)
            {
                return game.Messages.Count(m => m.StartsWith(prefix, StringComparison.Ordinal));
            }
        }

        /// <summary>The text kept under the record's one backup key.</summary>
        public string Backup()
        {
            var keys = new List<string>();
            store.GetKeys(keys);
            // Fails on no backup as well as on a second one, so one bad record must leave exactly
            // one copy.
            var backup = Assert.Single(keys, k => k.StartsWith(PlayerDataManager.PlayerDataKey + "_corrupt_", StringComparison.Ordinal));
            return Preferences.GetString(backup);
        }

        public void DatabaseFileIsUnchanged()
        {
            // Without this, a case that never wrote a database would pass, since two nulls compare
            // as equal.
            Assert.NotNull(databaseBefore);
            Assert.Equal(databaseBefore, seed.DatabaseBytes());
        }
    }
}
