/*
 * Checks what a server writes at its first start and how it brings older data up to date. Tests
 * start a TestServer, read records through its anonymous client and, where persistence matters,
 * call RestartAsync and compare before with after. The theories run once for each backend that
 * TestServer.Backends lists. BotQuery picks out the seeded bots, and the Assert helpers hold the
 * rules for their clothes, tricks and accounts. The last test needs no server and checks the rank
 * classes directly.
 */
using System.Net;
using Kerbhopper.Server.Seeding;
using Kerbhopper.Server.Store;
using Microsoft.Extensions.DependencyInjection;

namespace Kerbhopper.Server.Tests;

public class SeedingTests
{
    /// <summary>
    /// Bots are recognised by their device value. The limit caps the answer, so comparisons between
    /// two queries are complete while there are fewer bots than that.
    /// </summary>
    private static readonly object BotQuery = new { where = new[] { new { field = "device", op = "eq", value = "MacBookAir7,2" } }, limit = 200 };

    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task A_new_server_holds_the_info_record_and_varied_bots_once(string backend)
    {
        await using var t = await TestServer.StartAsync(backend);
        var info = Assert.Single(await t.Anon.QueryAsync("info", new { }));
        Assert.False(info.GetProperty("report").GetBoolean());
        Assert.Equal(100, info.GetProperty("minVerPlayable").GetInt32());
        Assert.Equal(0, info.GetProperty("maintenance").GetInt32());
        Assert.Equal(50, info.GetProperty("pickNumParkMove").GetInt32());

        var bots = await t.Anon.QueryAsync("player", BotQuery);
        Assert.True(bots.Count >= 40, $"{bots.Count} bots");
        Assert.Equal(bots.Count, bots.Select(b => b.GetProperty("userName").GetString()).Distinct().Count());
        var classes = bots.Select(b => BotLooks.ClassOf(b.GetProperty("rankHistory").GetString()!)).ToHashSet();
        // Set equality works both ways: each class has at least one bot, and no bot falls outside
        // the list.
        Assert.Equal(BotLooks.Classes.ToHashSet(), classes);
        foreach (var b in bots)
        {
            Assert.Matches("^[A-Z]{5,9}$", b.GetProperty("displayName").GetString());
            var rank = b.GetProperty("rankHistory").GetString()!.Split(',').Select(int.Parse).ToArray();
            Assert.Equal(10, rank.Length);
            // An entry is -1 or 1 to 10; 0 is not allowed.
            Assert.All(rank, r => Assert.True(r == -1 || r is >= 1 and <= 10));
            AssertWear(b.GetProperty("wear").GetString()!);
            AssertTricks(b.GetProperty("trick").GetString()!);
            Assert.Equal(0, b.GetProperty("numParkMove").GetInt32());
        }
        // Looks are drawn, so some may repeat, but more than half must differ: with 40 bots, at
        // least 21 different outfits.
        Assert.True(bots.Select(b => b.GetProperty("wear").GetString()).Distinct().Count() > bots.Count / 2);
        Assert.True(bots.Select(b => b.GetProperty("trick").GetString()).Distinct().Count() > bots.Count / 2);

        // Every bot is an account nobody can log in to or sign up as (in any case), and a restart seeds nothing twice.
        await AssertBotsAreTheirOwnAsync(t, bots);
        await t.RestartAsync();
        Assert.Single(await t.Anon.QueryAsync("info", new { }));
        // Compares sets of names, so the order of the answer does not matter; a second seeding
        // would add names and fail.
        Assert.Equal(BotNames(bots), BotNames(await t.Anon.QueryAsync("player", BotQuery)));

        // Another installation draws other names.
        await using var other = await TestServer.StartAsync(backend);
        Assert.Empty(BotNames(await other.Anon.QueryAsync("player", BotQuery)).Intersect(BotNames(bots)));
    }

    private static HashSet<string> BotNames(List<System.Text.Json.JsonElement> bots) => bots.Select(b => b.GetProperty("userName").GetString()!).ToHashSet();

