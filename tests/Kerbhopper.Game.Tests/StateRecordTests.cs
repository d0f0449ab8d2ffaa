/*
 * Exercises the DB game-state record: loading saved values, currencies, ranks, clothing, stamina,
 * time windows, visitors, account fields and jib stock. Tests usually seed Prefs or set fields on
 * Db, call one operation, then compare the fields with the strings kept beside them. Seeded
 * preferences count only once LoadSavedValues has run. Saving operations go through Db.connect,
 * where FakeConnect decides between success and failure, and NextRun starts a second world on the
 * same data folder to prove that values were stored.
 */
using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

public class StateRecordTests : StateFixture
{
    /// <summary>
    /// Six groups split by colons hold twenty cells each, matching the two indices of ClothUnlocks:
    /// cell [5, 1] is the second number of the last group.
    /// </summary>
    private const string DefaultUnlockWear =
        "1,1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0:0,0,1,0,1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0:" +
        "0,1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0:0,1,1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0:" +
        "1,1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0:1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0";

    [Fact]
    public void FirstStartWithEmptyStore()
    {
        Db.LoadSavedValues();

        Assert.Equal((300, 10, 0, 0, 100), (Db.CurrentCoin, Db.CurrentChargedX, Db.CurrentEx, Db.CurrentFreeX, Db.CurrentSta));
        Assert.Equal("0,2,1,1,2,0,0,2,2,1,0,0,4,0,0,0,0", Db.StrWear);
        Assert.Equal(DefaultUnlockWear, Db.StrUnlockWear);
        Assert.Equal("59,0,60,0,61,0,62,0,511,0", Db.StrUnlockJib);
        Assert.Equal("N", Db.GetClass(Db.CurrentRankHistory));
        Assert.Equal(4, Db.Textures["ColorPants"]);
        Assert.Equal(1500, Db.ClothPrices[2, 9]);
        Assert.Equal(0, Db.ClothPrices[3, 12]);
        Assert.Equal((104, 50, DB.GameMode.MYPARK), (Db.Version, Db.PickNumParkMove, Db.gameMode));

        // The expected language is worked out from the machine's own locale, so the test holds on
        // any system. Two keys are written: LanguageKey keeps the exact code, while "Language"
        // keeps "ja" for Japanese and "en" for anything else.
        var first = Languages.FromLocale(AppPaths.SystemLocale);
        Assert.Equal(first, Db.Language);
        Assert.Equal(first.Code(), Prefs.GetString(DB.LanguageKey));
        Assert.Equal(first == Language.Japanese ? "ja" : "en", Prefs.GetString("Language"));
        Assert.Equal("True", Prefs.GetString("Sound"));
        Assert.Equal("True", Prefs.GetString("Bot"));
        Assert.True(Db.IsSound && Db.IsBot);
        Assert.Same(Db, DB.instance);
    }

    [Fact]
    public void StoredSettingsAndValuesAreRead()
    {
        Prefs.SetString("Language", "en");
        Prefs.SetString("Sound", "False");
        Prefs.SetString("Bot", "no");
        Prefs.SetInt("NumAsk", 1);
        Prefs.SetInt("Ex", 42);
        Prefs.SetInt("coin", 7);
        // A stored zero must survive loading; it is a real value and not a sign that the default
        // of 10 applies.
        Prefs.SetInt("chargedX", 0);
        Prefs.SetString("wear", "1,3,1,1,2,0,0,2,2,1,0,0,4,0,0,0,5");
        var tricks = string.Join(",", Enumerable.Range(0, 150).Select(i => i == 3 ? "2" : "0"));
        Prefs.SetString("trick", tricks);

        Db.LoadSavedValues();

        Assert.Equal(("en", false, false, 1), (Db.Lang, Db.IsSound, Db.IsBot, Db.NumAsk));
        Assert.Equal((42, 7, 0), (Db.CurrentEx, Db.CurrentCoin, Db.CurrentChargedX));
        Assert.Equal(5, Db.Textures["TypeKnit"]);
        Assert.Equal(3, Db.TexturesInt[1]);
        Assert.Equal(tricks, Db.dbTrick.StrTrick);
    }

