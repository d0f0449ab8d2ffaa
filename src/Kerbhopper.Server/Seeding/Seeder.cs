using System.Text;
using Kerbhopper.ParkRules;
using Kerbhopper.Server.Files;
using Kerbhopper.Server.Records;
using Kerbhopper.Server.Store;
using Kerbhopper.Server.Users;

namespace Kerbhopper.Server.Seeding;

/// <summary>
/// Fills a new store with what the game expects to find: the game-info record, the bot accounts that battles
/// draw from, and the battle park files. Every step may run again without adding anything twice.
/// </summary>
public sealed class Seeder(IStore store, FileStore files, IBattleParkSource battleParks, TimeProvider time, ILogger<Seeder> log)
{
    public const int BotCount = 48;
    public const string BotDevice = "MacBookAir7,2";

    private const string DefaultUnlockWear =
        "1,1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0:0,0,1,0,1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0:0,1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0:" +
        "0,1,1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0:1,1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0:1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0";
    private const string DefaultUnlockJib = "59,0,60,0,61,0,62,0,511,0";

    public async Task RunAsync(CancellationToken ct = default)
    {
        await SeedInfoAsync(ct);
        await SeedBotsAsync(ct);
        await SeedBattleParksAsync(ct);
    }

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    private async Task SeedInfoAsync(CancellationToken ct)
    {
        if (await store.CountAsync(Schemas.Info, ct) > 0) return;
        var info = new StoredRecord { ObjectId = "info", CreateDate = Now, UpdateDate = Now, Owner = SqlStore.BotOwnerId };
        info.Fields["report"] = false;
        info.Fields["minVerPlayable"] = 100;
        info.Fields["maintenance"] = 0;
        info.Fields["pickNumParkMove"] = 50;
        await store.InsertAsync(Schemas.Info, info, ct);
        log.LogInformation("seeded the game-info record");
    }

    private const string BotsMark = "seed.bots", BotAccountsMark = "seed.botAccounts";

    /// <summary>
    /// The bot players, each a player record owned by an account of its own that has no password: nobody can log
    /// in as a bot, sign up under its name or upload its files. Their user names are drawn per installation.
    /// </summary>
    private async Task SeedBotsAsync(CancellationToken ct)
    {
        if (await store.GetMetaAsync(BotsMark, ct) == BotCount.ToString())
        {
            await GiveLegacyBotsAccountsAsync(ct);
            return;
        }
        // A name drawn twice (or taken meanwhile) fails the whole transaction; a fresh draw is all it takes.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            if (await store.AddAccountsWithRecordsAsync(Schemas.Player, MakeBots(), BotsMark, BotCount.ToString(), ct))
            {
                await store.SetMetaAsync(BotAccountsMark, "1", ct);
                log.LogInformation("seeded {Count} bot players", BotCount);
                return;
            }
        }
        throw new InvalidOperationException("the bot players could not be seeded: their names kept clashing");
    }

    private List<(UserAccount, string, StoredRecord)> MakeBots()
    {
        var looks = new BotLooks(20261223);
        var now = Now;
        var bots = new List<(UserAccount, string, StoredRecord)>();
        for (int i = 0; i < BotCount; i++)
        {
            var cls = BotLooks.Classes[i % BotLooks.Classes.Length];
            var account = BotAccount(BotLooks.NewUserName(), now);
            var bot = new StoredRecord { ObjectId = $"bot{i:D2}", CreateDate = now + i, UpdateDate = now + i, Owner = account.ObjectId };
            var f = bot.Fields;
            f["userName"] = account.UserName;
            f["displayName"] = looks.DisplayName();
            f["freeX"] = 0;
            f["chargedX"] = 0;
            f["coin"] = 300 + 100 * looks.Next(0, 30);
            f["ex"] = looks.Next(0, 20_000);
            f["numParkMove"] = 0;
            f["trick"] = looks.Tricks();
            f["wear"] = looks.Wear();
            f["unlockWear"] = DefaultUnlockWear;
            f["unlockJib"] = DefaultUnlockJib;
            f["rankHistory"] = looks.RankHistory(cls);
            f["os"] = "Mac OS X 10.15";
            f["device"] = BotDevice;
            f["numVisitor"] = 0;
            f["lastLoginDate"] = now;
            f["language"] = i % 3 == 0 ? "en" : "ja";
            bots.Add((account, UserNames.Key(account.UserName), bot));
        }
        return bots;
    }

    private static UserAccount BotAccount(string userName, long now) => new(RecordEndpoints.NewObjectId(), userName, null, now);

    /// <summary>
    /// Bots seeded by an older server shared one account and the same names in every installation. Each gets an
    /// account of its own under its name; a bot whose name a player has signed up with meanwhile gets a fresh
    /// name, so the player keeps the name and the bot goes on playing.
    /// </summary>
    private async Task GiveLegacyBotsAccountsAsync(CancellationToken ct)
    {
        if (await store.GetMetaAsync(BotAccountsMark, ct) is not null) return;
        int moved = 0, renamed = 0;
        foreach (var bot in await store.OwnedByAsync(Schemas.Player, SqlStore.BotOwnerId, ct))
        {
            var name = bot.GetString("userName") ?? BotLooks.NewUserName();
            for (int attempt = 0; ; attempt++)
            {
                if (attempt > 0 || await store.IsNameTakenAsync(UserNames.Key(name), ct))
                {
                    name = BotLooks.NewUserName();
                    renamed++;
                }
                if (await store.MoveToAccountAsync(Schemas.Player, bot.ObjectId, BotAccount(name, Now), UserNames.Key(name), ct)) break;
                if (attempt == 3) throw new InvalidOperationException($"bot {bot.ObjectId} could not be given an account");
            }
            moved++;
        }
        await store.SetMetaAsync(BotAccountsMark, "1", ct);
        if (moved > 0) log.LogInformation("gave {Count} bot players accounts of their own ({Renamed} renamed: a player had taken the name)", moved, renamed);
    }

    private async Task SeedBattleParksAsync(CancellationToken ct)
    {
        var parks = battleParks.Load();
        int written = 0, kept = 0;
        foreach (var (name, json) in parks.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (!FileStore.IsBattlePark(name))
            {
                log.LogWarning("battle park source: \"{Name}\" is not a battle park name (pj_battle_1.json to pj_battle_8.json); skipped", name);
                continue;
            }
            var check = ParkFileRules.Check(json);
            if (!check.IsValid)
            {
                log.LogWarning("battle park source: \"{Name}\" breaks the park rules ({Problem}); skipped", name, check.Problems[0]);
                continue;
            }
            if (await files.WriteIfChangedAsync(FileStore.ParkFiles, name, Encoding.UTF8.GetBytes(json), ct)) written++;
            else kept++;
        }
        if (written + kept == 0) log.LogWarning("no battle park files were given; battles will find no park");
        else log.LogInformation("battle parks: {Written} written, {Kept} unchanged", written, kept);
    }
}
