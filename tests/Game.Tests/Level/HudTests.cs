/*
 * Checks what the HUD does when a level ends: the picture taken for the lose panel, the rating
 * popup, the request for an ad, the stars on the win panel and the size of the title. The scene
 * comes from LevelFixture, whose panels are bare nodes, so a test adds the components it needs
 * before it shows a panel. Captures go to a recording port that keeps the pixel band and the
 * sources drawn. The panels open after a delay, so tests call ShowWin or ShowLose, or lose through
 * the controller, and run a little over 2 seconds before looking.
 */
using Corvane;
using Engine2D;

namespace Game.Tests.Level;

public sealed class HudTests : IDisposable
{
    private readonly LevelFixture f = new();

    public void Dispose() => f.Dispose();

    private sealed class RecordingCapture : IScreenCapturePort
    {
        public List<RectInt> Bands { get; } = new();

        /// <summary>What drew into the frames captured.</summary>
        public List<EngineObject?> Drawn { get; } = new();

        public bool Fail { get; set; }

        /// <summary>
        /// Failing comes before anything is recorded, so a failed capture leaves both lists empty.
        /// The returned texture has the size of the band, which lets a test recognise it in the
        /// panel's sprite.
        /// </summary>
        public Texture2D ReadPixels(DrawList frame, RectInt pixels, bool withAlpha)
        {
            if (Fail)
            {
                throw new InvalidOperationException("no back buffer");
            }

            Bands.Add(pixels);
            foreach (var command in frame.Commands)
            {
                Drawn.Add(command.Source);
            }

            return new Texture2D(pixels.Width, pixels.Height);
        }
    }

    /// <summary>
    /// Gives a node a small sprite so that it adds a draw command. The renderer returned is the
    /// object to look for among the recorded sources.
    /// </summary>
    private static SpriteRenderer Drawing(GameObject on)
    {
        var renderer = on.AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.Create(new Texture2D(8, 8), new System.Numerics.Vector2(0.5f, 0.5f));
        return renderer;
    }

    /// <summary>
    /// The port belongs to the world's render context, so it has to be put in place before the
    /// action that captures.
    /// </summary>
    private RecordingCapture InstallCapture()
    {
        var capture = new RecordingCapture();
        RenderContext.For(f.Game.World).ScreenCapture = capture;
        return capture;
    }

    /// <summary>
    /// The band is centred on the content, at 96 pixels per world unit. In a 540 by 960 view the
    /// centre is 480, so the bottom is 480 - 270 = 210. At 4.8 the centre is about 941 and the
    /// bottom would be 671, so it is held at 960 - 540 = 420; at -4.8 it is held at 0. A view 960
    /// wide and 540 high cuts the band to 540.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 540, 210)]
    [InlineData(540, 960, 4.8f, 540, 420)]
    [InlineData(540, 960, -4.8f, 540, 0)]
    [InlineData(960, 540, 0f, 540, 0)]
    public void The_lose_band_is_as_high_as_the_screen_is_wide_and_stays_on_screen(int w, int h, float centreY, int bandHeight, int bottom)
    {
        f.Game.World.ScreenWidth = w;
        f.Game.World.ScreenHeight = h;
        var capture = InstallCapture();
        var content = new GameObject("Content");
        content.Transform.Position = new System.Numerics.Vector3(0, centreY, 0);
        f.Controller.RegisterContentLevelNode(content);
        var panel = f.LoseNode.AddComponent<LoseUIControl>();
        panel.screenShotImage = new GameObject("Shot").AddComponent<Image>();
        f.Hud.ShowLose();

        // No frame has run since ShowLose, so the capture happens inside that call. The count is
        // checked again after the panel opens, to show that no second capture follows.
        Assert.Equal(new RectInt(0, bottom, w, bandHeight), Assert.Single(capture.Bands));
        Assert.Equal(w, panel.screenShotImage.Sprite!.Texture.Width);
        f.Host.RunSeconds(2.1f);
        Assert.True(f.LoseNode.ActiveSelf);
        Assert.Single(capture.Bands);
    }

    [Fact]
    public void The_lose_band_shows_the_level_as_it_was_lost_without_the_lose_effect_or_the_panel()
    {
        var capture = InstallCapture();
        new GameObject("Main Camera").AddComponent<Camera>().Tag = "MainCamera";
        var level = Drawing(f.Level);
        var effect = Drawing(f.Hud.fxLoseNode!);
        var panelArt = Drawing(f.LoseNode);
        var panel = f.LoseNode.AddComponent<LoseUIControl>();
        panel.screenShotImage = new GameObject("Shot").AddComponent<Image>();
        f.StartLevel();
        f.Host.RunFrames(2);

        f.Controller.Lose();
        f.Host.RunSeconds(2.5f);
        // Effect and panel are both active by now, so their absence from the recorded sources
        // proves that the capture came before either was shown.
        Assert.True(f.LoseNode.ActiveSelf);
        Assert.True(f.Hud.fxLoseNode!.ActiveSelf);
        Assert.Single(capture.Bands);
        Assert.Contains(level, capture.Drawn);
        Assert.DoesNotContain(effect, capture.Drawn);
        Assert.DoesNotContain(panelArt, capture.Drawn);
    }

