/*
 * Plays whole levels that keep a meter and checks the HUD widget against it on the way to the win
 * or lose panel. Each case is a level id and a string of moves; the content host carries out the
 * pointer moves and waits, and hands the checking words to Check. That method finds the one
 * visible widget and compares its text, fill or slider value with the expected one. Two further
 * tests cover the hint bulbs' position and a covered object's tap.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Engine2D;

namespace Game.Tests.Level;

/// <summary>The catalogue ids of the meter levels.</summary>
public static class MeterLevels
{
    public const int Bear = 32;
    public const int Helicopter = 33;
    public const int Debts = 34;
    public const int Heat = 35;
    public const int Tidy = 39;
}

/// <summary>The meter levels of content/, played by pointer only, with the HUD widget of each read along the way.</summary>
public sealed class MeterLevelTests : IDisposable
{
    private readonly ContentLevelHost h = new();

    public void Dispose() => h.Dispose();

    // Moves as in the authored level tables, and: "read TEXT" (the shown widget's text without its colour tags, or
    // its fill to two places), "near V" (the shown bar within 0.03 of V), "alpha NAME A" (a sprite's opacity),
    // "above NAME Y" (an object's height), "shown NAME", "end win", "end lose REASON" (after the level's end has played out).
    public static TheoryData<int, string> Playthroughs => new()
    {
        { MeterLevels.Bear, "read Sleepiness: 100; tap Drum; wait 0.5; tap Bear; wait 0.5; read Sleepiness: 100; swipe Cloud -1.5 0; wait 1.5; read Sleepiness: 60; tap Honey; wait 1.5; read Sleepiness: 0; end win" },
        { MeterLevels.Bear, $"tap Honey; wait 1.5; read Sleepiness: 40; tap Bird; wait 0.2; read Sleepiness: -999; end lose lose_lv{MeterLevels.Bear}_bird" },
        { MeterLevels.Helicopter, "read Load: 500 KG; tap Body; wait 0.6; read Load: 500 KG; tap Parcel0; wait 1; read Load: 400 KG; tap Parcel1; wait 1; read Load: 300 KG; tap Elephant; wait 1.2; read Load: 0 KG; end win; above Helicopter 1.9" },
        { MeterLevels.Helicopter, $"tap Parcel1; wait 1; read Load: 400 KG; tap Balloons; end lose lose_lv{MeterLevels.Helicopter}_balloons; read Load: 400 KG" },
        { MeterLevels.Debts, "read Debt left: 300; tap Purse; wait 0.5; tap Rug; wait 0.5; read Debt left: 300; swipe Rug 1.5 0; wait 0.8; tap Gem; wait 1.3; read Debt left: 100; tap Trophy; wait 1.3; read Debt left: 0; end win" },
        { MeterLevels.Debts, $"tap Trophy; wait 1.3; read Debt left: 200; tap Ticket; end lose lose_lv{MeterLevels.Debts}_ticket" },
        { MeterLevels.Heat, "read 1.00; alpha Hot 1.00; tap Sun; wait 0.5; read 1.00; tap Umbrella; wait 1.3; read 0.75; alpha Hot 0.69; tap IceCream; wait 1.4; read 0.50; alpha Hot 0.39; swipe Cloud 1.5 0; wait 1.3; read 0.25; end win; read 0.00; alpha Hot 0.00" },
        { MeterLevels.Heat, $"tap IceCream; wait 1.4; read 0.75; tap Teapot; end lose lose_lv{MeterLevels.Heat}_tea" },
        { MeterLevels.Tidy, "wait 14; near 0.25; tap Peel; wait 1; tap Ball; wait 1; tap Pizza; wait 1.1; swipe Curtain 1.5 0; wait 0.8; tap Peel; wait 1.2; shown MomHappy; end win" },
        { MeterLevels.Tidy, $"tap Ball; wait 1; tap Pizza; wait 1.1; wait 30; near 0.55; wait 28; near 1.00; shown MomAngry; end lose lose_lv{MeterLevels.Tidy}_late" },
    };

    /// <summary>
    /// Each case starts from a fresh host, so a winning and a losing route through the same level
    /// do not influence each other.
    /// </summary>
    [Theory]
    [MemberData(nameof(Playthroughs))]
    public void The_widget_follows_the_meter_to_the_level_s_end(int id, string moves)
    {
        var level = h.Play(id);
        // Play takes a value that must lead to the level with this same id; if catalogue order and
        // ids drifted apart, the moves would run on the wrong level.
        Assert.Equal(id, level.levelID);
        h.Moves(moves, Check);
    }

    public static TheoryData<int> Ids => new() { MeterLevels.Bear, MeterLevels.Helicopter, MeterLevels.Debts, MeterLevels.Heat, MeterLevels.Tidy };

    [Theory]
    [MemberData(nameof(Ids))]
    public void Hint_bulbs_stand_below_the_widget_strip(int id)
    {
        // The widget's slot covers y above 2.45 on a 9:16 screen (higher on a taller one).
        const float StripBottom = 2.45f;
        var level = h.Play(id);
        // Inactive bulbs are included, since hints are hidden until asked for. The list must not
        // be empty, or the check after it would pass without testing anything.
        var bulbs = level.GetComponentsInChildren<SpriteRenderer>(true).Where(r => r.GameObject.Name.StartsWith("Hint_", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(bulbs);
        // The top edge of the sprite is compared, not its centre, so a large bulb cannot reach
        // into the strip unnoticed.
        Assert.All(bulbs, b => Assert.True(b.Bounds.Max.Y <= StripBottom, b.GameObject.Name + " reaches " + b.Bounds.Max.Y));
    }

    [Fact]
    public void A_tap_on_the_rug_does_not_reach_the_gem_under_it()
    {
        h.Play(MeterLevels.Debts);
        h.Moves("tap Gem; wait 1.5");
        // Three signs show that nothing happened: the debt is still 300, the gem is still there,
        // and the controller accepts a new action, so no step was left running.
        Assert.Equal(300, DebtController.Instance.totalDebt);
        Assert.True(h.Find("Gem").ActiveSelf);
        Assert.True(h.Controller.CheckCanHandleAction());
    }

    /// <summary>
    /// Receives one move split into words, the first naming the check. Taps, swipes and waits have
    /// no case here, as the host plays them itself.
    /// </summary>
    private void Check(string[] move)
    {
        // Joins the words after the first again, so that "read Load: 500 KG" is compared as "Load:
        // 500 KG".
        var rest = string.Join(' ', move.Skip(1));
        switch (move[0])
        {
            case "read":
                Assert.Equal(rest, Reading());
                break;
            case "near":
                // The bar follows a clock, so a range is used: "near 0.25" accepts 0.22 to 0.28.
                // Parsing is culture-independent because the tables use a decimal point.
                Assert.InRange(Bar(), float.Parse(move[1], CultureInfo.InvariantCulture) - 0.03f, float.Parse(move[1], CultureInfo.InvariantCulture) + 0.03f);
                break;
            case "shown":
                Assert.True(h.Find(move[1]).ActiveInHierarchy, move[1] + " shows");
                break;
            case "alpha":
                Assert.Equal(float.Parse(move[2], CultureInfo.InvariantCulture), h.Find(move[1]).GetComponent<SpriteRenderer>()!.Color.A, 2);
                break;
            case "above":
                // A lower bound is enough, since the object may still be climbing when the check
                // runs.
                Assert.True(h.Find(move[1]).Transform.Position.Y >= float.Parse(move[2], CultureInfo.InvariantCulture), move[1] + " has risen");
                break;
            case "end":
                h.WaitForEnd();
                // Controller and HUD are checked together, and the two panels must be opposite:
                // exactly the one that fits the result may be visible.
                var won = move[1] == "win";
                Assert.Equal(won, h.Controller.CheckIsWin());
                Assert.Equal(won, h.Hud.winNode!.ActiveInHierarchy);
                Assert.Equal(!won, h.Hud.loseNode!.ActiveInHierarchy);
                if (!won)
                {
                    var lose = h.Hud.loseNode.GetComponent<LoseUIControl>()!;
                    // The panel's text is a common prefix followed by the reason, so a loss
                    // through the wrong step fails even though the level did end.
                    Assert.Equal(LocalizationManager.Localize("UI.ReasonLose") + LocalizationManager.Localize(move[2]), lose.description!.Value);
                }

                break;
            default:
                // A misspelt word in a table fails the test instead of being passed over.
                Assert.Fail("unknown move " + move[0]);
                break;
        }
    }

    // The one widget the level shows.
    private GameProgress Shown() => Assert.Single(h.Hud.listGameProgressUI, w => w.GameObject.ActiveInHierarchy);

    // The shown timing bar's value.
    private float Bar() => Assert.IsType<GameProgressTiming>(Shown()).slider!.Value;

    // The shown widget's text without colour tags, or its fill.
    private string Reading()
    {
        var widget = Shown();
        // Text widgets give their label. Others give null and are read by their fill below, where
        // anything but the temperature widget fails; a timing bar is checked with "near" instead.
        var text = widget switch
        {
            GameProgressSleepy s => s.sleepyTxt,
            GameProgressOverWeight o => o.overWeightTxt,
            GameProgressDebt d => d.debtTxt,
            _ => null,
        };
        if (text != null)
        {
            // Removes anything between angle brackets, so "<b>Load: 500 KG</b>" reads "Load: 500
            // KG" and colour changes do not affect the comparison.
            return Regex.Replace(text.Value, "<[^>]+>", string.Empty);
        }

        var fill = Assert.IsType<GameprogressTemperature>(widget).fillImg!;
        // Two fixed decimals make a quarter read "0.25" and an empty fill "0.00", just as the
        // tables write them.
        return fill.FillAmount.ToString("0.00", CultureInfo.InvariantCulture);
    }
}
