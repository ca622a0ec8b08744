/*
 * Checks how levels are drawn for a match and what the level catalogue contains. The draw tests
 * build small pools with Pool, fill a byte array through SetAllLevel1 with a seeded generator, and
 * look the ids up again to compare their kinds. The last test reads the real catalogue and
 * requires a registered scene for each entry in it.
 */
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Game.Content;
using Brindle.Game.Match;
using Brindle.Game.Scenes;
using static Brindle.Game.Match.ScenData;

namespace Brindle.Game.Tests.Match;

public sealed class LevelCatalogueTests
{
    /// <summary>
    /// Ids start at 1 because a 0 in the drawn array means an unfilled slot. The same entry object
    /// goes into both lists, so an id drawn from the pool can be looked up again.
    /// </summary>
    private static AllScensData Pool(params (float Drop, ScenType Kind)[] entries)
    {
        var data = new AllScensData();
        for (int i = 0; i < entries.Length; i++)
        {
            var e = new ScenData { nameScene = "S" + (i + 1), numberID = i + 1, dropChance = entries[i].Drop, scenType = entries[i].Kind };
            data.m_ScenesList.Add(e);
            data.m_GameScens.Add(e);
        }
        return data;
    }

    private static readonly ScenType[] Kinds =
        [ScenType.GreenRedLight, ScenType.RunMove, ScenType.GlassRoom, ScenType.KnifeBattle, ScenType.RotatePlatform, ScenType.FlyFigureJump];

    [Fact]
    public void A_pool_that_cannot_fail_always_yields_five_levels_of_five_kinds()
    {
        // Two entries per kind, so repeats of a chosen kind happen and must be redrawn.
        var data = Pool(Kinds.SelectMany(k => new[] { (100f, k), (100f, k) }).ToArray());
        var rng = new Rng(7);
        for (int run = 0; run < 300; run++)
        {
            var levels = new byte[5];
            data.SetAllLevel1(ref levels, rng);
            Assert.DoesNotContain((byte)0, levels);
            Assert.Equal(5, levels.Select(id => data.GetSnenByID(id)!.scenType).Distinct().Count());
        }
    }

    [Fact]
    public void Failing_rolls_are_spent_and_a_pool_of_zero_chances_passes_about_one_draw_in_a_hundred()
    {
        var data = Pool(Kinds.Select(k => (0f, k)).ToArray());
        var rng = new Rng(11);
        int filled = 0, allZero = 0;
        const int runs = 2000;
        for (int run = 0; run < runs; run++)
        {
            // The sixth element is a marker: the draw may write the first five slots only, so the
            // 9 must survive.
            var levels = new byte[] { 0, 0, 0, 0, 0, 9 };
            data.SetAllLevel1(ref levels, rng);
            Assert.Equal(9, levels[5]);
            int n = levels.Take(5).Count(b => b != 0);
            // Filled slots must form an unbroken run from the front: with n ids drawn, the first n
            // elements have to equal the non-zero ones in order.
            Assert.Equal(levels.Take(n), levels.Take(5).Where(b => b != 0));
            filled += n;
            if (n == 0) allZero++;
        }
        // The 2000 runs give 10000 slots, so the range allows 50 to 200 filled ones around the 100
        // that a one percent pass rate predicts. At that rate a run stays empty with a chance of
        // 0.99^5, about 0.95, which leaves room above the 0.9 limit below.
        Assert.InRange(filled / (runs * 5.0), 0.005, 0.02);
        Assert.True(allZero > runs * 0.9);
    }

    [Fact]
    public void A_pool_of_fewer_than_five_kinds_ends_with_one_level_per_kind()
    {
        var data = Pool((100f, ScenType.GlassRoom), (100f, ScenType.GlassRoom), (100f, ScenType.KnifeBattle));
        var levels = new byte[5];
        data.SetAllLevel1(ref levels, new Rng(3));
        Assert.Equal(2, levels.Count(b => b != 0));
        Assert.NotEqual(data.GetSnenByID(levels[0])!.scenType, data.GetSnenByID(levels[1])!.scenType);
    }

    [Fact]
    public void The_content_has_the_fixed_ids_and_every_scene_is_built()
    {
        var data = LevelCatalogue.Create();
        // Zero is the expected id of the room scene and also the answer for an unknown name, so a
        // zero result alone does not tell the two apart.
        Assert.Equal(0, data.GetSnesIDByName("Level_1_Room"));
        Assert.Equal(0, data.GetSnesIDByName("NoSuchScene"));
        Assert.Equal("Winner_Room", data.GetSnesNameByID(200));
        Assert.Equal(LevelCatalogue.FreePlayScene, data.GetSnesNameByID(50));
        Assert.Null(data.GetSnesNameByID(77));
        Assert.Equal(data.m_ScenesList.Count, data.m_ScenesList.Select(s => s.numberID).Distinct().Count());
        // A full draw needs five different kinds, so a content pool with fewer would leave slots
        // at 0.
        Assert.True(data.m_GameScens.Select(s => s.scenType).Distinct().Count() >= 5);
        Assert.Contains(data.m_GameScens, s => s.scenType == ScenType.RotatePlatform);
        Assert.DoesNotContain(data.m_GameScens, s => s.numberID is 0 or 200 or 50);
        foreach (var level in Enum.GetNames<GameConstants.GameLevels>())
            Assert.Contains(data.m_ScenesList, s => s.nameScene == level);

        var scenes = new SceneRegistry();
        MatchScenes.Register(scenes, new TemplateRegistry());
        foreach (var entry in data.m_ScenesList) Assert.True(scenes.Contains(entry.nameScene), entry.nameScene);
    }
}
