/*
 * Runs a real server for each test, sends files to it by HTTP PUT as signed-up players or without
 * a session, and checks the status codes. Each test then reads the files back, over HTTP or from
 * the server's data directory, to show that refused uploads changed nothing. Accepted uploads come
 * first in the case tables, because the later refusals need a stored file they could have damaged.
 * The helpers at the bottom and Ghost build bodies that pass the content rules, so that a case
 * differs from a good upload in what it is meant to test.
 */
using System.Net;
using System.Net.Http.Headers;
using Kerbhopper.Recording;

namespace Kerbhopper.Server.Tests;

public class FileTests
{
    private static HttpRequestMessage Put(string url, byte[] body, bool chunked = false)
    {
        var req = new HttpRequestMessage(HttpMethod.Put, url);
        // With chunked set, the request carries no Content-Length, so the size limit has to be
        // enforced while the body is being read; a byte array announces its length up front.
        req.Content = chunked ? new StreamContent(new UnsizedStream(body)) : new ByteArrayContent(body);
        // The same neutral type goes with every upload, so the image/jpeg or application/json seen
        // on download cannot be an echo of what the client sent.
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        return req;
    }

    [Fact]
    public async Task Files_go_in_and_out_under_their_owners_names()
    {
        await using var t = await TestServer.StartAsync();
        // The name contains an underscore, the character that also separates the prefix from the
        // owner, so f_alice_1.jpg must still be recognised as belonging to alice_1.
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
            // Reading needs no session: the anonymous client fetches what only the owner could
            // write.
            using var get = await t.Anon.RawAsync(new HttpRequestMessage(HttpMethod.Get, $"{t.Server.BaseUrl}/files/{bucket}/{name}"));
            Assert.Equal(HttpStatusCode.OK, get.StatusCode);
            Assert.Equal(type, get.Content.Headers.ContentType?.MediaType);
            Assert.Equal(body, await get.Content.ReadAsByteArrayAsync());
        }