    /// <summary>
    /// Each row damages one key: a non-number, too few wear values, seven unlock groups where six
    /// exist, a short trick list, or text where a number belongs. The shared assertions expect
    /// defaults for the other keys too, so a new row must not store a valid value that differs from
    /// its default.
    /// </summary>
    public static TheoryData<string, object> DamagedValues => new()
    {
        { "wear", "0,2,1,x,2,0,0,2,2,1,0,0,4,0,0,0,0" },
        { "wear", "0,2,1" },
        { "unlockWear", "1,1:0,0,1:0:0:0:0:1" },
        { "unlockWear", "1,z" },
        { "trick", "1,2,3" },
        { "coin", "lots" },
        { "Ex", "" },
    };

    [Theory]
    [MemberData(nameof(DamagedValues))]
    public void DamagedSavedValueKeepsItsDefaultAndTheRestLoads(string key, object bad)
    {
        Prefs.SetString(key, (string)bad);
        // This intact neighbour shows that one bad value does not stop the rest from loading.
        Prefs.SetInt("chargedX", 33);

        Db.LoadSavedValues();

        Assert.Contains(LogLines, l => l.Contains($"\"{key}\""));
        Assert.Equal(33, Db.CurrentChargedX);
        Assert.Equal(300, Db.CurrentCoin);
        Assert.Equal(0, Db.CurrentEx);
        Assert.Equal(DB.DefaultStrWear, Db.StrWear);
        Assert.Equal(2, Db.TexturesInt[1]);
        Assert.Equal(DefaultUnlockWear, Db.StrUnlockWear);
        Assert.Equal(1, Db.ClothUnlocks[0, 1]);
        Assert.Equal(0, Db.ClothUnlocks[0, 2]);
        Assert.Equal(new DBTrick().StrTrick, Db.dbTrick.StrTrick);
        Assert.Equal(1, Db.dbTrick.Tricks[110]);
    }

    [Fact]
    public void DamagedInactiveListKeepsItsGoodEntries()
    {
        Prefs.SetString("Inactive", "110,oops");
        Db.LoadSavedValues();
        Assert.Contains(LogLines, l => l.Contains("oops"));
        // A negative entry marks the trick inactive; its default is 1, so the sign shows that 110
        // was applied although "oops" was not.
        Assert.True(Db.dbTrick.Tricks[110] < 0);
    }

    /// <summary>
    /// Free X is used up before charged X: paying 5 from 2 free and 10 charged takes 2 and then 3,
    /// leaving 0 and 7. The last row shows there is no floor, as 3 charged minus 5 gives -2.
    /// </summary>
    [Theory]
    [InlineData(2, 10, 5, 0, 7)]
    [InlineData(7, 10, 5, 2, 10)]
    [InlineData(3, 10, 5, 0, 8)]
    [InlineData(0, 3, 5, 0, -2)]
    public void PayXSpendsFreeFirst(int free, int charged, int num, int freeAfter, int chargedAfter)
    {
        (Db.CurrentFreeX, Db.CurrentChargedX) = (free, charged);
        // With false for saving, the payment is applied without any back end connected.
        Db.PayX(num, false);
        Assert.Equal((freeAfter, chargedAfter), (Db.CurrentFreeX, Db.CurrentChargedX));
        Assert.Equal(freeAfter + chargedAfter, Db.GetTotalX());
    }

    [Fact]
    public void SavingOperationsReportThroughTheBackEnd()
    {
        var ok = 0;
        var failed = 0;
        (Db.CurrentFreeX, Db.CurrentChargedX) = (2, 10);

        // Nothing connected: nothing changes, the failure continuation runs.
        Db.PayX(5, true, () => ok++, () => failed++);
        Db.AddX(4, true, () => ok++, () => failed++);
        Db.ChangeName("ABCDE");
        Assert.Equal((0, 2), (ok, failed));
        Assert.Equal((2, 10), (Db.CurrentFreeX, Db.CurrentChargedX));
        Assert.Null(Db.UserDisplayName);

        var fake = new FakeConnect();
        Db.connect = fake;
        // From 2 free and 10 charged, this leaves 0 and 7. The next call adds 4 to charged, giving
        // 11, because its flag is false; the third adds 1 to free, because its flag is true.
        Db.PayX(5, true, () => ok++, () => failed++);
        Db.AddX(4, false, () => ok++, () => failed++);
        fake.Succeed = false;
        Db.AddX(1, true, () => ok++, () => failed++);
        Db.ChangeName("ABCDE");

        Assert.Equal(["SaveX", "SaveX", "SaveX", "ChangeDisplayName"], fake.Calls);
        Assert.Equal((2, 3), (ok, failed));
        // The single free X remains although its save failed: undoing a change is the back end's
        // rollback, and this fake has none set.
        Assert.Equal((1, 11), (Db.CurrentFreeX, Db.CurrentChargedX));
        Assert.Equal("ABCDE", Db.UserDisplayName);
    }

