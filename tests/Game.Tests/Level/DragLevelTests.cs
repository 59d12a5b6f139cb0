/*
 * Plays shipped drag levels from start to end with pointer input and checks the panel, stars and
 * texts that follow. Each test opens a level with h.Play, which must come first because tray cards
 * and level objects are looked up in the running level. Play then turns a short move script into
 * gestures, using Card to find tray cards by icon and h.ScreenOf for level objects, and WaitForEnd
 * gives the win or lose panel time to appear. ContentLevelHost supplies the booted game.
 */
using System.Numerics;
using Engine2D;

namespace Game.Tests.Level;

/// <summary>Plays the drag levels of content/ in the real game scene, by dragging along paths only.</summary>
public sealed class DragLevelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every row boots its own host
    /// and no progress carries over.
    /// </summary>
    private readonly ContentLevelHost h = new();

    public void Dispose() => h.Dispose();

    // Each move: "card ICON TARGET" drags the tray card showing ICON onto the level object TARGET; "combine ICON ICON"
    // drops one card's item on another card; "item NAME TARGET" drags a scene item; "edge ICON SECONDS TARGET" carries a
    // card's item to the right edge of the screen, holds it there, then onto TARGET; "tap X"; "wait S".
    public static TheoryData<int, string> Wins => new()
    {
        { 14, "card light_bulb Socket" },
        { 15, "card milk Grandma; combine egg milk; card cake Grandma" },
        { 16, "item EmptyBucket Fire; item EmptyBucket Pond; wait 0.6; item FullBucket Fire" },
        { 17, "edge banana 3.5 Monkey" },
        { 18, "card canned_food Tree" },
        { 19, "tap Doormat; wait 1; card key Door" },
    };

    /// <summary>
    /// Uses the same move words as Wins. The last value is a localisation key for the reason, not
    /// the text the player sees.
    /// </summary>
    public static TheoryData<int, string, string> Losses => new()
    {
        { 14, "card candle Book", "lose_lv14_candle" },
        { 15, "combine egg milk; card candy Grandma", "lose_lv15_candy" },
        { 16, "item Log Fire", "lose_lv16_log" },
        { 17, "card banana Elephant", "lose_lv17_elephant" },
        { 18, "card ladder Tree", "lose_lv18_ladder" },
        { 19, "card hammer Door", "lose_lv19_hammer" },
    };

    /// <summary>
    /// Winning without a mistake is expected to give 3 stars. The two NotEqual checks rule out a
    /// missing text, where the key would come back as its own translation.
    /// </summary>
    [Theory]
    [MemberData(nameof(Wins))]
    public void Each_drag_level_plays_to_a_win_by_dragging(int index, string moves)
    {
        var level = h.Play(index);
        Assert.Equal(LevelType.PindleDrag, level.levelType);
        Play(moves);
        h.WaitForEnd();

        Assert.True(h.Controller.CheckIsWin(), "won");
        Assert.True(h.Hud.winNode!.ActiveInHierarchy, "win panel");
        Assert.Equal(3, PlayerDataManager.Instance.GetLevelStar(index));
        Assert.NotEqual("Win_lv" + index, LocalizationManager.Localize("Win_lv" + index));
        Assert.NotEqual("title_lv" + index, LocalizationManager.Localize("title_lv" + index));

        // The item that won is not left waiting in the tray.
        Assert.DoesNotContain(SelectHandleDag.Instance.listDragObjectUI, c => c.GameObject.ActiveInHierarchy && c.dragObject!.isComplete);
    }

    [Theory]
    [MemberData(nameof(Losses))]
    public void The_wrong_drop_loses_with_its_reason(int index, string moves, string reason)
    {
        h.Play(index);
        Play(moves);
        h.WaitForEnd();

        Assert.False(h.Controller.CheckIsWin());
        Assert.True(h.Hud.loseNode!.ActiveInHierarchy, "lose panel");
        var lose = h.Hud.loseNode.GetComponent<LoseUIControl>()!;
        // The panel shows a common prefix joined to the reason. The next check is needed because
        // an untranslated key would appear on both sides here and still compare equal.
        Assert.Equal(LocalizationManager.Localize("UI.ReasonLose") + LocalizationManager.Localize(reason), lose.description!.Value);
        Assert.NotEqual(reason, LocalizationManager.Localize(reason));
    }

    /// <summary>
    /// The local position is compared because the item sits inside its card, so equality means it
    /// is back in its place there. The drop point is a spot where nothing takes the item.
    /// </summary>
    [Fact]
    public void A_card_item_dropped_on_nothing_goes_back_into_its_card()
    {
        h.Play(14);
        var card = Card("light_bulb");
        var item = card.dragObject!.Transform;
        var from = item.LocalPosition;
        DragFrom(ScreenOf(item.Position), ContentLevelHost.ScreenOf(new Vector3(-1.6f, 0.5f, 0)));
        h.Host.RunSeconds(0.5f);
        Assert.Equal(from, item.LocalPosition);
        Assert.True(card.GameObject.ActiveInHierarchy);
        Assert.False(h.Controller.IsEndGame);
    }

    /// <summary>
    /// The egg needs the milk card first, so Grandma refuses it. Card("egg") already throws if that
    /// card is hidden, while the cake must be looked up with shown: false because its card is
    /// inactive.
    /// </summary>
    [Fact]
    public void A_combine_card_dropped_on_the_person_comes_back_and_the_cake_card_stays_hidden()
    {
        h.Play(15);
        Assert.False(Card("cake", shown: false).GameObject.ActiveSelf);
        Play("card egg Grandma");
        h.Host.RunSeconds(1f);
        Assert.True(Card("egg").GameObject.ActiveSelf);
        Assert.False(Card("cake", shown: false).GameObject.ActiveSelf);
        Assert.False(h.Controller.IsEndGame);
    }

    /// <summary>
    /// Unlike the Log, which loses the level, this wrong drop is harmless: the bucket stays active,
    /// the full one stays hidden and the game goes on.
    /// </summary>
    [Fact]
    public void The_empty_bucket_on_the_fire_only_shakes_and_comes_back()
    {
        h.Play(16);
        Play("item EmptyBucket Fire");
        h.Host.RunSeconds(0.3f);
        Assert.True(h.Find("Empty").ActiveSelf, "the question bubble");
        Assert.True(h.Find("EmptyBucket").ActiveSelf);
        Assert.False(h.Find("FullBucket").ActiveSelf);
        Assert.False(h.Controller.IsEndGame);
    }

    [Fact]
    public void The_key_card_appears_only_when_the_doormat_is_lifted_and_flies_in_from_under_it()
    {
        h.Play(19);
        Assert.False(Card("key", shown: false).GameObject.ActiveSelf);
        Play("tap Doormat");
        // Looked up with shown: false so that a card still hidden fails the assertion below and
        // not the lookup.
        var card = Card("key", shown: false);
        Assert.True(card.GameObject.ActiveSelf);
        // Early in the flight the item must still be within 1.2 units of KeySpot, measured without
        // depth. After another 0.6 s its local position is zero, which is its resting place in the
        // card.
        h.Host.RunSeconds(0.05f);
        var spot = h.Find("KeySpot").Transform.Position;
        var item = card.dragObject!.Transform.Position;
        Assert.InRange(Vector2.Distance(new Vector2(item.X, item.Y), new Vector2(spot.X, spot.Y)), 0f, 1.2f);
        h.Host.RunSeconds(0.6f);
        Assert.Equal(Vector3.Zero, card.dragObject.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2400)]
    public void The_tray_and_its_cards_lie_on_screen_below_the_level_objects(int width, int height)
    {
        // The screen size is set before the level opens, so the level starts at that size.
        h.Game.World.ScreenWidth = width;
        h.Game.World.ScreenHeight = height;
        h.Play(15);
        var tray = ScreenRect(SelectHandleDag.Instance.popup!);
        Assert.True(tray.XMin >= 0 && tray.XMax <= width && tray.YMin >= 0, $"tray {tray} on a {width}x{height} screen");
        // Inactive cards are left out: egg, milk and candy make the 3, and the cake card is still
        // hidden.
        var cards = SelectHandleDag.Instance.listDragObjectUI.Where(c => c.GameObject.ActiveInHierarchy).Select(c => ScreenRect(c.GameObject)).ToList();
        Assert.Equal(3, cards.Count);
        Assert.All(cards, c => Assert.True(c.XMin >= tray.XMin && c.XMax <= tray.XMax && c.YMin >= tray.YMin && c.YMax <= tray.YMax, $"card {c} inside {tray}"));
        foreach (var name in new[] { "Grandma", "Table", "Gift" })
        {
            var bounds = h.Find(name).GetComponent<SpriteRenderer>()!.Bounds;
            // Centre minus extents is the lowest corner of the sprite's box, so its Y is the
            // bottom edge. The check below allows 2 pixels of overlap with the tray.
            var bottom = ScreenOf(bounds.Center - bounds.Extents).Y;
            Assert.True(bottom >= tray.YMax - 2, $"{name} (bottom at {bottom}) above the tray (top at {tray.YMax})");
        }
    }

    /// <summary>
    /// Builds the rectangle from two opposite corners, 0 and 2. They are treated as world points
    /// and projected through the main camera, whereas ContentLevelHost.ScreenOfUi takes corners as
    /// screen points already.
    /// </summary>
    private static Rect ScreenRect(GameObject ui)
    {
        var corners = new Vector3[4];
        ((RectTransform)ui.Transform).GetWorldCorners(corners);
        var a = ScreenOf(corners[0]);
        var b = ScreenOf(corners[2]);
        return Rect.MinMax(a.X, a.Y, b.X, b.Y);
    }

    /// <summary>
    /// Returns the first card in list order whose icon has this name; a card without a sprite
    /// simply does not match. With shown false an inactive card counts too. Throws when nothing
    /// matches, so a mistyped icon in a script fails at once.
    /// </summary>
    private DragObjectUI Card(string icon, bool shown = true)
    {
        foreach (var card in SelectHandleDag.Instance.listDragObjectUI)
        {
            if (card.imageIcon!.Sprite?.Name == icon && (!shown || card.GameObject.ActiveInHierarchy))
            {
                return card;
            }
        }

        throw new InvalidOperationException("No tray card with " + icon);
    }

    private static Vector2 ScreenOf(Vector3 world) => ContentLevelHost.ScreenOf(world);

    /// <summary>Press, a short pull up (so a tray item starts dragging), then along to the drop point and let go.</summary>
    private void DragFrom(Vector2 from, Vector2 to)
    {
        h.Host.Drag(new[] { from, from + new Vector2(0, 40), to }, 0.5f);
        h.Host.RunSeconds(0.1f);
    }

    /// <summary>
    /// Moves run strictly in turn, and each looks up its positions only when it starts. That is why
    /// "combine egg milk; card cake Grandma" works: the cake card becomes active through the first
    /// move. Words are split at single spaces, so names cannot contain any, and numbers are read
    /// with a decimal point whatever the machine's culture.
    /// </summary>
    private void Play(string moves)
    {
        foreach (var move in moves.Split(';', StringSplitOptions.TrimEntries))
        {
            var w = move.Split(' ');
            switch (w[0])
            {
                case "card":
                    DragFrom(ScreenOf(Card(w[1]).dragObject!.Transform.Position), h.ScreenOf(w[2]));
                    break;
                case "combine":
                    DragFrom(ScreenOf(Card(w[1]).dragObject!.Transform.Position), ScreenOf(Card(w[2]).dragObject!.Transform.Position));
                    break;
                case "item":
                    DragFrom(h.ScreenOf(w[1]), h.ScreenOf(w[2]));
                    break;
                case "edge":
                    Edge(Card(w[1]), float.Parse(w[2], System.Globalization.CultureInfo.InvariantCulture), w[3]);
                    break;
                case "tap":
                    h.Host.Tap(h.ScreenOf(w[1]));
                    break;
                case "wait":
                    h.Host.RunSeconds(float.Parse(w[1], System.Globalization.CultureInfo.InvariantCulture));
                    break;
                default:
                    throw new ArgumentException("Unknown move " + move);
            }
        }
    }

    /// <summary>Carries a card's item to the right edge, holds it there while the view scrolls, then drops it on the target.</summary>
    private void Edge(DragObjectUI card, float seconds, string target)
    {
        var camera = Camera.Main!.Transform;
        var startX = camera.Position.X;
        var from = ScreenOf(card.dragObject!.Transform.Position);
        // At 96% of the width the pointer is close enough to the edge to scroll the view; 200
        // pixels of height lift it off the card.
        var edge = new Vector2(Screen.Width * 0.96f, from.Y + 200);
        h.Host.PointerDown(from);
        h.Host.Step();
        // The first point is the short upward pull that starts the drag. A frame follows each
        // point so that the game sees every position.
        foreach (var p in new[] { from + new Vector2(0, 40), (from + edge) / 2, edge })
        {
            h.Host.PointerMove(p);
            h.Host.Step();
        }

        h.Host.RunSeconds(seconds);
        // The view scrolls about one unit a second, so 3.5 seconds must move the camera between
        // 3.3 and 3.7 units. The hold therefore has to end before the camera reaches its limit.
        Assert.InRange(camera.Position.X - startX, seconds - 0.2f, seconds + 0.2f);
        // Worked out only after the scroll, because the moving camera changes where the target
        // lies on screen. The range check makes sure the scroll really brought it into view.
        var to = h.ScreenOf(target);
        Assert.InRange(to.X, 0, Screen.Width);
        h.Host.PointerMove((edge + to) / 2);
        h.Host.Step();
        h.Host.PointerMove(to);
        h.Host.Step();
        h.Host.PointerUp(to);
        h.Host.Step();
    }
}
