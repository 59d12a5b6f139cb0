/*
 * Walks from Splash to Home at two screen sizes, puts level entries into states that show their
 * marks, loads Home again and compares the resulting boxes pair by pair. ScreenRect turns a node
 * into an upright box, ShownMarks picks the visible marks of a level button, and AssertApart fails
 * on an overlapping pair. Three groups are checked: level buttons grown by their marks, the marks
 * within one button, and the fixed things around the list. The screen size, the ads file and the
 * preference have to be in place before the boot.
 */
using System.Numerics;
using Engine2D;

namespace Game.Tests.Home;

/// <summary>The real home screen at a phone's sizes: nothing a player can press, nor the marks of a level button, lies on top of another.</summary>
public sealed class HomeLayoutTests : IDisposable
{
    /// <summary>
    /// Matched by name against a button's direct children only, so a mark that is renamed or nested
    /// deeper drops out of the checks without failing them.
    /// </summary>
    private static readonly string[] Marks = { "Stars", "NeedBadge", "New", "Hot", "Done", "Play" };

    private readonly GameHost game = new();

    public HomeLayoutTests()
    {
        game.World.Assets.UseSceneFiles();
        // The dictionary is static and GameHost does not reset it, so it is emptied both here and
        // in Dispose.
        LocalizationManager.Dictionary = new();
    }

    public void Dispose()
    {
        LocalizationManager.Dictionary = new();
        game.Dispose();
    }

    private static Rect ScreenRect(GameObject ui)
    {
        var corners = new Vector3[4];
        ((RectTransform)ui.Transform).GetWorldCorners(corners);
        // Taking the minimum and maximum makes the box independent of the order of the corners.
        // The test holds it against width and height directly, so it relies on world units being
        // screen pixels.
        var min = new Vector2(corners.Min(c => c.X), corners.Min(c => c.Y));
        var max = new Vector2(corners.Max(c => c.X), corners.Max(c => c.Y));
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    private static Rect Union(Rect a, Rect b) =>
        Rect.MinMax(Math.Min(a.XMin, b.XMin), Math.Min(a.YMin, b.YMin), Math.Max(a.XMax, b.XMax), Math.Max(a.YMax, b.YMax));

    private static IEnumerable<GameObject> ShownMarks(LevelUIItem item)
    {
        for (var i = 0; i < item.Transform.ChildCount; i++)
        {
            var child = item.Transform.GetChild(i);
            if (child.GameObject.ActiveSelf && Array.IndexOf(Marks, child.GameObject.Name) >= 0)
            {
                yield return child.GameObject;
            }
        }
    }

    private static void AssertApart(IReadOnlyList<(string Name, Rect Rect)> things)
    {
        for (var i = 0; i < things.Count; i++)
        {
            // Starting at i + 1 compares each pair once and never a thing with itself; a list of
            // one passes.
            for (var j = i + 1; j < things.Count; j++)
            {
                Assert.False(things[i].Rect.Overlaps(things[j].Rect), $"{things[i].Name} {things[i].Rect} overlaps {things[j].Name} {things[j].Rect}");
            }
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2400)]
    public void Nothing_on_the_home_screen_overlaps(int width, int height)
    {
        game.World.ScreenWidth = width;
        game.World.ScreenHeight = height;
        game.KeepAdsOff();
        Preferences.SetInt("FirstTimePlay", 1);
        game.Host.Boot("Splash", typeof(GameAssembly).Assembly);
        game.Host.RunUntil(() => SceneManager.GetActiveScene().Name == "Home", 6);

        // Every mark at once: done levels with stars, every entry new, one hot, locked levels and star gates.
        for (var level = 0; level < 5; level++)
        {
            // Levels 0 to 4 get 1, 2, 3, 1 and 2 stars.
            PlayerDataManager.Instance.CompleteLevel(level, 1 + (level % 3));
        }

        var catalogue = LevelDataManager.Instance.levelData!.listLevelData;
        catalogue.ForEach(entry => entry.isNew = true);
        catalogue[2].isHot = true;
        // The flags were changed on the loaded catalogue, so Home is loaded again to build its
        // buttons from them.
        SceneManager.LoadScene("Home");
        game.Host.RunSeconds(1f);

        var items = EngineObject.FindObjectsOfType<LevelUIItem>().Where(i => i.GameObject.ActiveInHierarchy).ToList();
        Assert.True(items.Count >= 14, $"{items.Count} level buttons");
        // These guard the overlap checks, which would pass trivially if the marks were not
        // showing.
        Assert.Contains(items, i => i.newNode!.ActiveSelf && i.doneNode!.ActiveSelf && i.startNode!.ActiveSelf);
        Assert.Contains(items, i => i.starToUnlockNode != null && i.starToUnlockNode.ActiveSelf && i.newNode!.ActiveSelf);

        // Level buttons with their marks, one another.
        AssertApart(items.Select(i => ("Level " + (i.Level + 1), ShownMarks(i).Select(ScreenRect).Aggregate(ScreenRect(i.GameObject), Union))).ToList());

        // The marks of one button, one another.
        foreach (var item in items)
        {
            // Stars is left out here but counts in the box above, so a mark may cover its own
            // button's stars but not a neighbour's.
            AssertApart(ShownMarks(item).Where(m => m.Name != "Stars").Select(m => ($"{m.Name} of level {item.Level + 1}", ScreenRect(m))).ToList());
        }

        // What stays put around the list: the list's own view, every button outside it, the star counter and the title.
        var viewport = LevelLayoutGenerator.Instance.scroll!.Viewport!.GameObject;
        // Buttons inside the viewport are represented by the viewport itself. A name added below
        // must not belong to a button already found, as it would be listed twice and overlap
        // itself.
        var fixedThings = EngineObject.FindObjectsOfType<Button>()
            .Where(b => b.GameObject.ActiveInHierarchy && !b.Transform.IsChildOf(viewport.Transform))
            .Select(b => b.GameObject)
            .Concat(new[] { viewport, FindNamed("StarCounter"), FindNamed("Title") })
            .Select(g => (g.Name, ScreenRect(g)))
            .ToList();
        // Three of the seven are added by hand, so at least four buttons must have been found.
        Assert.True(fixedThings.Count >= 7, string.Join(", ", fixedThings.Select(t => t.Name)));
        AssertApart(fixedThings);
        Assert.All(fixedThings, t => Assert.True(t.Item2.XMin >= 0 && t.Item2.XMax <= width && t.Item2.YMin >= 0 && t.Item2.YMax <= height, $"{t.Name} {t.Item2} on screen"));
        Assert.Empty(game.Host.Failures);
    }

    /// <summary>
    /// Throws when no active object bears the name, so a renamed node fails the test instead of
    /// being skipped.
    /// </summary>
    private static GameObject FindNamed(string name) =>
        EngineObject.FindObjectsOfType<RectTransform>().First(t => t.GameObject.Name == name && t.GameObject.ActiveInHierarchy).GameObject;
}