    /// <summary>
    /// The gain is the score divided by 100 with the fraction dropped, held between 0 and 100: 250
    /// gives 2, while 99.9 and -500 give 0.
    /// </summary>
    [Theory]
    [InlineData(99.9f, 0)]
    [InlineData(250f, 2)]
    [InlineData(10000f, 100)]
    [InlineData(1_000_000f, 100)]
    [InlineData(-500f, 0)]
    public void AddExIsOnePerHundredUpToHundred(float score, int expected)
    {
        Db.CurrentEx = 5;
        Assert.Equal(expected, Db.AddEx(score));
        Assert.Equal(5 + expected, Db.CurrentEx);
    }

    /// <summary>
    /// The class follows the sum of ten ranks: 10 is S, 11 is A, 18 is B, 50 is D and 51 is already
    /// E. An unplayed slot, -1, counts as 10, so one win and nine empty slots sum to 91 and give G,
    /// while a wholly empty history gives N.
    /// </summary>
    [Theory]
    [InlineData("1,1,1,1,1,1,1,1,1,1", "S")]
    [InlineData("2,1,1,1,1,1,1,1,1,1", "A")]
    [InlineData("2,2,2,2,2,2,2,2,1,1", "B")]
    [InlineData("10,10,10,10,10,10,10,10,10,10", "G")]
    [InlineData("-1,-1,-1,-1,-1,-1,-1,-1,-1,-1", "N")]
    [InlineData("1,-1,-1,-1,-1,-1,-1,-1,-1,-1", "G")]
    [InlineData("5,5,5,5,5,5,5,5,5,5", "D")]
    [InlineData("6,5,5,5,5,5,5,5,5,5", "E")]
    public void ClassFromRankHistory(string history, string expected) => Assert.Equal(expected, Db.GetClass(history));

    [Fact]
    public void RankHistoryKeepsTheNewestTen()
    {
        Db.CurrentRankHistory = "1,2,3,4,5,6,7,8,9,10";
        // The new rank goes in front and the oldest, 10, drops off the end.
        Db.UpdRankHistory(3);
        Assert.Equal("3,1,2,3,4,5,6,7,8,9", Db.CurrentRankHistory);
        Assert.Equal(3, Db.GetLastRank());

        Db.CurrentRankHistory = DB.NoRankHistory;
        Db.UpdRankHistory(1);
        Assert.Equal("1,-1,-1,-1,-1,-1,-1,-1,-1,-1", Db.CurrentRankHistory);
        Assert.Equal(91, Db.GetSumRank(Db.CurrentRankHistory));
        Assert.Throws<FormatException>(() => Db.GetSumRank("1,x,3"));
    }

    [Fact]
    public void GetItemBuysOnlyNewCells()
    {
        Db.CurrentCoin = 300;
        // Cell [1, 2] is unlocked by default, so nothing is bought and no coins are taken.
        Assert.False(Db.GetItem(1, 2));
        Assert.Equal(300, Db.CurrentCoin);

        Assert.True(Db.GetItem(5, 1));
        // The price of 1500 is taken from 300 whatever the balance, leaving -1200, so a caller
        // that wants a limit has to check first.
        Assert.Equal(300 - 1500, Db.CurrentCoin);
        Assert.Equal(1, Db.ClothUnlocks[5, 1]);
        Assert.StartsWith("1,1,0", Db.StrUnlockWear.Split(':')[5]);
        Assert.Equal(DefaultUnlockWear.Split(':')[..5], Db.StrUnlockWear.Split(':')[..5]);

        Assert.False(Db.GetItem(5, 1));
        Assert.Equal(-1200, Db.CurrentCoin);
    }

    [Fact]
    public void FailedWearSaveReappliesTheRestoredStrings()
    {
        var saved = Db.StrUnlockWear;
        var fake = new FakeConnect { Succeed = false };
        // The rollback puts back only the string. The failure continuation then finds cell [4, 5]
        // at 0, which proves that the arrays are rebuilt from the string before the continuation
        // runs.
        fake.Rollback = () => Db.StrUnlockWear = saved;
        Db.connect = fake;
        var failed = false;

        Db.GetItem(4, 5);
        Db.GetItemSave(null, () => failed = Db.ClothUnlocks[4, 5] == 0);

        Assert.True(failed);
        Assert.Equal(saved, Db.StrUnlockWear);
    }

