using Pindle.TestSupport;
using StbImageSharp;

namespace Game.Tests.Level;

/// <summary>
/// Runs the game in a window under Xvfb, straight into the game scene: on a fresh record that is the level at the
/// index of the open-level count, the second one (the hungry dog). Taps come in through --tap at set frames, at the
/// screen points a headless run of the same level finds for its props.
/// </summary>
public sealed class LevelWindowTests : IDisposable, IClassFixture<SkipReporter>
{
    private const int Level = 1;
    private const int TapFrame = 150;
    private const int ChoiceFrame = 200;

    private readonly string dir = Path.Combine(Path.GetTempPath(), "pindle-level-" + Guid.NewGuid().ToString("N"));
    private readonly SkipReporter skip;

    public LevelWindowTests(SkipReporter skip)
    {
        this.skip = skip;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Where things are on the 540x960 screen (pixels from the top left), from a headless run of the level ended by
    /// a choice, and the frame by which its end panel has opened (a second to spare).
    /// </summary>
    private sealed record Layout((int X, int Y) Dog, (int X, int Y)[] Choices, int BandTop, (int X, int Y, int Size) Shot, int EndFrame);

    private static Layout Probe(int choice)
    {
        using var h = new ContentLevelHost();
        h.Play(Level);
        static (int, int) TopLeft(System.Numerics.Vector2 p) => ((int)p.X, 960 - (int)p.Y);
        var dog = TopLeft(h.ScreenOf("Dog"));
        var c = h.Controller.GetContentLevelCenter();
        var centre = (int)Engine2D.Camera.Main!.WorldToScreenPoint(new System.Numerics.Vector3(0, c.Y, c.Z)).Y;
        var bottom = Math.Clamp(centre - 270, 0, 960 - 540);

        // The bar lays its shown choices out once it opens.
        h.Host.Tap(h.ScreenOf("Dog"));
        h.Host.Step();
        var choices = SelectHandlePindleChoise.Instance.listBtnSelectHandle.Select(b => TopLeft(ContentLevelHost.ScreenOfUi(b.GameObject))).ToArray();
        h.Choose(choice);
        var chosen = h.Game.World.Time.FrameCount;
        h.Host.RunUntil(() => h.Hud.winNode!.ActiveSelf || h.Hud.loseNode!.ActiveSelf, 10);
        var endFrame = ChoiceFrame + (h.Game.World.Time.FrameCount - chosen) + 60;
        h.Host.RunSeconds(1f);
        var corners = new System.Numerics.Vector3[4];
        var shot = h.Hud.loseNode!.GetComponent<LoseUIControl>()!.screenShotImage!;
        ((Engine2D.RectTransform)shot.Transform).GetWorldCorners(corners);
        var size = (int)(corners[2].X - corners[0].X);
        return new Layout(dog, choices, 960 - (bottom + 540), ((int)corners[0].X, 960 - (int)corners[2].Y, size), endFrame);
    }

    private (int Code, string Output) RunGame(string shot, int frames, params string[] extra)
    {
        var args = new List<string> { "-a", "-s", "-screen 0 800x1100x24", "dotnet", GameProcess.Executable(), "--scene", "Game", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--screenshot", shot, "--data-dir", Path.Combine(dir, Path.GetFileNameWithoutExtension(shot)) };
        args.AddRange(extra);
        return GameProcess.Run(GameProcess.FindOnPath("xvfb-run")!, args);
    }

    private static string Tap((int X, int Y) at, int frame) => $"{at.X},{at.Y}@{frame}";

    [SkippableFact]
    public void The_level_is_drawn_with_its_corner_buttons_and_its_lose_band_shows_the_level()
    {
        skip.If(GameProcess.FindOnPath("xvfb-run") == null, nameof(The_level_is_drawn_with_its_corner_buttons_and_its_lose_band_shows_the_level), "no xvfb-run here (.ci/run installs Xvfb).");
        var layout = Probe(1);
        var playShot = Path.Combine(dir, "play.png");
        var (code, output) = RunGame(playShot, TapFrame - 10);
        Assert.True(code == 0, $"exit {code}\n{output}");
        var play = Screenshots.Load(playShot);
        Assert.True(Screenshots.Colours(play) > 200, "a drawn scene has many colours");

        // The home (blue), replay (green) and skip (orange) buttons in the title band's corners.
        Assert.True(Screenshots.Count(play, 20, 30, 60, 80, (r, g, b) => b > 180 && r < 120) > 200, "the home button");
        Assert.True(Screenshots.Count(play, 82, 30, 122, 80, (r, g, b) => g > 150 && r < 120 && b < 120) > 200, "the replay button");
        Assert.True(Screenshots.Count(play, 480, 30, 520, 80, (r, g, b) => r > 200 && g > 100 && b < 80) > 200, "the skip button");

        var loseShot = Path.Combine(dir, "lose.png");
        (code, output) = RunGame(loseShot, layout.EndFrame, "--tap", Tap(layout.Dog, TapFrame), "--tap", Tap(layout.Choices[1], ChoiceFrame));
        Assert.True(code == 0, $"exit {code}\n{output}");
        var lose = Screenshots.Load(loseShot);

        // The band on the panel is the level as it was (sky, grass, the dog), not a copy of the panel.
        const int Cells = 8;
        var alike = 0;
        for (var cy = 0; cy < Cells; cy++)
        {
            for (var cx = 0; cx < Cells; cx++)
            {
                var level = Mean(play, cx * 540 / Cells, layout.BandTop + (cy * 540 / Cells), 540 / Cells);
                var s = layout.Shot;
                var band = Mean(lose, s.X + (cx * s.Size / Cells), s.Y + (cy * s.Size / Cells), s.Size / Cells);
                if (Math.Abs(level.R - band.R) < 40 && Math.Abs(level.G - band.G) < 40 && Math.Abs(level.B - band.B) < 40)
                {
                    alike++;
                }
            }
        }

        Assert.True(alike >= Cells * Cells * 3 / 4, $"only {alike} of {Cells * Cells} cells of the band match the level");
    }

    [SkippableFact]
    public void Feeding_the_dog_from_the_choice_bar_ends_on_the_win_panel_with_three_stars()
    {
        skip.If(GameProcess.FindOnPath("xvfb-run") == null, nameof(Feeding_the_dog_from_the_choice_bar_ends_on_the_win_panel_with_three_stars), "no xvfb-run here (.ci/run installs Xvfb).");
        var layout = Probe(0);
        var shot = Path.Combine(dir, "win.png");
        var (code, output) = RunGame(shot, layout.EndFrame, "--tap", Tap(layout.Dog, TapFrame), "--tap", Tap(layout.Choices[0], ChoiceFrame));
        Assert.True(code == 0, $"exit {code}\n{output}");
        var image = Screenshots.Load(shot);

        // Three gold stars across the top of the panel, which stands high on the screen (the MREC's room is below it).
        foreach (var x in new[] { 185, 270, 355 })
        {
            Assert.True(Screenshots.Count(image, x - 30, 145, x + 30, 205, (r, g, b) => r > 220 && g > 150 && b < 90) > 300, $"a star at {x}");
        }
    }

    [SkippableFact]
    public void A_card_item_dragged_out_of_the_tray_is_drawn_under_the_finger()
    {
        skip.If(GameProcess.FindOnPath("xvfb-run") == null, nameof(A_card_item_dragged_out_of_the_tray_is_drawn_under_the_finger), "no xvfb-run here (.ci/run installs Xvfb).");

        // The banana level has one card; a headless run says where it sits. It is carried up into the sky and held.
        const int DragLevel = 17;
        (int X, int Y) card;
        using (var h = new ContentLevelHost())
        {
            h.Play(DragLevel);
            var item = ContentLevelHost.ScreenOf(SelectHandleDag.Instance.listDragObjectUI[0].dragObject!.Transform.Position);
            card = ((int)item.X, 960 - (int)item.Y);
        }

        var (x, y) = (270, 400);
        var shot = Path.Combine(dir, "drag.png");
        var path = $"{card.X},{card.Y}@150:{card.X},{card.Y - 30}@156:{x},{y}@175:{x},{y}@400";
        var (code, output) = RunGame(shot, 190, "--level", DragLevel.ToString(System.Globalization.CultureInfo.InvariantCulture), "--drag", path);
        Assert.True(code == 0, $"exit {code}\n{output}");
        var image = Screenshots.Load(shot);
        static bool Banana(byte r, byte g, byte b) => r > 200 && g > 160 && b < 110;
        Assert.True(Screenshots.Count(image, x - 40, y - 40, x + 40, y + 40, Banana) > 400, "the banana under the finger");
        Assert.True(Screenshots.Count(image, card.X - 40, card.Y - 40, card.X + 40, card.Y + 40, Banana) < 50, "its card left empty");
        Assert.True(Screenshots.Count(image, 120, card.Y - 60, 420, card.Y + 60, (r, g, b) => r > 225 && g > 225 && b > 225) > 5000, "the tray's light panel and card");
    }

    private static (double R, double G, double B) Mean(ImageResult image, int x0, int y0, int size)
    {
        double r = 0, g = 0, b = 0;
        for (var y = y0; y < y0 + size; y++)
        {
            for (var x = x0; x < x0 + size; x++)
            {
                var p = ((y * image.Width) + x) * 4;
                r += image.Data[p];
                g += image.Data[p + 1];
                b += image.Data[p + 2];
            }
        }

        var n = (double)size * size;
        return (r / n, g / n, b / n);
    }

}