        // A well-formed name that belongs to someone else gives 403, and so does pj_battle_1 for
        // an ordinary player. A name with the wrong prefix, extension or characters for its bucket
        // gives 400, and an unknown bucket 404. The slashes are written as %2F so that they stay
        // inside the one file name segment instead of splitting the path.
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
            // These three bytes differ from the stored picture, so a refused upload that was
            // written anyway would show in the comparison after the loop.
            using var res = await who.RawAsync(Put(t.Server.BaseUrl + path, [1, 2, 3]));
            Assert.True(res.StatusCode == status, $"PUT {path}: {res.StatusCode}, want {status}");
        }
        // The picture is still alice's, and traversal wrote nothing outside the buckets.
        using (var get = await t.Anon.RawAsync(new HttpRequestMessage(HttpMethod.Get, $"{t.Server.BaseUrl}/files/faces/f_alice_1.jpg")))
            Assert.Equal(jpeg, await get.Content.ReadAsByteArrayAsync());
        // One file for each of the three accepted uploads; the search covers subdirectories, so a
        // stray file in any bucket would raise the count.
        Assert.Equal(3, Directory.GetFiles(Path.Combine(t.DataDir, "files"), "*", SearchOption.AllDirectories).Length);
        Assert.False(File.Exists(Path.Combine(t.DataDir, "x.jpg")));

        // A valid name without a file is 404, while a malformed name is 400 on reading just as on
        // writing.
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
        // The limits are inclusive: 1 MiB for pictures and 2 MiB for parks. A face of 1048576
        // bytes is stored and one of 1048577 is refused, and both ways of sending are tried on
        // each side of the park limit or beyond the picture limit.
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
            // Pictures may be plain zero bytes, but a park must also satisfy the park rules, or it
            // would be refused for its content rather than its size.
            using var res = await alice.RawAsync(Put(url + path, path.StartsWith("parkjson") ? PaddedPark(size) : new byte[size], chunked));
            Assert.True(res.StatusCode == status, $"{path} {size} chunked={chunked}: {res.StatusCode}");
        }
        // The refused bodies replaced nothing and left no partial files behind.
        Assert.Equal(1024 * 1024, new FileInfo(Path.Combine(t.DataDir, "files", "faces", "f_alice.jpg")).Length);
        Assert.Equal(2 * 1024 * 1024, new FileInfo(Path.Combine(t.DataDir, "files", "parkjson", "pj_alice.json")).Length);
        // The only upload to this bucket was refused partway through a chunked body, so even a
        // leftover temporary file would show here.
        Assert.Empty(Directory.GetFiles(Path.Combine(t.DataDir, "files", "parkimages")));
        Assert.Equal(HttpStatusCode.OK, (await t.Anon.SendAsync(HttpMethod.Get, "/health")).Status);
    }

    /// <summary>A run of one skater in a park, as the game writes a park's ghost.</summary>
    private static byte[] Ghost(string user, RecordingKind kind = RecordingKind.Ghost, int skaters = 1, int steps = 100,
        string park = "{\"idmg\":0,\"parkInfo\":[]}")
    {
        var w = new RecordingWriter(skaters);
        var poses = new Pose[skaters];
        for (int i = 0; i < steps; i++)
        {
            // The first value grows by 0.2 a step, so 100 steps run from 0 to 19.8, and the third
            // value keeps several skaters apart.
            for (int s = 0; s < skaters; s++) poses[s] = new Pose(i * 0.2f, 0.05f, s, 0f, 0f, 0f, 1f);
            w.Step(poses);
        }
        return w.ToFile(new RecordingHeader
        {
            Kind = kind, ParkText = park, ParkFingerprint = "ab12", Score = 400f,
            Skaters = Enumerable.Range(0, skaters).Select(s => new RecordedSkater(user, user, "", "N", false, s == 0)).ToList(),
        });
    }

    [Fact]
    public async Task A_parks_ghost_is_kept_only_when_it_is_the_owners_sound_run_in_a_park_that_keeps_the_rules()
    {
        await using var t = await TestServer.StartAsync();
        var alice = await t.SignUpAsync("alice");
        var bob = await t.SignUpAsync("bob");
        var url = t.Server.BaseUrl + "/files/parkghost/";
        var good = Ghost("alice");
        var damaged = good.ToArray();
        // Flipping one bit near the end keeps the length and the beginning intact, so the damage
        // can be found only by checking the contents. ToArray made a copy, so good itself stays
        // whole.
        damaged[^12] ^= 0x40;
        var otherVersion = good.ToArray();
        otherVersion[4] = 7;
        // This is valid JSON inside an otherwise sound recording, so the refusal has to come from
        // checking the embedded park's 9000 against the park rules.
        string outside = "{\"idmg\":0,\"parkInfo\":[{\"a\":1,\"b\":0,\"c\":\"9000,0,0\",\"d\":\"0,0,0\",\"e\":\"1,1,1\",\"f\":0,\"g\":0,\"h\":0,\"i\":0}]}";
        // Bob's attempt on alice's name carries his own run, so only the name is wrong; under his
        // own name he sends alice's run, so only the skater is wrong. The oversized body is no
        // recording either, yet 413 is expected, which means size is judged before content.
        var cases = new (string What, Api Who, string Name, byte[] Body, HttpStatusCode Status)[]
        {
            ("the owner's ghost", alice, "pg_alice.khr", good, HttpStatusCode.NoContent),
            ("under another's name", bob, "pg_alice.khr", Ghost("bob"), HttpStatusCode.Forbidden),
            ("not logged in", t.Anon, "pg_alice.khr", good, HttpStatusCode.Unauthorized),
            ("another's run under the own name", bob, "pg_bob.khr", good, HttpStatusCode.BadRequest),
            ("a bad name", alice, "pg_alice.json", good, HttpStatusCode.BadRequest),
            ("damaged", alice, "pg_alice.khr", damaged, HttpStatusCode.BadRequest),
            ("of another version", alice, "pg_alice.khr", otherVersion, HttpStatusCode.BadRequest),
            ("no recording", alice, "pg_alice.khr", "{\"idmg\":0}"u8.ToArray(), HttpStatusCode.BadRequest),
            ("empty", alice, "pg_alice.khr", [], HttpStatusCode.BadRequest),
            ("a whole ride", alice, "pg_alice.khr", Ghost("alice", RecordingKind.Ride), HttpStatusCode.BadRequest),
            ("two skaters", alice, "pg_alice.khr", Ghost("alice", skaters: 2), HttpStatusCode.BadRequest),
            ("too long", alice, "pg_alice.khr", Ghost("alice", steps: RecordingFormat.MaxGhostSteps + 1), HttpStatusCode.BadRequest),
            ("a park beyond the walls", alice, "pg_alice.khr", Ghost("alice", park: outside), HttpStatusCode.BadRequest),
            ("oversized", alice, "pg_alice.khr", new byte[Files.FileStore.GhostLimit + 1], HttpStatusCode.RequestEntityTooLarge),
        };
        foreach (var (what, who, name, body, status) in cases)
        {
            using var res = await who.RawAsync(Put(url + name, body));
            Assert.True(res.StatusCode == status, $"{what}: {res.StatusCode}, want {status}: {await res.Content.ReadAsStringAsync()}");
        }
        // only the owner's sound ghost is there, unchanged by every refusal
        using var get = await t.Anon.RawAsync(new HttpRequestMessage(HttpMethod.Get, url + "pg_alice.khr"));
        Assert.Equal(HttpStatusCode.OK, get.StatusCode);
        Assert.Equal(good, await get.Content.ReadAsByteArrayAsync());
        // Bob's one upload under his own name was refused, so nothing may be stored there.
        Assert.Equal(HttpStatusCode.NotFound, (await t.Anon.SendAsync(HttpMethod.Get, "/files/parkghost/pg_bob.khr")).Status);
    }

    /// <summary>An empty park padded with spaces to the given size: a park file the rules accept.</summary>
    private static byte[] PaddedPark(int size)
    {
        // JSON allows trailing whitespace, so the padded text still parses as the same empty park.
        // The size must be at least the 24 bytes of the park text, or CopyTo throws.
        var park = "{\"idmg\":0,\"parkInfo\":[]}"u8.ToArray();
        var bytes = new byte[size];
        Array.Fill(bytes, (byte)' ');
        park.CopyTo(bytes, 0);
        return bytes;
    }

    /// <summary>A stream without a length, so the client sends the body in chunks.</summary>
    private sealed class UnsizedStream(byte[] data) : MemoryStream(data)
    {
        /// <summary>
        /// StreamContent works out a length only for a seekable stream; without one, HttpClient
        /// falls back to chunked transfer.
        /// </summary>
        public override bool CanSeek => false;
    }
}