    /// <summary>
    /// This band has a fixed height of 700 centred on the screen: (960 - 700) / 2 = 130. On a
    /// screen 540 high it shrinks to 540 and starts at 0.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 700, 130)]
    [InlineData(960, 540, 540, 0)]
    public void The_screenshot_gadget_clamps_its_band_too(int w, int h, int bandHeight, int bottom)
    {
        f.Game.World.ScreenWidth = w;
        f.Game.World.ScreenHeight = h;
        var capture = InstallCapture();
        var shot = new GameObject("Shot").AddComponent<TakeScreenShot>();
        shot.screenShotImage = shot.GameObject.AddComponent<Image>();
        shot.fxCapture = new GameObject("Flash");
        shot.fxCapture.SetActive(false);
        shot.Take();
        f.Host.RunFrames(2);
        Assert.Equal(new RectInt(0, bottom, w, bandHeight), Assert.Single(capture.Bands));
        Assert.True(shot.fxCapture.ActiveSelf);
    }

    /// <summary>
    /// An exception from the port must not stop the lose flow: the panel still opens, the image
    /// keeps no sprite and the reason goes to the log.
    /// </summary>
    [Fact]
    public void A_capture_error_is_logged_and_the_panel_stays()
    {
        InstallCapture().Fail = true;
        var panel = f.LoseNode.AddComponent<LoseUIControl>();
        panel.screenShotImage = new GameObject("Shot").AddComponent<Image>();
        f.Hud.ShowLose();
        f.Host.RunSeconds(2.1f);
        Assert.True(f.LoseNode.ActiveSelf);
        Assert.Null(panel.screenShotImage.Sprite);
        Assert.Contains(f.Game.Messages, m => m.StartsWith("Capture of the lose screenshot skipped", StringComparison.Ordinal));
    }

    [Fact]
    public void The_rating_popup_comes_once_on_its_level_and_no_ad_is_asked_for_then()
    {
        var store = FirebaseRemoteConfigManager.Instance;

        // Let any remote copy-back still on its way land first, so it cannot overwrite the values set here.
        f.Host.RunFrames(3);
        store.show_rate_on_off = true;
        store.level_show_rate = 0;
        store.level_show_ads = 0;
        _ = MaxManager.Instance;
        var rating = new GameObject("Rating");
        rating.SetActive(false);
        f.Hud.popupRating = rating;

        f.Hud.ShowWin();
        f.Host.RunSeconds(2.1f);
        Assert.True(f.WinNode.ActiveSelf);
        // The preference is written by the time the win panel is up, half a second before the
        // popup itself appears. That mark makes the second win skip the rating and ask for an ad
        // instead.
        Assert.Equal(1, Preferences.GetInt("Rating"));
        Assert.False(rating.ActiveSelf);
        f.Host.RunSeconds(0.5f);
        Assert.True(rating.ActiveSelf);
        Assert.DoesNotContain("[MaxManager] end-of-level ad requested", f.Game.Messages);

        f.Hud.ShowWin();
        f.Host.RunSeconds(2.1f);
        Assert.Contains("[MaxManager] end-of-level ad requested", f.Game.Messages);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void A_loss_on_the_first_level_asks_for_an_ad_only_with_three_levels_open(int unlocked, bool asks)
    {
        _ = FirebaseRemoteConfigManager.Instance;
        _ = MaxManager.Instance;
        // Level 0 is open from the start, so unlocking begins at 1: a count of 3 unlocks levels 1
        // and 2.
        for (var i = 1; i < unlocked; i++)
        {
            PlayerDataManager.Instance.Unlocklevel(i);
        }

        f.Hud.ShowLose();
        f.Host.RunSeconds(2.1f);
        Assert.True(f.LoseNode.ActiveSelf);
        Assert.Equal(asks, f.Game.Messages.Contains("[MaxManager] end-of-level ad requested"));
        // One of the two messages is logged, either the request or the note that the ad was passed
        // over.
        Assert.Equal(!asks, f.Game.Messages.Contains("Khong show ads level dau"));
    }

    [Fact]
    public void The_win_panel_shows_as_many_stars_as_the_level_keeps()
    {
        var win = f.WinNode.AddComponent<WinUIControl>();
        for (var i = 0; i < 3; i++)
        {
            win.listStar.Add(new GameObject("Star" + i));
        }

        f.StartLevel();
        f.Controller.ChangeStar(-1);
        // The stars are set when the panel is activated, so the list has to be filled and the star
        // taken away before this line. With 2 stars left, the first two nodes stay on.
        f.WinNode.SetActive(true);
        Assert.Equal(new[] { true, true, false }, win.listStar.Select(s => s!.ActiveSelf));
    }

    /// <summary>
    /// The rows reach both ends of the size range in a box of 600 by 100: a short title stops at
    /// 70, and one that is too long settles at 10.
    /// </summary>
    [Theory]
    [InlineData("GO", 70)]
    [InlineData("A TITLE FAR TOO LONG TO EVER FIT IN A NARROW BAND OF THE HEADS-UP DISPLAY AT ANY SIZE AT ALL, EVEN AT THE SMALLEST SIZE THAT STILL READS", 10)]
    public void The_title_takes_the_largest_size_that_fits(string title, int size)
    {
        var text = new GameObject("Title").AddComponent<Text>();
        text.RectTransform.SizeDelta = new System.Numerics.Vector2(600, 100);
        f.Hud.levelTitleTxt = text;
        f.Hud.SetLevelTitle(title);
        Assert.Equal(title.ToUpperInvariant(), text.Value);
        Assert.Equal(size, text.FontSize);
    }
}
