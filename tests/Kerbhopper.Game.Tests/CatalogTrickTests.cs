/*
 * Covers DBTrick, which holds the trick catalogue, one signed number per position for the player's
 * tricks, the same numbers as comma-joined text, and the queues the tricks are taken from. A
 * number of 0 means not owned, its size is the level and a minus sign marks a trick switched off.
 * Strings, switching and draws change these numbers, and the queues catch up when SetQueueTrick
 * runs. Preferences go to a temporary folder that Dispose deletes, and draws use a seeded
 * RandomStream and report to FakeAccount.
 */
using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

public sealed class CatalogTrickTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each one gets an empty folder of its own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kh-trick-").FullName;
    private readonly PrefStore Prefs;

    public CatalogTrickTests() => Prefs = PrefStore.InFolder(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Notes for each call what the DBTrick looked like at that moment, not after the draw. That is
    /// how the draw test can tell the order of paying, filling GachaResults and rewriting StrTrick.
    /// </summary>
    private sealed class FakeAccount(DBTrick trick) : ITrickDrawAccount
    {
        public readonly List<string> Calls = [];
        public void PayX(int num) => Calls.Add($"pay {num} drawn={trick.GachaResults.Length}");
        public void FluctStamina(int num) => Calls.Add($"stamina {num} str={trick.StrTrick}");
    }

    private static int[] Ids(IEnumerable<TrickInfo> q) => q.Select(t => t.ID).ToArray();

    [Fact]
    public void Catalogue_positions_ids_and_twins()
    {
        var t = new DBTrick();
        Assert.Equal(150, t.TrickInfoes.Length);
        // Id and position agree only up to 147. The last two positions carry 998 and 999, so a
        // lookup by id must not simply index the array: 148 is a valid position but no id.
        for (int i = 0; i < 148; i++) Assert.Equal(i, t.TrickInfoes[i].ID);
        Assert.Equal(998, t.TrickInfoes[148].ID);
        Assert.Equal(999, t.TrickInfoes[149].ID);
        Assert.Same(t.TrickInfoes[149], t.GetTrickInfo(999));
        Assert.Null(t.GetTrickInfo(148));

        // Every NOLLIE flip is followed by its FLIP twin: same name and motion, 50 less (the ollie: equal).
        for (int i = 0; i < 122; i++)
        {
            // The bound of 122 lets the last pair be 121 and 122, the ollies, without reading on
            // into the grinds.
            var n = t.TrickInfoes[i];
            if (n.Type != TrickInfo.TrickType.NOLLIE) continue;
            var f = t.TrickInfoes[i + 1];
            Assert.Equal(TrickInfo.TrickType.FLIP, f.Type);
            Assert.Equal((n.Name, n.MotionName, n.Star), (f.Name, f.MotionName, f.Star));
            Assert.Equal(n.MotionName == "Ollie" ? 0 : 50, n.Score - f.Score);
        }
        // Counts follow the order of the enum's values, and their sum is the 150 entries.
        Assert.Equal(new[] { 44, 39, 12, 36, 17, 2 },
            Enum.GetValues<TrickInfo.TrickType>().Select(k => t.TrickInfoes.Count(e => e.Type == k)).ToArray());
        // The end of a range is left out: this covers 130 to 137, and the next one 138 to 147.
        Assert.All(t.TrickInfoes[130..138], e => Assert.Equal((1, TrickInfo.TrickType.FLIP, 50, "Ollie"), (e.Star, e.Type, e.Score, e.MotionName)));
        Assert.All(t.TrickInfoes[138..148], e => Assert.Equal((1, TrickInfo.TrickType.GRIND, 200, "Grind"), (e.Star, e.Type, e.Score, e.MotionName)));
    }

    /// <summary>
    /// Names are compared exactly, so the space at the end of the name of id 10 has to stay. The
    /// label is not unique to a type either: OTHER gives F, as FLIP does.
    /// </summary>
    [Theory]
    [InlineData(0, 5, TrickInfo.TrickType.NOLLIE, 950, "360度向前翻转", "DragonFlip", "N")]
    [InlineData(2, 5, TrickInfo.TrickType.GRAB, 850, "超级小子", "SuperDude", "G")]
    [InlineData(10, 4, TrickInfo.TrickType.ONEFOOT, 650, "尾部行进 ", "TailWalk", "O")]
    [InlineData(80, 2, TrickInfo.TrickType.NOLLIE, 300, "两圈跟翻", "HeelFlipDouble", "N")]
    [InlineData(110, 1, TrickInfo.TrickType.FLIP, 100, "尖翻", "KickFlip", "F")]
    [InlineData(123, 5, TrickInfo.TrickType.GRIND, 900, "卡斯珀 滑动", "GrindCasper", "GS")]
    [InlineData(129, 1, TrickInfo.TrickType.GRIND, 200, "双支架滑行", "Grind", "GS")]
    [InlineData(998, 1, TrickInfo.TrickType.OTHER, 50, "棺材 滑行/滑动", "coffin", "F")]
    public void Catalogue_rows(int id, int star, TrickInfo.TrickType type, int score, string name, string motion, string label)
    {
        var e = new DBTrick().GetTrickInfo(id)!;
        Assert.Equal((star, type, score, name, motion, label), (e.Star, e.Type, e.Score, e.Name, e.MotionName, e.GetTypeText()));
    }

    [Fact]
    public void Default_state_queues_and_air_queue_wraps()
    {
        var t = new DBTrick();
        Assert.Equal(DBTrick.DefaultStrTrick, t.StrTrick);
        Assert.Equal(150, t.StrTrick.Split(',').Length);
        Assert.Equal(new[] { 110, 114, 122 }, Ids(t.queueTrickA));
        Assert.Equal(new[] { 126, 127, 128, 129 }, Ids(t.queueTrickG));
        // Before a draw the results are eleven zeros, not an empty array.
        Assert.Equal(new int[11], t.GachaResults);

        // Looking ahead does not move the queue. Only GetTrickNextA(true) steps on, and after the
        // third of three tricks the index is back at 0.
        Assert.Equal(110, t.GetTrickNextNext().ID);
        Assert.Equal(110, t.GetTrickNextA(false).ID);
        Assert.Equal(new[] { 110, 114, 122 }, new[] { t.GetTrickNextA(true).ID, t.GetTrickNextA(true).ID, t.GetTrickNextA(true).ID });
        Assert.Equal(0, t.currentQueueA);
        t.GetTrickNextA(true);
        Assert.Equal(114, t.GetTrickNextNext().ID);
        // Rebuilding also rewinds: the index was 1 after the extra take.
        t.SetQueueTrick();
        Assert.Equal(0, t.currentQueueA);
    }

    /// <summary>
    /// Orientations 1 to 3 pick the first three grinds. The others tried, 0, 4 and -1, end at 129
    /// instead of failing.
    /// </summary>
    [Theory]
    [InlineData(0, 129)]
    [InlineData(1, 126)]
    [InlineData(2, 127)]
    [InlineData(3, 128)]
    [InlineData(4, 129)]
    [InlineData(-1, 129)]
    public void Grind_by_orientation(int ori, int id) => Assert.Equal(id, new DBTrick().GetTrickNextG(ori).ID);

    [Fact]
    public void Trick_string_round_trip_and_damaged_strings_keep_the_tricks()
    {
        var t = new DBTrick();
        var values = new int[150];
        values[0] = 3; values[5] = -2; values[149] = 1;
        string str = string.Join(",", values);
        Assert.True(t.TrySetTricksByStr(str));
        Assert.Equal(values, t.Tricks);
        Assert.Equal(str, t.StrTrick);

        // Too few values, a word, an empty text and a gap. Each is refused as a whole: a
        // half-applied string would leave Tricks and StrTrick telling different things.
        foreach (string bad in new[] { string.Join(",", values.Take(149)), str.Replace("-2", "x"), "", "1,,2" })
        {
            Assert.False(t.TrySetTricksByStr(bad));
            Assert.Equal(values, t.Tricks);
            Assert.Equal(str, t.StrTrick);
        }
    }

    [Fact]
    public void Inactive_list_applies_and_saves()
    {
        var t = new DBTrick();
        Prefs.SetString(DBTrick.InactiveKey, "110");
        // The string comes first because it sets the owned levels; the inactive list then turns
        // signs, here 1 to -1, and the queue is built last from the result.
        t.SetTricksByStr(DBTrick.DefaultStrTrick);
        t.SetInactiveTricks(Prefs);
        t.SetQueueTrick();
        Assert.Equal(-1, t.Tricks[110]);
        Assert.Equal(new[] { 114, 122 }, Ids(t.queueTrickA));

        // Unowned positions stay 0; the saved list is ascending and names only owned, inactive tricks.
        Prefs.SetString(DBTrick.InactiveKey, "114,3"); // out of order still applies
        t.SetInactiveTricks(Prefs);
        Assert.Equal(0, t.Tricks[3]);
        // 110 is saved although the second list does not name it: applying a list only switches
        // tricks off, so the -1 from the first list is still there.
        t.SaveInactives(Prefs);
        Assert.Equal("110,114", Prefs.GetString(DBTrick.InactiveKey));

        // An empty or missing list changes nothing.
        t.TrickActivate(110, true);
        // 110 was switched on just before, so a list wrongly applied again would show as -1.
        Prefs.SetString(DBTrick.InactiveKey, "");
        t.SetInactiveTricks(Prefs);
        Prefs.DeleteKey(DBTrick.InactiveKey);
        t.SetInactiveTricks(Prefs);
        Assert.Equal(1, t.Tricks[110]);
        t.TrickActivate(114, true);
        t.SaveInactives(Prefs);
        // With nothing inactive the key is written as an empty text. The key was deleted above, so
        // the default "missing" would show up if the save had been skipped.
        Assert.Equal("", Prefs.GetString(DBTrick.InactiveKey, "missing"));
    }

    [Fact]
    public void Switching_rules()
    {
        var t = new DBTrick();
        t.TrickActivate(110, false);
        t.TrickActivate(114, false);
        Assert.Equal((-1, -1, 1), (t.Tricks[110], t.Tricks[114], t.Tricks[122]));
        // With 110 and 114 off, 122 is the only air trick left, and without it the air queue would
        // be empty.
        Assert.False(t.IsCanTrickDeactive(122));
        t.TrickActivate(122, false); // the last active air trick stays on
        Assert.Equal(1, t.Tricks[122]);

        Assert.False(t.IsCanTrickDeactive(126)); // grinds never switch off
        t.TrickActivate(126, false);
        Assert.Equal(1, t.Tricks[126]);

        t.TrickActivate(0, true); // not owned: nothing to switch on
        Assert.Equal(0, t.Tricks[0]);

        t.TrickActivate(110, true);
        // Switching on twice must neither raise the level nor turn the sign back.
        t.TrickActivate(110, true);
        Assert.Equal(1, t.Tricks[110]);
        Assert.Equal(new[] { 110, 114, 122 }, Ids(t.queueTrickA)); // queues wait for the next rebuild
        t.SetQueueTrick();
        Assert.Equal(new[] { 110, 122 }, Ids(t.queueTrickA));
        // An owned trick that is switched off is reported as HAVE.
        Assert.Equal(DBTrick.TrickStates.HAVE, t.GetTrickState(114));
    }

    /// <summary>Air positions 0.. owned-1 owned at level 2, the first <paramref name="active"/> of them active.</summary>
    private static DBTrick WithAirTricks(int owned, int active)
    {
        var t = new DBTrick();
        var values = new int[150];
        for (int i = 0; i < owned; i++) values[i] = i < active ? 2 : -2;
        values[126] = 1; values[127] = -1; // grinds count for nothing
        t.SetTricksByStr(string.Join(",", values));
        return t;
    }

    /// <summary>
    /// The penalty is the number of active air tricks missing from ten, or from all owned ones if
    /// there are fewer than ten, and never below zero. With 12 owned and 8 active it is 10 - 8 = 2;
    /// with 6 owned and 4 active it is 6 - 4 = 2; with 12 and 11 it is 0.
    /// </summary>
    [Theory]
    [InlineData(12, 8, 2)]
    [InlineData(12, 11, 0)]
    [InlineData(6, 4, 2)]
    [InlineData(3, 3, 0)]
    [InlineData(10, 9, 1)]
    [InlineData(10, 10, 0)]
    [InlineData(20, 1, 9)]
    [InlineData(9, 1, 8)]
    public void Penalty_count(int owned, int active, int expected) =>
        Assert.Equal(expected, WithAirTricks(owned, active).GetMinusNum());

    /// <summary>
    /// The factor is 1 plus 0.1 for each level above the first, less 0.1 for each point of
    /// GetMinusNum. Level 11 without penalty gives 1 + 1.0, so a base of 100 scores 200.
    /// </summary>
    [Fact]
    public void Score_rule()
    {
        var t = new DBTrick();
        Assert.Equal(100, t.GetScore(110));
        t.Tricks[110] = 2;
        Assert.Equal(110, t.GetScore(110));
        t.Tricks[110] = 11;
        Assert.Equal(200, t.GetScore(110));
        t.Tricks[54] = 3;
        Assert.Equal(420, t.GetScore(54)); // 1.2 x 350, exact despite 0.1 steps

        var p = WithAirTricks(12, 8); // penalty 2, level 2: 0.9 x base
        Assert.Equal(855, p.GetScore(0));
        Assert.Equal(360, p.GetScore(126)); // grinds carry the penalty too: 0.8 x 450
        // Ids outside the level positions, known or not, give a flat 50 and no exception.
        foreach (int id in new[] { 998, 999, 150, 151, -1 }) Assert.Equal(50, t.GetScore(id));
    }

    [Fact]
    public void Draw_raises_levels_keeps_the_switch_and_pays_first()
    {
        // Find a seed whose 11-draw meets some trick twice.
        int seed = 0;
        for (; ; seed++)
        {
            // Repeats the draws that GetGachaResult will make from the same seed. This works only
            // while it takes its positions through DrawPosition and reads nothing else from the
            // stream first; the Distinct check below confirms that a double did turn up.
            var rand = new RandomStream(seed);
            var r = Enumerable.Range(0, 11).Select(_ => DBTrick.DrawPosition(rand)).ToArray();
            if (r.Distinct().Count() < r.Length) break;
        }

        var t = new DBTrick(new RandomStream(seed));
        // Written straight into the array, so StrTrick is out of date until the draw rebuilds it.
        for (int i = 14; i < 123; i += 2) t.Tricks[i] = -3; // inactive, level 3
        int[] before = (int[])t.Tricks.Clone();
        var account = new FakeAccount(t);
        t.Account = account;
        bool ok = false, failed = false;
        t.GetGachaResult(11, 100, () => ok = true, () => failed = true);

        Assert.True(ok);
        Assert.False(failed);
        Assert.Equal(11, t.GachaResults.Length);
        Assert.True(t.GachaResults.Distinct().Count() < 11);
        for (int i = 0; i < 150; i++)
        {
            int n = t.GachaResults.Count(p => p == i);
            // Levels grow away from zero, which keeps the switch: -3 drawn twice becomes -5, and
            // an unowned 0 drawn once becomes 1.
            int expected = before[i] < 0 ? before[i] - n : before[i] + n;
            Assert.Equal(expected, t.Tricks[i]);
        }
        string str = string.Join(",", t.Tricks);
        Assert.Equal(str, t.StrTrick);
        // Payment is asked for when the results are filled in; the stamina change comes after
        // StrTrick holds the new levels.
        Assert.Equal(new[] { "pay 100 drawn=11", "stamina 1 str=" + str }, account.Calls);
    }

    /// <summary>
    /// Without an account only the failure callback runs, and nothing is drawn: GachaResults keeps
    /// its eleven zeros although one draw was asked for.
    /// </summary>
    [Fact]
    public void Draw_without_account_fails_and_changes_nothing()
    {
        var t = new DBTrick();
        bool ok = false, failed = false;
        t.GetGachaResult(1, 10, () => ok = true, () => failed = true);
        Assert.Equal((false, true), (ok, failed));
        Assert.Equal(DBTrick.DefaultStrTrick, t.StrTrick);
        Assert.Equal(new int[11], t.GachaResults);
    }

    [Fact]
    public void Draw_odds_and_range()
    {
        var rand = new RandomStream(1234);
        const int n = 200_000;
        var counts = new int[150];
        // The fixed seed makes the counts the same in each run, so the narrow bounds below cannot
        // fail by chance.
        for (int k = 0; k < n; k++) counts[DBTrick.DrawPosition(rand)]++;
        Assert.All(Enumerable.Range(0, 123), p => Assert.True(counts[p] > 0, $"position {p} never drawn"));
        Assert.All(Enumerable.Range(123, 27), p => Assert.Equal(0, counts[p]));
        // The slices are positions 0 to 2 and 3 to 13. About 1% and 6% of the draws are expected,
        // or some 2,000 and 12,000 of the 200,000.
        double five = counts[..3].Sum() / (double)n, four = counts[3..14].Sum() / (double)n;
        Assert.InRange(five, 0.009, 0.011);
        Assert.InRange(four, 0.057, 0.063);
    }

    [Fact]
    public void Queue_from_another_skaters_string()
    {
        var t = new DBTrick();
        // Only values above 0 join the queue, by position: here 1 and 4, while -2 is switched off.
        Assert.Equal(new[] { 1, 4 }, Ids(t.GetTrickQueueByStr("0,1,0,-2,3")));
        Assert.Equal(new[] { 110, 114, 122, 126, 127, 128, 129 }, Ids(t.GetTrickQueueByStr(DBTrick.DefaultStrTrick)));
        // There are 152 values with the last three set; those past position 149 are ignored, which
        // leaves only the entry with id 999.
        Assert.Equal(new[] { 999 }, Ids(t.GetTrickQueueByStr(string.Join(",", Enumerable.Range(0, 152).Select(i => i >= 149 ? 1 : 0)))));
        // More forgiving than TrySetTricksByStr: parts that do not read are skipped but still take
        // up their position, so the last value belongs to position 2.
        Assert.Equal(new[] { 2 }, Ids(t.GetTrickQueueByStr("1x,,1")));
        Assert.Empty(t.GetTrickQueueByStr(""));
    }

    [Fact]
    public void Empty_air_queue_falls_back_to_the_ollie()
    {
        var t = new DBTrick();
        t.SetTricksByStr(string.Join(",", new int[150]));
        t.SetQueueTrick();
        // The ollie is given even though its own level is 0 here, so a rider always gets a trick.
        Assert.Equal(122, t.GetTrickNextA(true).ID);
        Assert.Equal(122, t.GetTrickNextNext().ID);
    }
}
