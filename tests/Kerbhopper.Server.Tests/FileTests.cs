using System.Net;
using System.Net.Http.Headers;

namespace Kerbhopper.Server.Tests;

public class FileTests
{
    private static HttpRequestMessage Put(string url, byte[] body, bool chunked = false)
    {
        var req = new HttpRequestMessage(HttpMethod.Put, url);
        req.Content = chunked ? new StreamContent(new UnsizedStream(body)) : new ByteArrayContent(body);
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        return req;
    }

    [Fact]
    public async Task Files_go_in_and_out_under_their_owners_names()
    {
        await using var t = await TestServer.StartAsync();
        var alice = await t.SignUpAsync("alice_1");
        var bob = await t.SignUpAsync("bob");
        var jpeg = new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3 };
        var json = "{\"jibs\":[]}"u8.ToArray();

        foreach (var (bucket, name, body, type) in new[]
        {
            ("faces", "f_alice_1.jpg", jpeg, "image/jpeg"), ("parkimages", "p_alice_1.jpg", jpeg, "image/jpeg"),
            ("parkjson", "pj_alice_1.json", json, "application/json"),
        })
        {
            using (var res = await alice.RawAsync(Put($"{t.Server.BaseUrl}/files/{bucket}/{name}", body)))
                Assert.Equal(HttpStatusCode.NoContent, res.StatusCode);
            using var get = await t.Anon.RawAsync(new HttpRequestMessage(HttpMethod.Get, $"{t.Server.BaseUrl}/files/{bucket}/{name}"));
            Assert.Equal(HttpStatusCode.OK, get.StatusCode);
            Assert.Equal(type, get.Content.Headers.ContentType?.MediaType);
            Assert.Equal(body, await get.Content.ReadAsByteArrayAsync());
        }

        var refused = new (Api Who, string Path, HttpStatusCode Status)[]
        {
            (bob, "/files/faces/f_alice_1.jpg", HttpStatusCode.Forbidden),
            (t.Anon, "/files/faces/f_alice_1.jpg", HttpStatusCode.Unauthorized),
            (alice, "/files/parkjson/pj_battle_1.json", HttpStatusCode.Forbidden),
            (alice, "/files/faces/p_alice_1.jpg", HttpStatusCode.BadRequest),
            (alice, "/files/faces/f_alice_1.png", HttpStatusCode.BadRequest),
            (alice, "/files/faces/f_alice_1.jpg.exe", HttpStatusCode.BadRequest),
            (alice, "/files/parkjson/pj_alice_1.jpg", HttpStatusCode.BadRequest),
            (alice, "/files/faces/f_..%2Falice_1.jpg", HttpStatusCode.BadRequest),
            (alice, "/files/faces/f_%2E%2E%2F%2E%2E%2Fx.jpg", HttpStatusCode.BadRequest),
            (alice, "/files/faces/..%2F..%2Fkerbhopper.db", HttpStatusCode.BadRequest),
            (alice, "/files/faces/f_ali ce.jpg", HttpStatusCode.BadRequest),
            (alice, "/files/faces/f_.jpg", HttpStatusCode.BadRequest),
            (alice, "/files/faces/f_..jpg", HttpStatusCode.BadRequest),
            (alice, "/files/parkjson/pj_alice_1.json%00.jpg", HttpStatusCode.BadRequest),
            (alice, "/files/nosuch/f_alice_1.jpg", HttpStatusCode.NotFound),
        };
        foreach (var (who, path, status) in refused)
        {
            using var res = await who.RawAsync(Put(t.Server.BaseUrl + path, [1, 2, 3]));
            Assert.True(res.StatusCode == status, $"PUT {path}: {res.StatusCode}, want {status}");
        }
        // The picture is still alice's, and traversal wrote nothing outside the buckets.
        using (var get = await t.Anon.RawAsync(new HttpRequestMessage(HttpMethod.Get, $"{t.Server.BaseUrl}/files/faces/f_alice_1.jpg")))
            Assert.Equal(jpeg, await get.Content.ReadAsByteArrayAsync());
        Assert.Equal(3, Directory.GetFiles(Path.Combine(t.DataDir, "files"), "*", SearchOption.AllDirectories).Length);
        Assert.False(File.Exists(Path.Combine(t.DataDir, "x.jpg")));

        foreach (var path in new[] { "/files/faces/f_nobody.jpg", "/files/parkjson/pj_battle_3.json" })
            Assert.Equal(HttpStatusCode.NotFound, (await t.Anon.SendAsync(HttpMethod.Get, path)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await t.Anon.SendAsync(HttpMethod.Get, "/files/faces/..%2Fkerbhopper.db")).Status);
    }

    [Fact]
    public async Task Oversize_bodies_are_refused_whether_announced_or_streamed()
    {
        await using var t = await TestServer.StartAsync();
        var alice = await t.SignUpAsync("alice");
        var url = t.Server.BaseUrl + "/files/";
        var cases = new (string Path, int Size, bool Chunked, HttpStatusCode Status)[]
        {
            ("faces/f_alice.jpg", 1024 * 1024, false, HttpStatusCode.NoContent),
            ("faces/f_alice.jpg", 1024 * 1024 + 1, false, HttpStatusCode.RequestEntityTooLarge),
            ("parkimages/p_alice.jpg", 1024 * 1024 + 1, true, HttpStatusCode.RequestEntityTooLarge),
            ("parkjson/pj_alice.json", 2 * 1024 * 1024, true, HttpStatusCode.NoContent),
            ("parkjson/pj_alice.json", 2 * 1024 * 1024 + 1, false, HttpStatusCode.RequestEntityTooLarge),
            ("parkjson/pj_alice.json", 3 * 1024 * 1024, true, HttpStatusCode.RequestEntityTooLarge),
        };
        foreach (var (path, size, chunked, status) in cases)
        {
            using var res = await alice.RawAsync(Put(url + path, path.StartsWith("parkjson") ? PaddedPark(size) : new byte[size], chunked));
            Assert.True(res.StatusCode == status, $"{path} {size} chunked={chunked}: {res.StatusCode}");
        }
        // The refused bodies replaced nothing and left no partial files behind.
        Assert.Equal(1024 * 1024, new FileInfo(Path.Combine(t.DataDir, "files", "faces", "f_alice.jpg")).Length);
        Assert.Equal(2 * 1024 * 1024, new FileInfo(Path.Combine(t.DataDir, "files", "parkjson", "pj_alice.json")).Length);
        Assert.Empty(Directory.GetFiles(Path.Combine(t.DataDir, "files", "parkimages")));
        Assert.Equal(HttpStatusCode.OK, (await t.Anon.SendAsync(HttpMethod.Get, "/health")).Status);
    }

    /// <summary>An empty park padded with spaces to the given size: a park file the rules accept.</summary>
    private static byte[] PaddedPark(int size)
    {
        var park = "{\"idmg\":0,\"parkInfo\":[]}"u8.ToArray();
        var bytes = new byte[size];
        Array.Fill(bytes, (byte)' ');
        park.CopyTo(bytes, 0);
        return bytes;
    }

    /// <summary>A stream without a length, so the client sends the body in chunks.</summary>
    private sealed class UnsizedStream(byte[] data) : MemoryStream(data)
    {
        public override bool CanSeek => false;
    }
}