    [Fact]
    public void SetStrWearNormalisesAndKeepsUnmentionedCells()
    {
        // The wear string has 18 values where 17 are used: "02" is rewritten as 2 and the trailing
        // 9 is dropped. The unlock string names three cells of the first group, so the others,
        // such as [5, 0], keep their value.
        Db.SetStrWear("0,02,1,1,2,0,0,2,2,1,0,0,4,0,0,0,0,9", "0,0,1");

        Assert.Equal("0,2,1,1,2,0,0,2,2,1,0,0,4,0,0,0,0", Db.StrWear);
        Assert.Equal(2, Db.Textures["TexHeads"]);
        Assert.Equal("0,0,1", Db.StrUnlockWear);
        Assert.Equal((0, 0, 1), (Db.ClothUnlocks[0, 0], Db.ClothUnlocks[0, 1], Db.ClothUnlocks[0, 2]));
        Assert.Equal(1, Db.ClothUnlocks[5, 0]);

        // Too much or too little is refused: three wear values, 21 cells in one group, seven
        // groups, and 16 wear values for the hash.
        Assert.Throws<FormatException>(() => Db.SetStrWear("0,1,2", Db.StrUnlockWear));
        Assert.Throws<FormatException>(() => Db.SetStrWear(DB.DefaultStrWear, string.Join(",", new int[21])));
        Assert.Throws<FormatException>(() => Db.SetStrWear(DB.DefaultStrWear, "0:0:0:0:0:0:0"));
        Assert.Throws<FormatException>(() => Db.GetHashByStrWear("0,2,1,1,2,0,0,2,2,1,0,0,4,0,0,0"));
    }

    [Fact]
    public void FluctStaminaStaysInBoundsAndWritesTricks()
    {
        // Running some frames first moves the game clock on, so the comparison with StartRecover
        // is not just two untouched zeros.
        new HeadlessHost(World).Run(30);
        Db.FluctStamina(-200);
        Assert.Equal(0, Db.CurrentSta);
        Assert.Equal(Clock.Time, Db.StartRecover); // the game's clock, not the machine's
        Assert.Equal(Db.dbTrick.StrTrick, Prefs.GetString("trick"));

        Db.CurrentSta = 80;
        Db.StartRecover = double.NegativeInfinity;
        // Removing the key makes its return proof that this second change wrote the tricks again.
        Prefs.DeleteKey("trick");
        // Adding 150 to 80 stops at the upper bound of 100, as -200 stopped at 0 above.
        Db.FluctStamina(150);
        Assert.Equal(100, Db.CurrentSta);
        Assert.Equal(Clock.Time, Db.StartRecover);
        Assert.True(Prefs.HasKey("trick"));

        Db.CurrentSta = 0;
        Db.consumStamina();
        Assert.Equal(0, Db.CurrentSta);
    }

    /// <summary>
    /// The window crosses midnight UTC: it is open at 23:56:00 and still at 00:04:59, and closed at
    /// 23:55:59 and from 00:05:00.
    /// </summary>
    [Theory]
    [InlineData(23, 56, 0, true)]
    [InlineData(0, 4, 59, true)]
    [InlineData(23, 55, 59, false)]
    [InlineData(0, 5, 0, false)]
    public void BattleMaintenanceWindow(int h, int m, int s, bool expected)
    {
        var t = new DateTime(2024, 3, 31, h, m, s, DateTimeKind.Utc);
        Db.UtcMilSec = (t - DateTime.UnixEpoch).TotalMilliseconds;
        Assert.Equal(expected, Db.IsBattleMente());
        Assert.Equal(t, Db.GetUtcTime());
        Assert.Equal(31, Db.GetUtcDay());
    }

