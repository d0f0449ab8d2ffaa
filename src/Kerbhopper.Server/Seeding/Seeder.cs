using System.Text;
using Kerbhopper.Server.Files;
using Kerbhopper.Server.Records;
using Kerbhopper.Server.Store;

namespace Kerbhopper.Server.Seeding;

/// <summary>
/// Fills a new store with what the game expects to find: the game-info record, the bot accounts that battles
/// draw from, and the battle park files. Every step may run again without adding anything twice.
/// </summary>
public sealed class Seeder(IStore store, FileStore files, IBattleParkSource battleParks, TimeProvider time, ILogger<Seeder> log)
{
    public const int BotCount = 48;
    public const string BotDevice = "MacBookAir7,2";
    public const string BotAccountName = "kerbhopper-bots";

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

    private async Task SeedBotsAsync(CancellationToken ct)
    {
        if (await store.GetMetaAsync("seed.bots", ct) == BotCount.ToString()) return;
        await store.CreateUserAsync(new UserAccount(SqlStore.BotOwnerId, BotAccountName, null, Now), ct);
        var looks = new BotLooks(20261223);
        var now = Now;
        var bots = new List<StoredRecord>();
        for (int i = 0; i < BotCount; i++)
        {
            var cls = BotLooks.Classes[i % BotLooks.Classes.Length];
            var bot = new StoredRecord { ObjectId = $"bot{i:D2}", CreateDate = now + i, UpdateDate = now + i, Owner = SqlStore.BotOwnerId };
            var f = bot.Fields;
            f["userName"] = looks.UserName();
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
            bots.Add(bot);
        }
        await store.InsertManyAsync(Schemas.Player, bots, ct);
        await store.SetMetaAsync("seed.bots", BotCount.ToString(), ct);
        log.LogInformation("seeded {Count} bot players", BotCount);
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
            if (await files.WriteIfChangedAsync(FileStore.ParkFiles, name, Encoding.UTF8.GetBytes(json), ct)) written++;
            else kept++;
        }
        if (written + kept == 0) log.LogWarning("no battle park files were given; battles will find no park");
        else log.LogInformation("battle parks: {Written} written, {Kept} unchanged", written, kept);
    }
}
