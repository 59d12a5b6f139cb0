/*
 * Drives levels 27 to 31 through taps and drags on a simulated game and checks what the scene
 * shows, whether the level is won or lost and, in some tests, the stars saved. A test starts a
 * level with Play, turns scene objects into screen points with ScreenOf, sends pointer input, and
 * lets game time pass with RunSeconds or WaitForEnd before it asserts. Play must come before any
 * Find, because the objects looked up belong to the loaded level. Rub holds the candle's drag
 * path, and AssertLost holds the checks shared by the losing endings.
 */
using System.Numerics;
using Engine2D;

namespace Game.Tests.Level;

/// <summary>The builder and erasing levels of content/, played in the real game scene by pointer only.</summary>
public sealed class BuilderLevelTests : IDisposable
{
    // Catalogue indices of the rope and noodle levels (the other tables name them through these).
    public const int RopeLevel = 30;
    public const int NoodleLevel = 31;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the levels and saved stars of one
    /// test run on a different host object from the next.
    /// </summary>
    private readonly ContentLevelHost h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public void Each_plank_becomes_the_next_rung_the_boy_climbs_and_the_last_one_gets_him_the_cake()
    {
        h.Play(27);
        var boy = h.Find("Boy").Transform;
        var feet = boy.Position.Y;
        // Rungs fill in the order of the taps, whatever number the plank has: Plank2 is tapped
        // first and gives Rung0, then Plank0 gives Rung1.
        foreach (var (plank, rung) in new[] { ("Plank2", 0), ("Plank0", 1) })
        {
            h.Host.Tap(h.ScreenOf(plank));
            // Checked before any time runs, so the rung has to appear within the tap itself; the
            // climb then gets 0.8 seconds.
            Assert.True(h.Find("Rung" + rung).ActiveSelf, "the rung shows at once");
            h.Host.RunSeconds(0.8f);
            Assert.True(Vector3.Distance(h.Find("Stand" + rung).Transform.Position, boy.Position) < 0.01f, "on the rung");
            Assert.False(h.Controller.IsEndGame);
        }

        Assert.False(h.Find("Rung2").ActiveSelf);
        Assert.True(boy.Position.Y > feet + 1.5f, "half way up");
        h.Host.Tap(h.ScreenOf("Plank1"));
        h.WaitForEnd();
        Assert.True(h.Controller.CheckIsWin());
        Assert.True(h.Hud.winNode!.ActiveInHierarchy);
        // Stars are stored under the same index that was passed to Play.
        Assert.Equal(3, PlayerDataManager.Instance.GetLevelStar(27));
    }

    [Fact]
    public void A_tap_on_the_boy_only_shakes_his_head_and_the_chair_loses()
    {
        h.Play(27);
        h.Host.Tap(h.ScreenOf("Boy"));
        h.Host.RunSeconds(1f);
        Assert.False(h.Controller.IsEndGame);
        // After the head shake the level must accept input again, otherwise the tap on the chair
        // below would prove nothing.
        Assert.True(h.Controller.CheckCanHandleAction());

        h.Host.Tap(h.ScreenOf("Chair"));
        h.WaitForEnd();
        AssertLost("lose_lv27_chair");
    }

    [Fact]
    public void The_candle_rubbed_over_the_frost_melts_it_piece_by_piece_and_shows_who_knocks()
    {
        h.Play(28);
        var frost = Enumerable.Range(0, 4).Select(i => h.Find("Frost" + i)).ToList();
        var candle = h.Find("Candle").Transform;
        var home = candle.Position;

        // Over the top two pieces and back: half the window is clear, the candle goes back to the table.
        Rub(1, 0);
        Assert.False(frost[0].ActiveSelf);
        Assert.False(frost[1].ActiveSelf);
        Assert.True(frost[2].ActiveSelf && frost[3].ActiveSelf);
        h.Host.RunSeconds(1f);
        Assert.True(Vector3.Distance(home, candle.Position) < 0.01f, "the candle is back on the table");
        Assert.False(h.Controller.IsEndGame);

        // The last two pieces complete the melting, so this second rub has to end the level where
        // the first did not.
        Rub(3, 2);
        h.WaitForEnd();
        Assert.True(h.Controller.CheckIsWin());
        Assert.True(h.Find("Hello").ActiveSelf);
        Assert.Equal(3, PlayerDataManager.Instance.GetLevelStar(28));
    }

