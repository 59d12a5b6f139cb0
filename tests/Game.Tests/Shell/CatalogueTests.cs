/*
 * Checks the star totals that gate levels, lookups in the level catalogue, and the scan for
 * duplicate and missing ids. Most of the work goes through the shared LevelDataManager.Instance,
 * whose authored data WithCatalogue replaces with a small list of ids. xUnit builds a new test
 * object for each case, so the GameHost field starts and ends with every case.
 */
using Engine2D;

namespace Game.Tests.Shell;

public sealed class CatalogueTests : IDisposable
{
    private readonly GameHost game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Keeps the ids in the order given, so a test can pass an unsorted list or repeat an id.
    /// </summary>
    private static LevelDataManager WithCatalogue(params int[] ids)
    {
        var m = LevelDataManager.Instance;
        m.levelData = new LevelDataSO();
        foreach (var id in ids)
        {
            m.levelData.listLevelData.Add(new LevelData { levelID = id });
        }

        return m;
    }

    [Theory]
    [InlineData(6, 12)]
    [InlineData(13, 26)]
    [InlineData(20, 46)]
    [InlineData(27, 62)]
    [InlineData(34, 78)]
    [InlineData(41, 94)]
    [InlineData(48, 120)]
    [InlineData(55, 143)]
    [InlineData(62, 167)]
    [InlineData(69, 186)]
    [InlineData(76, 212)]
    [InlineData(83, 232)]
    [InlineData(90, 252)]
    [InlineData(97, 271)]
    [InlineData(104, 291)]
    [InlineData(111, 310)]
    [InlineData(118, 330)]
    [InlineData(125, 350)]
    [InlineData(132, 369)]
    [InlineData(139, 389)]
    [InlineData(146, 408)]
    [InlineData(153, 428)]
    public void Stars_to_open_a_star_gated_level(int index, int stars) =>
        Assert.Equal(stars, LevelDataManager.Instance.GetStarToUnlockLevel(index));

    [Fact]
    public void Lookups_build_the_working_copy_and_map_past_the_end_to_zero()
    {
        var m = WithCatalogue(3, 0, 2, 1);
        // The working list stays empty until a lookup fills it, so GetLevelID(2) has to run before
        // the count of 4 can hold.
        Assert.Empty(m.listLevelData);
        Assert.Equal(2, m.GetLevelID(2));
        Assert.Equal(4, m.listLevelData.Count);
        Assert.Equal(0, m.GetLevelID(4));
        Assert.Null(m.GetLevelData(4));

        // Changing the working copy must leave the authored entry at 3, so the levels are copied
        // and not shared by reference.
        m.listLevelData[0].levelID = 99;
        Assert.Equal(3, m.levelData!.listLevelData[0].levelID);
    }

    [Fact]
    public void The_catalogue_check_reports_duplicates_then_missing_ids()
    {
        var m = WithCatalogue(0, 2, 2);
        m.levelData!.CheckMissingLevel();
        // With ids 0, 2, 2 the repeat sits at zero-based position 2, and 1 is the gap between 0
        // and 2.
        Assert.Equal(1, game.Count("Duplicate at: 2: ID:  2"));
        Assert.Equal(1, game.Count("MissLevelID:1"));
        Assert.Equal(0, game.Count("Everything oke"));

        // Ids 1, 0 pass the check, so order does not matter as long as there is no repeat or gap.
        WithCatalogue(1, 0).levelData!.CheckMissingLevel();
        Assert.Equal(1, game.Count("Everything oke"));
    }
}