    private static async Task AssertBotsAreTheirOwnAsync(TestServer t, List<System.Text.Json.JsonElement> bots)
    {
        foreach (var name in BotNames(bots).Take(6))
        {
            // Login is refused with 401, and signing up gives 409 both for the exact name and for
            // its upper-case form, so names are taken regardless of case.
            Assert.Equal(HttpStatusCode.Unauthorized, (await t.Anon.SendAsync(HttpMethod.Post, "/users/login", new { userName = name, password = "x" })).Status);
            Assert.Equal(HttpStatusCode.Conflict, (await t.Anon.SendAsync(HttpMethod.Post, "/users/signup", new { userName = name, password = "x" })).Status);
            Assert.Equal(HttpStatusCode.Conflict, (await t.Anon.SendAsync(HttpMethod.Post, "/users/signup", new { userName = name.ToUpperInvariant(), password = "x" })).Status);
        }
    }

    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task Bots_of_an_older_server_get_accounts_and_one_whose_name_was_claimed_is_renamed(string backend)
    {
        await using var t = await TestServer.StartAsync(backend);
        // Read before the data is changed; the checks after the restart compare against this copy.
        var bots = await t.Anon.QueryAsync("player", BotQuery);
        var claimed = bots[0].GetProperty("userName").GetString()!;
        // What an older server left: the bots under one shared account, no name keys, and a player who signed up
        // under a bot's name.
        var store = (SqlStore)t.Server.Services.GetRequiredService<IStore>();
        // The first DELETE must run before the UPDATE, because it finds the bots' accounts through
        // "_owner", which the UPDATE overwrites. Removing the two meta keys lets the restart do
        // those steps again. The last INSERT gives one bot's name to an ordinary user, which sets
        // up the clash.
        await store.ExecuteScriptAsync($"""
            DELETE FROM users WHERE "objectId" IN (SELECT "_owner" FROM c_player WHERE "device" = '{Seeder.BotDevice}');
            UPDATE c_player SET "_owner" = '{SqlStore.BotOwnerId}' WHERE "device" = '{Seeder.BotDevice}';
            DELETE FROM names;
            DELETE FROM meta WHERE "key" IN ('migrate.names', 'seed.botAccounts');
            INSERT INTO users ("objectId", "userName", "passwordHash", "createDate") VALUES ('{SqlStore.BotOwnerId}', '{SqlStore.BotOwnerId}', NULL, 0);
            INSERT INTO users ("objectId", "userName", "passwordHash", "createDate") VALUES ('claimer', '{claimed}', NULL, 0);
            """);
        await t.RestartAsync();

        var after = await t.Anon.QueryAsync("player", BotQuery);
        // The same ids in the same order show that the bots were repaired in place and not seeded
        // anew. This is also what lets after[0] be compared with bots[0] below.
        Assert.Equal(bots.Select(b => b.GetProperty("objectId").GetString()), after.Select(b => b.GetProperty("objectId").GetString()));
        var renamed = after[0].GetProperty("userName").GetString()!;
        Assert.NotEqual(claimed, renamed);
        // Skip(1) counts on the set giving names in the order they were added, so the one left out
        // is the claimed name. All other bots must keep theirs.
        Assert.Equal(BotNames(bots).Skip(1).Order(), BotNames(after).Where(n => n != renamed).Order());
        Assert.Equal(bots[0].GetProperty("wear").GetString(), after[0].GetProperty("wear").GetString());
        await AssertBotsAreTheirOwnAsync(t, after);
        // The old shared owner id must not be open for sign-up either.
        Assert.Equal(HttpStatusCode.Conflict, (await t.Anon.SendAsync(HttpMethod.Post, "/users/signup", new { userName = SqlStore.BotOwnerId, password = "x" })).Status);
    }

    /// <summary>
    /// An outfit is 17 comma-separated numbers, each position with its own range. Together the
    /// checks below cover all 17.
    /// </summary>
    private static void AssertWear(string wear)
    {
        var v = wear.Split(',').Select(int.Parse).ToArray();
        Assert.Equal(17, v.Length);
        Assert.InRange(v[0], 0, 6);
        foreach (var i in new[] { 1, 2, 3, 5, 6, 8, 9, 10, 11, 12 }) Assert.InRange(v[i], 0, 9);
        // Position 3 is also in the list above; this narrows it from 0-9 to 0-6.
        Assert.InRange(v[3], 0, 6);
        Assert.InRange(v[4], 0, 3);
        // The range here depends on position 0: a 1 there allows up to 9, a 2 allows up to 4.
        Assert.InRange(v[7], 0, v[0] <= 1 ? 9 : 4);
        foreach (var i in new[] { 13, 14, 15, 16 }) Assert.InRange(v[i], 0, 2);
    }

    /// <summary>
    /// A trick list has 150 numbers, and a value above 0 counts as active.
    /// </summary>
    private static void AssertTricks(string trick)
    {
        var v = trick.Split(',').Select(int.Parse).ToArray();
        Assert.Equal(150, v.Length);
        // At least one active air trick (positions below 123), and the basic grinds.
        Assert.Contains(v.Take(123), x => x > 0);
        Assert.All(new[] { 126, 127, 128, 129 }, g => Assert.True(v[g] > 0));
    }

    [Fact]
    public async Task Battle_parks_come_from_the_host_and_only_under_their_names()
    {
        // Five entries, of which two may be written. "../evil.json" would land one folder above
        // parkjson, which is why the last assert looks there.
        var parks = new Dictionary<string, string>
        {
            ["pj_battle_1.json"] = "{\"park\":1}", ["pj_battle_8.json"] = "{\"park\":8}",
            ["pj_battle_9.json"] = "{}", ["../evil.json"] = "{}", ["pj_alice.json"] = "{}",
        };
        await using var t = await TestServer.StartAsync(configure: o => o.BattleParks = parks);
        using (var res = await t.Anon.RawAsync(new HttpRequestMessage(HttpMethod.Get, t.Server.BaseUrl + "/files/parkjson/pj_battle_8.json")))
        {
            Assert.Equal(HttpStatusCode.OK, res.StatusCode);
            Assert.Equal("{\"park\":8}", await res.Content.ReadAsStringAsync());
        }
        // GetFiles promises no order, hence the sort before comparing.
        Assert.Equal(["pj_battle_1.json", "pj_battle_8.json"],
            Directory.GetFiles(Path.Combine(t.DataDir, "files", "parkjson")).Select(Path.GetFileName).Order());
        Assert.False(File.Exists(Path.Combine(t.DataDir, "files", "evil.json")));
    }

    [Fact]
    public void Bot_rank_histories_have_the_class_they_were_made_for()
    {
        var looks = new BotLooks(7);
        // Round trip: a history made for a class must be read back as that class, 20 times for
        // each.
        foreach (var cls in BotLooks.Classes)
            for (int i = 0; i < 20; i++)
                Assert.Equal(cls, BotLooks.ClassOf(looks.RankHistory(cls)));
        // Fixed answers tie ClassOf down apart from RankHistory, since the round trip would also
        // pass if both shared one mistake. A single 1 among nine -1 entries is "G"; one 2 with
        // nine 1s is "A".
        Assert.Equal("G", BotLooks.ClassOf("1,-1,-1,-1,-1,-1,-1,-1,-1,-1"));
        Assert.Equal("A", BotLooks.ClassOf("2,1,1,1,1,1,1,1,1,1"));
    }
}