    [Fact]
    public void ParkReleaseOncePerHour()
    {
        // With no release recorded, a release is allowed and the park counts as closed.
        Assert.True(Db.IsParkReleaseDate());
        Assert.True(Db.IsParkClose());

        // One second past the hour allows a release again, while 59 minutes does not; the margins
        // keep the test steady as real time passes.
        Enc.WriteEnc("LAST_RELEASE", DB.FormatTime(DateTime.Now.AddHours(-1).AddSeconds(-1)));
        Assert.True(Db.IsParkReleaseDate());
        Enc.WriteEnc("LAST_RELEASE", DB.FormatTime(DateTime.Now.AddMinutes(-59)));
        Assert.False(Db.IsParkReleaseDate());

        Db.SetTimeUpdateParkList(true);
        Assert.False(Db.IsTimeUpdateParkList());
        // Recording a release also makes the park list due for an update at once, even though it
        // was marked as updated just before.
        Db.SetLastRelease();
        Assert.False(Db.IsParkReleaseDate());
        Assert.False(Db.IsParkClose());
        Assert.True(Db.IsTimeUpdateParkList());

        Db.dateLastUpdateParkList = DateTime.Now.AddMinutes(-11);
        Assert.True(Db.IsTimeUpdateParkList());

        Enc.WriteEnc("LAST_RELEASE", "garbled");
        Assert.True(Db.IsParkReleaseDate());
    }

    [Fact]
    public void ParkMovesAddUpToHundredAtATime()
    {
        Assert.Equal(0, Db.GetParkMove());
        // A single call adds at most 100, so 150 and then 5 make 105.
        Db.SetParkMove(150);
        Db.SetParkMove(5);
        Assert.Equal(105, Db.GetParkMove());

        // A stored value that cannot be decoded counts as zero, so the next 3 becomes the whole
        // total.
        Prefs.SetString("PARK_MOVE", "not base64 at all!");
        Db.SetParkMove(3);
        Assert.Equal(3, Db.GetParkMove());
    }

    [Fact]
    public void VisitsFromTheLastLoginOnAreCredited()
    {
        var login = new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        // The visit at the very moment of login counts, the one a second earlier does not, and the
        // third is given in local time to show that times are converted before comparing. That
        // credits 5 + 2 = 7 from two visitors.
        Db.Visitors.Add(new VisitorInfo("a", "A", DB.DefaultStrWear, "", 5, DB.FormatTime(login), false));
        Db.Visitors.Add(new VisitorInfo("b", "B", DB.DefaultStrWear, "", 7, DB.FormatTime(login.AddSeconds(-1)), true));
        Db.Visitors.Add(new VisitorInfo("c", "C", DB.DefaultStrWear, "", 2, DB.FormatTime(login.AddDays(1).ToLocalTime()), true));

        Db.GetVisitor(DB.FormatTime(login), 100, 10);

        Assert.Equal((7, 2), (Db.VisitAddEx, Db.VisitAddVisitor));
        Assert.Equal((107, 12), (Db.CurrentEx, Db.CurrentVisitor));

        // Unreadable times never crash the login: nothing is credited twice, an unreadable visit is skipped.
        Db.GetVisitor("yesterday-ish", 100, 10);
        // An unreadable login time credits nothing and also resets the visit totals of the
        // previous call; the balances become the values passed in.
        Assert.Equal((0, 0, 100, 10), (Db.VisitAddEx, Db.VisitAddVisitor, Db.CurrentEx, Db.CurrentVisitor));
        Db.Visitors.Add(new VisitorInfo("d", "D", DB.DefaultStrWear, "", 9, "garbled", true));
        Db.GetVisitor(DB.FormatTime(login), 100, 10);
        Assert.Equal((7, 2), (Db.VisitAddEx, Db.VisitAddVisitor));
    }

    [Fact]
    public void Values_from_the_back_end_add_up_without_wrapping_and_a_visit_never_takes_ex_away()
    {
        var now = DateTime.UtcNow;
        // Two maximum values would wrap an int if simply added; the total has to stay at the
        // maximum, in spite of the negative entry as well.
        foreach (int ex in new[] { int.MaxValue, int.MaxValue, -5000, 3 })
            Db.Visitors.Add(new VisitorInfo("v", "V", DB.DefaultStrWear, "", ex, DB.FormatTime(now), true));
        Db.GetVisitor(DB.FormatTime(now.AddMinutes(-1)), int.MaxValue - 10, int.MaxValue - 1);
        Assert.Equal((int.MaxValue, int.MaxValue, int.MaxValue), (Db.VisitAddEx, Db.CurrentEx, Db.CurrentVisitor));

        Db.CurrentEx = int.MaxValue - 1;
        // The return value is the full gain of 100 although the balance had room for only 1.
        Assert.Equal(100, Db.AddEx(1e9f));
        Assert.Equal(int.MaxValue, Db.CurrentEx);
        Db.CurrentCoin = int.MaxValue - 5;
        Db.FluctCoin(800);
        Assert.Equal(int.MaxValue, Db.CurrentCoin);
        // The first call brings the maximum down to -1, and the second would pass the lower end,
        // so it stops at int.MinValue.
        Db.FluctCoin(int.MinValue);
        Db.FluctCoin(int.MinValue);
        Assert.Equal(int.MinValue, Db.CurrentCoin);
        (Db.CurrentFreeX, Db.CurrentChargedX) = (0, int.MinValue + 2);
        Db.PayX(5, false);
        Assert.Equal((0, int.MinValue), (Db.CurrentFreeX, Db.CurrentChargedX));
    }

