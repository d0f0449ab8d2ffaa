/*
 * Checks the rules of Connect, ConnectLambda and PictureSprite that are plain functions of their
 * input, so no device or server is set up. Times, seeds and picture bytes are fixed or built in
 * the test, which makes the limits testable to the exact millisecond, character or rank. Ranks
 * builds the rank lists for the bot draw, and BackendPictures supplies the picture bytes.
 */
using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

/// <summary>The back-end layer's rules that need no server: the time reply, the re-login rule, the bot draw, pictures.</summary>
public class BackendRulesTests
{
    /// <summary>
    /// A reply passes when its second member has more than 10 characters, quotes included, and
    /// reads as a number. So "12345678" with quotes is 10 and fails, while "123456789" is 11 and
    /// passes. The piece is handed back even when it is refused.
    /// </summary>
    [Theory]
    [InlineData("{\"statusCode\":200,\"body\":\"1766448245678\"}", true, 1766448245678d, "\"1766448245678\"")] // 15 characters with quotes
    [InlineData("{\"statusCode\":200,\"body\":1766448245678}", true, 1766448245678d, "1766448245678")]
    [InlineData("{\"statusCode\":200,\"body\":12345}", false, 0d, "12345")]                            // five digits
    [InlineData("{\"statusCode\":200,\"body\":\"12345678\"}", false, 0d, "\"12345678\"")]             // exactly 10 with quotes
    [InlineData("{\"statusCode\":200,\"body\":\"123456789\"}", true, 123456789d, "\"123456789\"")]    // 11 with quotes
    [InlineData("{\"body\":\"1766448245678\"}", false, 0d, "")]                                       // no second member
    [InlineData("{\"statusCode\":200,\"body\":\"not-a-number\"}", false, 0d, "\"not-a-number\"")]
    public void Time_reply_takes_the_second_member_measured_with_its_quotes(string reply, bool ok, double ms, string piece)
    {
        Assert.Equal(ok, ConnectLambda.TryParseUtcReply(reply, out var got, out var gotPiece));
        Assert.Equal(piece, gotPiece);
        // For a refused reply the number is not checked; the 0 in those rows just fills the
        // column.
        if (ok) Assert.Equal(ms, got);
    }

    public static TheoryData<bool, double, string?, bool> ReLoginCases()
    {
        var now = new DateTime(2026, 12, 23, 3, 4, 5, 678);
        // The times go through the same formatting that a login stores, so the case one
        // millisecond over the limit also shows that milliseconds survive it.
        string Text(DateTime t) => Connect.FormatDateText(t);
        return new TheoryData<bool, double, string?, bool>
        {
            { true, 24, Text(now.AddHours(-24)), false },                          // exactly 24 hours: record load
            { true, 24, Text(now.AddHours(-24).AddMilliseconds(-1)), true },        // just over: log-in
            { true, 24, Text(now.AddHours(-1)), false },
            { false, 24, Text(now.AddHours(-1)), true },                            // no live session: log-in
            { true, 24, null, true },                                              // missing "lastUtc"
            { true, 24, "yesterday-ish", true },                                   // unreadable "lastUtc"
        };
    }

    [Theory]
    [MemberData(nameof(ReLoginCases))]
    public void Login_again_after_more_than_a_day_or_without_a_session(bool loggedIn, double _, string? lastUtc, bool expectLogIn)
    {
        // Must stay equal to the time in ReLoginCases, because the rows are offsets from it.
        var now = new DateTime(2026, 12, 23, 3, 4, 5, 678);
        Assert.Equal(expectLogIn, Connect.NeedsLogIn(loggedIn, now, lastUtc));
    }

    /// <summary>
    /// Starts from ten ones and raises the ranks from the left by up to 9. For 90, 80 are left
    /// over: eight ranks become 10, the ninth takes the last 8 and becomes 9, and the tenth stays
    /// 1. A sum below 10 would give 10, and one above 100 would give 100.
    /// </summary>
    private static string Ranks(int sum)
    {
        // Ten ranks 1..10 adding up to sum (10..100).
        var r = Enumerable.Repeat(1, 10).ToArray();
        int left = sum - 10;
        for (int i = 0; i < 10 && left > 0; i++) { int add = Math.Min(9, left); r[i] += add; left -= add; }
        return string.Join(",", r);
    }