    [Fact]
    public void Tapping_the_frost_melts_nothing_and_the_hammer_loses()
    {
        h.Play(28);
        h.Host.Tap(h.ScreenOf("Frost0"));
        // The wait leaves time for a delayed melt to show up before the frost is checked.
        h.Host.RunSeconds(0.6f);
        Assert.True(h.Find("Frost0").ActiveSelf);
        Assert.False(h.Controller.IsEndGame);

        h.Host.Tap(h.ScreenOf("Hammer"));
        h.WaitForEnd();
        AssertLost("lose_lv28_hammer");
    }

    [Fact]
    public void Each_loose_fence_board_becomes_a_plank_of_the_bridge_and_she_walks_over_it_to_grandma()
    {
        h.Play(29);
        var girl = h.Find("Girl").Transform;
        var start = girl.Position.X;
        // Planks are laid in tap order too: Loose1 goes first and becomes Plank0.
        h.Host.Tap(h.ScreenOf("Loose1"));
        Assert.True(h.Find("Plank0").ActiveSelf, "the first plank lies across the water");
        Assert.True(h.Find("Walk").ActiveSelf, "she walks");
        h.Host.RunSeconds(1f);
        // One plank carries her 1.5 units to the left, so two make the 3 units checked at the end.
        // The last argument compares to two decimals.
        Assert.Equal(start - 1.5f, girl.Position.X, 2);
        Assert.True(h.Find("Idle").ActiveSelf);
        Assert.False(h.Controller.IsEndGame);

        h.Host.Tap(h.ScreenOf("Loose0"));
        h.WaitForEnd();
        Assert.Equal(start - 3f, girl.Position.X, 2);
        Assert.True(h.Find("Grandma").ActiveSelf);
        Assert.True(h.Controller.CheckIsWin());
        Assert.Equal(3, PlayerDataManager.Instance.GetLevelStar(29));
    }

    [Fact]
    public void She_will_not_swim_and_wading_into_the_stream_loses()
    {
        h.Play(29);
        h.Host.Tap(h.ScreenOf("Girl"));
        h.Host.RunSeconds(1f);
        Assert.False(h.Controller.IsEndGame);
        Assert.True(h.Controller.CheckCanHandleAction());

        h.Host.Tap(ContentLevelHost.ScreenOf(new Vector3(0, -1.8f, 0)));
        h.WaitForEnd();
        AssertLost("lose_lv29_water");
    }

    [Fact]
    public void The_sheet_lets_her_down_to_the_floor_below_where_the_sausages_hang_and_they_reach_the_ground()
    {
        h.Play(RopeLevel);
        var tower = h.Find("Tower").Transform;
        var girl = h.Find("Girl").Transform;
        var start = girl.Position.Y;
        Assert.False(h.Find("Below").ActiveSelf, "nothing below the view is drawn yet");

        h.Host.Tap(h.ScreenOf("Sheet"));
        h.Host.RunSeconds(1f);
        Assert.Equal(RopeControl.FloorRise, tower.Position.Y, 2);
        // She climbs down by ClimbDown while the whole tower rises by FloorRise, so her world
        // height changes by the difference of the two.
        Assert.Equal(start - RopeControl.ClimbDown + RopeControl.FloorRise, girl.Position.Y, 2);
        var sheet = h.Find("Rope1").GetComponent<SpriteRenderer>()!;
        Assert.NotNull(sheet.Sprite);
        var feet = AuthoredLevelTests.VisibleBounds(girl.GetComponent<SpriteRenderer>()!);
        // The sheet must reach her feet and hang at most 0.6 units below them, so she neither
        // floats under its end nor has a long tail beneath her.
        Assert.InRange(sheet.Bounds.Min.Y, feet.Min.Y - 0.6f, feet.Min.Y);
        Assert.True(feet.Max.Y < 3.85f, "her head stays below the title band");
        // The next rope slot stays without a sprite until a second piece is tied on.
        Assert.Null(h.Find("Rope2").GetComponent<SpriteRenderer>()!.Sprite);
        foreach (var name in new[] { "Sausages", "Yarn", "Grandma" })
        {
            // These heights count as inside the view, which shows that the rise brought the lower
            // floor's objects within reach of a tap.
            Assert.InRange(h.Find(name).Transform.Position.Y, -2.7f, 3.4f);
        }

        h.Host.Tap(h.ScreenOf("Sausages"));
        h.Host.RunSeconds(0.6f);
        Assert.True(h.Find("RopeOfSausages").ActiveSelf);
        // The sausages have an object of their own, which is placed where the empty Rope2 slot is
        // instead of giving that slot a sprite.
        Assert.Equal(h.Find("Rope2").Transform.Position, h.Find("RopeOfSausages").Transform.Position);
        // Measured again because she has moved: the lowest visible point of her sprite must now
        // meet the top edge of the grass, to one decimal.
        feet = AuthoredLevelTests.VisibleBounds(girl.GetComponent<SpriteRenderer>()!);
        Assert.Equal(h.Find("Grass").GetComponent<SpriteRenderer>()!.Bounds.Max.Y, feet.Min.Y, 1);
        h.WaitForEnd();
        Assert.True(h.Controller.CheckIsWin());
    }

