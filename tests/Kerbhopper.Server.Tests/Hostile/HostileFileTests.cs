/*
 * Sends broken park files and a broken-off upload to a running test server, then looks at both its
 * answers and its data directory. The park test stores a good file first, so that it can show that
 * the refused ones did not replace it. The upload test speaks HTTP over a bare socket to stop in
 * the middle of a body, then plants leftovers by hand and restarts the server on the same
 * directory. Small builders make park entries that are valid except for the one value under test.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Kerbhopper.Server.Tests.Hostile;

/// <summary>Attacks on the buckets from outside: bad park files refused naming the entry, no upload leaves anything behind.</summary>
public sealed class HostileFileTests
{
    /// <summary>
    /// Served back and compared as an exact string, so the server must keep the text as it was sent
    /// and not write the JSON anew.
    /// </summary>
    private const string GoodPark = """{"idmg":2,"parkInfo":[{"a":10,"b":0,"c":"0,0,109","d":"0,0,0","e":"50,2,2","f":0,"g":0,"h":0,"i":0},{"a":508,"b":1,"c":"-62,0,66","d":"0,180,0","e":"1,1,1","f":0,"g":0,"h":0,"i":0}]}""";

    private static string Park(params string[] entries) => "{\"idmg\":1,\"parkInfo\":[" + string.Join(",", entries) + "]}";

    /// <summary>
    /// The defaults form an acceptable entry, so a row that changes one argument is refused for
    /// that argument alone. The two dollar signs make single braces literal JSON and double braces
    /// the inserted values.
    /// </summary>
    private static string Jib(string pos = "1,0,1", string sca = "1,1,1", int id = 21) =>
        $$"""{"a":{{id}},"b":0,"c":"{{pos}}","d":"0,90,0","e":"{{sca}}","f":0,"g":0,"h":0,"i":0}""";

    /// <summary>
    /// Puts the text under the file name that belongs to the caller's user name. The error is null
    /// when the reply has no body, as with the 204 of a stored file.
    /// </summary>
    private static async Task<(HttpStatusCode, string?)> Upload(Api who, string text)
    {
        var req = new HttpRequestMessage(HttpMethod.Put, $"{who.BaseUrl}/files/parkjson/pj_{who.UserName}.json") { Content = new StringContent(text, Encoding.UTF8) };
        // StringContent labels its text as text/plain unless told otherwise, so the type is
        // replaced.
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        var (status, body) = await who.SendAsync(req);
        return (status, body?.GetProperty("error").GetString());
    }

    [Fact]
    public async Task Park_files_that_break_the_park_rules_are_refused_naming_the_entry()
    {
        await using var t = await TestServer.StartAsync();
        var alice = await t.SignUpAsync("alice");
        Assert.Equal(HttpStatusCode.NoContent, (await Upload(alice, GoodPark)).Item1);

        // Entries are counted from 0, so a bad second entry is "park entry 1". Numbers come back
        // as the server prints them: 1e9 is reported as 1E+09. The last row repeats a good entry
        // 151 times, so only the count is wrong.
        var refused = new (string Text, string Reason)[]
        {
            ("{\"idmg\":1,\"parkInfo\":[", "the park file is not valid JSON"),
            ("[]", "the park file must be a JSON object"),
            (Park(Jib(), Jib("NaN,0,0")), "park entry 1: its position has a number that is not finite"),
            (Park(Jib("1e9,0,0")), "park entry 0: its position 1E+09,0,0 lies outside the walled area"),
            (Park(Jib(), Jib(), Jib("0,500,0")), "park entry 2: its height 500 lies outside -5 to 100"),
            (Park(Jib(sca: "1e30,1,1")), "park entry 0: its scale 1E+30,1,1 must be from 0 to 100"),
            (Park(Jib(id: 4242)), "park entry 0: jib id 4242 is not in the catalogue"),
            (Park(Enumerable.Repeat(Jib(), 151).ToArray()), "the park has 151 jibs; at most 150"),
        };
        foreach (var (text, reason) in refused)
        {
            var (status, error) = await Upload(alice, text);
            Assert.Equal(HttpStatusCode.BadRequest, status);
            Assert.StartsWith("the park file breaks the park rules: " + reason, error);
        }
        // Every bad entry is listed with its index.
        var req = new HttpRequestMessage(HttpMethod.Put, $"{t.Server.BaseUrl}/files/parkjson/pj_alice.json") { Content = new StringContent(Park(Jib("NaN,0,0"), Jib(), Jib(id: 45))) };
        // Upload returns just the error text, so this request is built by hand to read the list of
        // problems. Entries 0 and 2 are bad and entry 1 between them is good, which must leave a
        // gap in the indexes.
        var (_, body) = await alice.SendAsync(req);
        Assert.Equal([0, 2], body!.Value.GetProperty("problems").EnumerateArray().Select(p => p.GetProperty("entry").GetInt32()));

        // The park stored before is the one served.
        using var get = await t.Anon.RawAsync(new HttpRequestMessage(HttpMethod.Get, $"{t.Server.BaseUrl}/files/parkjson/pj_alice.json"));
        Assert.Equal(GoodPark, await get.Content.ReadAsStringAsync());
        Assert.Equal("nosniff", get.Headers.GetValues("X-Content-Type-Options").Single());
        // One file in the directory means that the refused uploads left no temporary file beside
        // the good one.
        Assert.Single(Directory.GetFiles(Path.Combine(t.DataDir, "files", "parkjson")));
    }

    [Fact]
    public async Task An_upload_cut_off_midway_leaves_nothing_and_stale_temporary_files_go_at_start()
    {
        await using var t = await TestServer.StartAsync();
        var alice = await t.SignUpAsync("alice");
        var faces = Path.Combine(t.DataDir, "files", "faces");

        // A client announces a megabyte, sends a tenth of it and vanishes.
        var uri = new Uri(t.Server.BaseUrl);
        // A bare socket can promise 1048576 bytes, send 100000 and close, which an ordinary HTTP
        // client would not do with a matching body.
        using (var tcp = new TcpClient())
        {
            await tcp.ConnectAsync(uri.Host, uri.Port);
            var stream = tcp.GetStream();
            var head = $"PUT /files/faces/f_alice.jpg HTTP/1.1\r\nHost: {uri.Authority}\r\nAuthorization: Bearer {alice.Token}\r\nContent-Length: 1048576\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            await stream.WriteAsync(new byte[100_000]);
            await stream.FlushAsync();
            // Waits for the temporary file while the connection is still open. Without this the
            // socket might close before the server had begun to write, and the check for an empty
            // directory would pass without testing anything.
            Assert.True(await HostileKit.WaitUntil(() => Directory.GetFiles(faces, "*.tmp").Length == 1));
        }
        // Looks at all files, not just temporary ones: the partial picture must not turn up under
        // its final name either.
        Assert.True(await HostileKit.WaitUntil(() => Directory.GetFiles(faces).Length == 0));

        // What a crash would leave: temporary files beside a good file. A start removes them and keeps the file.
        File.WriteAllBytes(Path.Combine(faces, "f_alice.jpg"), [0xFF, 0xD8, 0xFF]);
        File.WriteAllBytes(Path.Combine(faces, "f_alice.jpg.0123456789abcdef0123456789abcdef.tmp"), new byte[1000]);
        // This leftover has no hexadecimal part in its name, unlike the one above, and must be
        // removed as well.
        File.WriteAllBytes(Path.Combine(t.DataDir, "files", "parkjson", "pj_battle_1.json.tmp"), new byte[10]);
        await t.RestartAsync();
        Assert.Equal(["f_alice.jpg"], Directory.GetFiles(faces).Select(Path.GetFileName));
        Assert.Empty(Directory.GetFiles(Path.Combine(t.DataDir, "files", "parkjson"), "*.tmp"));
        // The client is built anew from the base address read after the restart but keeps the old
        // token, so the session must have outlived the restart.
        await HostileKit.AssertHealthy(t, new Api(t.Server.BaseUrl, alice.Token));
    }
}
