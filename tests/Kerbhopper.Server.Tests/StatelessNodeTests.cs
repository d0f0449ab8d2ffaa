/*
 * Checks that two servers sharing one PostgreSQL database act as one. Each test starts a
 * TestServer, adds a second node on the same schema with its own data folder, acts through one
 * node and asserts through the other. What the second node answers must therefore have come
 * through the database, not through memory or a local folder. The tests cover the count of failed
 * log-ins, sessions, uploaded files, and files taken in from the folder at start-up.
 */
using System.Net;

namespace Kerbhopper.Server.Tests;

/// <summary>
/// Two server nodes on one PostgreSQL database: whatever one node was told, the other knows, so a balancer may
/// send any request to any node.
/// </summary>
public sealed class StatelessNodeTests
{
    private static Task<(HttpStatusCode Status, System.Text.Json.JsonElement? Body)> LogIn(Api anon, string name, string password) =>
        anon.SendAsync(HttpMethod.Post, "/users/login", new { userName = name, password });

    [PostgresFact]
    public async Task Failed_log_ins_through_either_node_count_together()
    {
        await using var t = await TestServer.StartAsync("postgres");
        await using var second = await t.StartSecondNodeAsync();
        var other = new Api(second.BaseUrl, null);
        await t.SignUpAsync("alice", "right");
        // The free failures of a name at an address, spread over both nodes; then both hold the next try up.
        int free = new Users.AccountLimits().FreeFailuresPerNameAndAddress;
        // Even turns go to the first node and odd ones to the second, so neither node alone sees
        // all the failures. Each answer is still 401, as the count only reaches its limit with the
        // last one.
        for (int i = 0; i < free; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await LogIn(i % 2 == 0 ? t.Anon : other, "alice", "wrong")).Status);
        // The password is right this time, so 429 can only come from the shared count; a node
        // counting just its own failures would answer 200.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await LogIn(t.Anon, "alice", "right")).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await LogIn(other, "alice", "right")).Status);
    }

    [PostgresFact]
    public async Task A_file_and_a_session_of_one_node_serve_on_the_other()
    {
        await using var t = await TestServer.StartAsync("postgres");
        // The second node's folder lies under t.DataDir, so the recursive search at the end covers
        // both nodes.
        await using var second = await t.StartSecondNodeAsync();
        var alice = await t.SignUpAsync("alice");
        // The values wrap at 256 (i = 37 gives 259, stored as 3), so all byte values occur and any
        // text conversion on the way would show.
        var bytes = Enumerable.Range(0, 70_000).Select(i => (byte)(i * 7)).ToArray();
        using (var put = new HttpRequestMessage(HttpMethod.Put, t.Server.BaseUrl + "/files/faces/f_alice.jpg") { Content = new ByteArrayContent(bytes) })
            Assert.Equal(HttpStatusCode.NoContent, (await alice.RawAsync(put)).StatusCode);

        var onSecond = new Api(second.BaseUrl, alice.Token);
        Assert.Equal(HttpStatusCode.OK, (await onSecond.SendAsync(HttpMethod.Get, "/users/me")).Status);
        using var got = await onSecond.RawAsync(new HttpRequestMessage(HttpMethod.Get, second.BaseUrl + "/files/faces/f_alice.jpg"));
        Assert.Equal(HttpStatusCode.OK, got.StatusCode);
        Assert.Equal("image/jpeg", got.Content.Headers.ContentType?.MediaType);
        Assert.Equal(bytes, await got.Content.ReadAsByteArrayAsync());
        // Nothing of it is left in the nodes' folders.
        Assert.Empty(Directory.EnumerateFiles(t.DataDir, "f_alice.jpg", SearchOption.AllDirectories));
    }

    [PostgresFact]
    public async Task Files_an_earlier_server_kept_in_its_folder_move_into_the_database()
    {
        await using var t = await TestServer.StartAsync("postgres");
        var alice = await t.SignUpAsync("alice");
        var old = Path.Combine(t.DataDir, "files", "parkjson", "pj_alice.json");
        Directory.CreateDirectory(Path.GetDirectoryName(old)!);
        await File.WriteAllTextAsync(old, "{\"idmg\":2}");
        // One over the bucket's limit is not taken in.
        await File.WriteAllBytesAsync(Path.Combine(t.DataDir, "files", "parkjson", "pj_bob.json"), new byte[Files.FileStore.ParkFileLimit + 1]);
        // The files were written while the server ran; it is the restart that takes them in. The
        // second node starts afterwards with a different folder, so it can only serve
        // pj_alice.json from the database.
        await t.RestartAsync();
        await using var second = await t.StartSecondNodeAsync();
        using var got = await new Api(second.BaseUrl, alice.Token).RawAsync(new HttpRequestMessage(HttpMethod.Get, second.BaseUrl + "/files/parkjson/pj_alice.json"));
        Assert.Equal("{\"idmg\":2}", await got.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.NotFound, (await new Api(second.BaseUrl, null).SendAsync(HttpMethod.Get, "/files/parkjson/pj_bob.json")).Status);
    }
}