    [Fact]
    public void Once_fanned_each_tap_on_the_bowl_sends_one_noodle_to_his_mouth_and_a_tap_while_he_chews_takes_none()
    {
        h.Play(NoodleLevel);
        h.Host.Tap(h.ScreenOf("Fan"));
        h.Host.RunSeconds(2.2f);
        Assert.False(h.Find("Steam").ActiveSelf);
        var mouth = h.Find("Mouth").Transform.Position;
        for (var i = 0; i < 3; i++)
        {
            h.Host.Tap(h.ScreenOf("Bowl"));
            // This second tap arrives with no game time after the first. If it were accepted, two
            // noodles would leave the bowl and the check on the next noodle below would fail.
            h.Host.Tap(h.ScreenOf("Bowl"));
            h.Host.RunSeconds(0.9f);
            var noodle = h.Find("Noodle" + i);
            Assert.False(noodle.ActiveSelf, "eaten");
            Assert.True(Vector3.Distance(mouth, noodle.Transform.Position) < 0.01f, "at his mouth");
            // After the third noodle there is no next one to look for, and the level may already
            // be ending.
            if (i < 2)
            {
                Assert.True(h.Find("Noodle" + (i + 1)).ActiveSelf, "the next one is still in the bowl");
                Assert.False(h.Controller.IsEndGame);
            }

            // Together with the 0.9 seconds above, a round lasts 1.3 seconds, which gives him time
            // to finish chewing so that the next round's first tap counts.
            h.Host.RunSeconds(0.4f);
        }

        h.WaitForEnd();
        Assert.True(h.Controller.CheckIsWin());
        Assert.True(h.Find("Yum").ActiveSelf);
    }

    // Drags the candle from the table out to the right, up beside the window, over the named frost pieces of one row, then lets go.
    private void Rub(params int[] pieces)
    {
        // The height comes from the first piece alone, so the pieces passed in should share a row.
        // They are crossed in the order given, starting from the right-hand side.
        var row = h.Find("Frost" + pieces[0]).Transform.Position.Y;
        var candle = h.Find("Candle").Transform.Position;
        var path = new List<Vector2>
        {
            ContentLevelHost.ScreenOf(candle), ContentLevelHost.ScreenOf(new Vector3(2.4f, candle.Y, 0)), ContentLevelHost.ScreenOf(new Vector3(2.4f, row, 0)),
        };
        path.AddRange(pieces.Select(i => h.ScreenOf("Frost" + i)));
        h.Host.Drag(path, 0.8f);
        h.Host.RunSeconds(0.1f);
    }

    /// <summary>
    /// Expects the lose panel to be open with the common lead-in followed by the localized reason.
    /// The reason is a localization key, not the text itself.
    /// </summary>
    private void AssertLost(string reason)
    {
        Assert.False(h.Controller.CheckIsWin());
        Assert.True(h.Hud.loseNode!.ActiveInHierarchy, "lose panel");
        var lose = h.Hud.loseNode.GetComponent<LoseUIControl>()!;
        Assert.Equal(LocalizationManager.Localize("UI.ReasonLose") + LocalizationManager.Localize(reason), lose.description!.Value);
        // Without this, a key that localizes to itself would pass the comparison above, since both
        // sides would contain the same raw key.
        Assert.NotEqual(reason, LocalizationManager.Localize(reason));
    }
}