    [Fact]
    public void AccountFieldsAreEncrypted()
    {
        Db.SetUserName("user123");
        Db.SetPassword("secret-pass");
        Assert.Equal(("user123", "user123", "secret-pass"), (Db.UserID, Db.GetUserName(), Db.GetPassword()));
        // Pending changes have to be written out first, or the file would not yet contain what the
        // next check searches for.
        Prefs.WriteChanges();
        Assert.DoesNotContain("secret-pass", File.ReadAllText(Prefs.FilePath!));

        Db.SetPassword("");
        Assert.False(Prefs.HasKey("D"));
        Assert.Equal("", Db.GetPassword());
        Assert.Equal("pj_user123.json", Db.GetParkJsonName());
    }

    [Fact]
    public void Jibs_bought_with_coins_are_kept_as_the_stock_owned_and_come_back_at_the_next_launch()
    {
        Db.CurrentCoin = 1000;
        Assert.True(Db.UnlockJibSave(61, 200));
        Assert.True(Db.UnlockJibSave(61, 200));
        Assert.True(Db.UnlockJibSave(59, 200));
        Assert.False(Db.UnlockJibSave(77, 0)); // free jibs are not sold
        // The string stores the stock owned, not the number bought: jib 61 starts with a catalogue
        // stock of 1, and two purchases make 3. A 0, as for jib 60, leaves the catalogue's stock
        // in force.
        Assert.Equal("59,1,60,0,61,3,62,0,511,0", Db.StrUnlockJib);
        // Three sales at 200 take 600 of the 1000 coins; the refused one costs nothing.
        Assert.Equal(400, Db.CurrentCoin);
        Assert.Equal((3, 3), (Db.dbJib.GetStockInfo(61)!.Stock, Db.dbJib.GetStockInfo(61)!.Remain));

        // The new world shares only the data folder with the first, so the numbers below can come
        // only from what was saved.
        var next = DB.Of(NextRun());
        next.LoadSavedValues();
        Assert.Equal(400, next.CurrentCoin);
        Assert.Equal("59,1,60,0,61,3,62,0,511,0", next.StrUnlockJib);
        Assert.Equal((3, 3), (next.dbJib.GetStockInfo(61)!.Stock, next.dbJib.GetStockInfo(61)!.Remain));
        Assert.Equal(1, next.dbJib.GetStockInfo(59)!.Stock);
        Assert.Equal(1, next.dbJib.GetStockInfo(60)!.Stock); // the catalogue's own stock
    }

    /// <summary>
    /// The rows are an id without a count, a non-number, an id absent from the default string, a
    /// negative count, a count of 999 for jib 61, and a number too large for an int. One bad pair
    /// rejects the whole string: the 59,1 in the first row is not kept either.
    /// </summary>
    [Theory]
    [InlineData("59,1,60")]
    [InlineData("59,x")]
    [InlineData("5,3")]
    [InlineData("61,-1")]
    [InlineData("61,999")]
    [InlineData("61,99999999999")]
    public void A_damaged_jib_unlock_string_keeps_the_catalogues_stock(string bad)
    {
        Prefs.SetString("unlockJib", bad);
        Db.LoadSavedValues();
        Assert.Contains(LogLines, l => l.Contains("\"unlockJib\""));
        Assert.Equal(DB.DefaultStrUnlockJib, Db.StrUnlockJib);
        Assert.Equal(1, Db.dbJib.GetStockInfo(61)!.Stock);
        Assert.Equal(999, Db.dbJib.GetStockInfo(5)!.Stock);
    }
}