    /// <summary>
    /// The gap is the player's sum minus the record's sum, here 50 − 90 = −40 and 50 − 30 = 20.
    /// Exactly nine records qualify for nine slots, so a wrong bound or a drawn last record changes
    /// the set.
    /// </summary>
    [Fact]
    public void Bot_draw_accepts_gaps_of_exactly_minus_40_and_20_and_never_the_last_record()
    {
        const int mySum = 50;
        // Nine records on the two bounds, two just outside, and the last record (in the window) that is never drawn.
        var ranks = new List<string>();
        for (int i = 0; i < 5; i++) ranks.Add(Ranks(mySum + 40)); // gap −40
        for (int i = 0; i < 4; i++) ranks.Add(Ranks(mySum - 20)); // gap 20
        ranks.Add(Ranks(mySum + 41));                             // gap −41
        ranks.Add(Ranks(mySum - 21));                             // gap 21
        ranks.Add(Ranks(mySum));                                  // last: gap 0
        // Several seeds are tried because a single one might miss a forbidden record by luck.
        for (int seed = 0; seed < 20; seed++)
        {
            var picks = Connect.DrawBots(new RandomStream(seed), mySum, ranks)!;
            Assert.Equal(9, picks.Length);
            // The order of the draw is free, so the picks are sorted before being compared with
            // the indices 0 to 8.
            Assert.Equal(Enumerable.Range(0, 9), picks.OrderBy(p => p));
        }
    }

    /// <summary>
    /// The gap of 60 lies outside the −40 to 20 window, so just index 4 qualifies at first. Indices
    /// 0 to 3 come in when the window widens, index 5 is the last record and stays out, and five
    /// records then have to fill nine slots.
    /// </summary>
    [Fact]
    public void Bot_draw_with_too_few_records_widens_the_window_then_repeats()
    {
        // Four records far below the player (gap 60), one inside, and the last one: nine slots cannot be distinct.
        var ranks = new List<string> { Ranks(10), Ranks(10), Ranks(10), Ranks(10), Ranks(70), Ranks(70) };
        var picks = Connect.DrawBots(new RandomStream(3), 70, ranks)!;
        Assert.Equal(9, picks.Length);
        Assert.All(picks, p => Assert.InRange(p, 0, 4));
        Assert.Equal(5, picks.Distinct().Count()); // every drawable record used before any repeats

        // With no records at all the result is null, not an empty array, so callers have to test
        // for it.
        Assert.Null(Connect.DrawBots(new RandomStream(3), 70, new List<string>()));
        Assert.All(Connect.DrawBots(new RandomStream(3), 70, new List<string> { Ranks(70) })!, p => Assert.Equal(0, p)); // a lone record is used
    }

    [Fact]
    public void Random_strings_use_their_alphabet()
    {
        var rand = new RandomStream(5);
        var caps = Connect.genRandomString(rand, 400, true);
        Assert.Equal(400, caps.Length);
        Assert.All(caps, c => Assert.InRange(c, 'A', 'Z'));
        var mixed = Connect.genRandomString(rand, 400, false);
        Assert.All(mixed, c => Assert.True(c is >= 'a' and <= 'z' or >= '0' and <= '9'));
        // Over 400 characters a missing digit would mean that digits are not in the alphabet; the
        // fixed seed keeps the outcome repeatable.
        Assert.Contains(mixed, char.IsDigit);
        var secret = Connect.genSecretString(400);
        Assert.All(secret, c => Assert.True(c is >= 'a' and <= 'z' or >= '0' and <= '9'));
        // No stream is passed in, so two calls must differ without any seed being set.
        Assert.NotEqual(secret, Connect.genSecretString(400));
    }

    /// <summary>
    /// 300 and 1000 do not fit in one byte, so a reader that drops the high byte or swaps width and
    /// height is caught.
    /// </summary>
    [Fact]
    public void Picture_size_is_read_from_jpeg_and_png_headers()
    {
        Assert.Equal((300, 200), PictureSprite.PictureSize(BackendPictures.Jpeg(300, 200)));
        Assert.Equal((7, 1000), PictureSprite.PictureSize(BackendPictures.Png(7, 1000)));
        Assert.Null(PictureSprite.PictureSize(new byte[] { 1, 2, 3, 4, 5 }));
        Assert.Null(PictureSprite.PictureSize(new byte[] { 0xFF, 0xD8, 0xFF, 0xD9 })); // no frame
    }

    [Fact]
    public void A_loaded_picture_takes_its_own_size_whatever_the_starting_texture()
    {
        // 128 is the starting size of the texture; the picture's own 300 × 200 must replace it,
        // with four bytes for each pixel.
        var face = PictureSprite.Load(BackendPictures.RealJpeg(300, 200), 128, "f_a.jpg")!;
        Assert.Equal((300, 200), (face.Width, face.Height));
        Assert.Equal(300 * 200 * 4, face.Texture.Pixels.Length);
        Assert.Equal(new Vec2(0f, 0f), face.Pivot);
        var park = PictureSprite.Load(BackendPictures.RealPng(20, 1000), 512, "p_a.jpg")!;
        Assert.Equal((20, 1000), (park.Texture.Width, park.Texture.Height));
        // The gradient's green grows with y and reaches 255 in row 999. A picture loaded upside
        // down would have green 0 there.
        Assert.True(park.Texture.GetPixel(0, 999).G > 0.98f);                    // rows from the top

        Assert.Null(PictureSprite.Load(BackendPictures.Jpeg(5000, 10), 128, "too wide"));  // refused before decoding
        Assert.Null(PictureSprite.Load(new byte[] { 1, 2, 3 }, 128, "junk"));
    }
}
