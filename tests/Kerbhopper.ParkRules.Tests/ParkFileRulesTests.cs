/*
 * Tests the rules that decide whether a park file can be loaded, and the reasons they give. A text
 * that cannot be read as a park gets one problem for the whole file. A readable one is judged
 * entry by entry, so good entries stay valid beside bad ones. Entry and Jib build the sample
 * texts, and the tests change one part at a time. CheckEntry and TryParseVector are tested
 * directly as well, for callers that parse the file themselves.
 */
using System.Text;
using Kerbhopper.ParkRules;

namespace Kerbhopper.ParkRules.Tests;

public class ParkFileRulesTests
{
    /// <summary>
    /// Wraps the given entries in a park with the valid floor number 3, so a problem found can only
    /// come from the entries.
    /// </summary>
    private static string Entry(string body) => "{\"idmg\":3,\"parkInfo\":[" + body + "]}";

    /// <summary>
    /// With two dollar signs, double braces insert a value and single ones are plain JSON. The
    /// defaults make a valid jib, so a test names only the part it wants to break.
    /// </summary>
    private static string Jib(string pos = "0,0,0", string rot = "0,90,0", string sca = "1,1,1", int id = 21) =>
        $$"""{"a":{{id}},"b":0,"c":"{{pos}}","d":"{{rot}}","e":"{{sca}}","f":0,"g":0,"h":0,"i":0}""";

    /// <summary>
    /// The last row is well-formed JSON, but its key escapes half of a surrogate pair, which cannot
    /// be turned into text.
    /// </summary>
    [Theory]
    [InlineData("", "the park file is empty")]
    [InlineData("not a park", "not valid JSON")]
    [InlineData("{\"idmg\":1,\"parkInfo\":[", "not valid JSON")]
    [InlineData("[1,2]", "must be a JSON object")]
    [InlineData("{\"parkInfo\":{\"a\":1}}", "\"parkInfo\" must be an array")]
    [InlineData("{\"\\ud800\":1}", "a key that is not valid text")]
    public void A_file_that_is_no_park_is_refused_whole(string text, string reason)
    {
        var check = ParkFileRules.Check(text);
        Assert.False(check.IsReadable);
        var problem = Assert.Single(check.Problems);
        Assert.Equal(ParkProblem.WholeFile, problem.Entry);
        Assert.Contains(reason, problem.Reason);
        // Once the file is refused whole, asking about a single entry must answer no.
        Assert.False(check.IsEntryValid(0));
    }

    /// <summary>
    /// A wrong floor leaves the file readable, unlike the cases above, but it still counts as a
    /// problem. Fractions and numbers written as text are refused along with values out of range.
    /// </summary>
    [Theory]
    [InlineData("{\"idmg\":100,\"parkInfo\":[]}", "\"idmg\" must be a floor number from 0 to 99")]
    [InlineData("{\"idmg\":-1}", "\"idmg\" must be a floor number")]
    [InlineData("{\"idmg\":1.5}", "\"idmg\" must be a floor number")]
    [InlineData("{\"idmg\":\"2\"}", "\"idmg\" must be a floor number")]
    public void A_bad_floor_is_a_problem_of_the_file(string text, string reason)
    {
        var check = ParkFileRules.Check(text);
        Assert.True(check.IsReadable);
        Assert.Contains(reason, Assert.Single(check.Problems).Reason);
    }

    /// <summary>
    /// Many rows sit just past a limit: 140.01 against 140, 100.5 against 100, and id 550 where 549
    /// is accepted further down. 3000000000 does not fit a 32-bit integer, so it fails as a number
    /// before the catalogue is asked. 1e39 is a valid number in JSON terms but too large for a
    /// float, so it counts as not finite.
    /// </summary>
    [Theory]
    [InlineData("5", "it is not a jib object")]
    [InlineData("null", "it is not a jib object")]
    [InlineData("{\"a\":45}", "jib id 45 is not in the catalogue")]
    [InlineData("{\"a\":58}", "jib id 58 is not in the catalogue")]
    [InlineData("{\"a\":-1}", "jib id -1 is not in the catalogue")]
    [InlineData("{\"a\":550}", "jib id 550 is not in the catalogue")]
    [InlineData("{\"a\":2147483647}", "not in the catalogue")]
    [InlineData("{\"a\":\"5\"}", "\"a\" (jib id) must be an integer")]
    [InlineData("{\"a\":1.5}", "\"a\" (jib id) must be an integer")]
    [InlineData("{\"a\":3000000000}", "\"a\" (jib id) must be an integer")]
    [InlineData("{\"a\":1,\"b\":null}", "\"b\" (deploy id) must be an integer")]
    [InlineData("{\"a\":1,\"h\":\"x\"}", "\"h\" (material id) must be an integer")]
    [InlineData("{\"a\":1,\"a\":2}", "its key \"a\" appears twice")]
    [InlineData("{\"a\":1,\"c\":5}", "\"c\" (position) must be a vector text")]
    [InlineData("{\"a\":1,\"c\":null}", "\"c\" (position) must be a vector text")]
    [InlineData("{\"a\":1,\"c\":\"1,2\"}", "its position \"1,2\" is not a vector text of three numbers")]
    [InlineData("{\"a\":1,\"c\":\"1,x,2\"}", "is not a vector text of three numbers")]
    [InlineData("{\"a\":1,\"c\":\"\\ud800,0,0\"}", "\"c\" (position) is not valid text")]
    [InlineData("{\"a\":1,\"c\":\"NaN,0,0\"}", "its position has a number that is not finite")]
    [InlineData("{\"a\":1,\"c\":\"0,Infinity,0\"}", "its position has a number that is not finite")]
    [InlineData("{\"a\":1,\"c\":\"1e39,0,0\"}", "its position has a number that is not finite")]
    [InlineData("{\"a\":1,\"c\":\"140.01,0,0\"}", "lies outside the walled area (x and z within ±140)")]
    [InlineData("{\"a\":1,\"c\":\"0,0,-1e9\"}", "lies outside the walled area")]
    [InlineData("{\"a\":1,\"c\":\"0,100.5,0\"}", "its height 100.5 lies outside -5 to 100")]
    [InlineData("{\"a\":1,\"c\":\"0,-5.5,0\"}", "its height -5.5 lies outside -5 to 100")]
    [InlineData("{\"a\":1,\"d\":\"0,-Infinity,0\"}", "its rotation has a number that is not finite")]
    [InlineData("{\"a\":1,\"e\":\"1,NaN,1\"}", "its scale has a number that is not finite")]
    [InlineData("{\"a\":1,\"e\":\"-1,1,1\"}", "its scale -1,1,1 must be from 0 to 100 on each axis")]
    [InlineData("{\"a\":1,\"e\":\"1,1,100.5\"}", "must be from 0 to 100 on each axis")]
    public void A_bad_entry_is_named_by_its_index_and_reason(string badEntry, string reason)
    {
        // The bad entry stands between two good ones, so a wrong index or a check that stops at
        // the first problem would show.
        var check = ParkFileRules.Check(Entry(Jib() + "," + badEntry + "," + Jib()));
        Assert.True(check.IsReadable);
        Assert.Equal(3, check.EntryCount);
        var problem = Assert.Single(check.Problems);
        Assert.Equal(1, problem.Entry);
        Assert.Contains(reason, problem.Reason);
        Assert.StartsWith("park entry 1: ", problem.ToString());
        Assert.Equal([true, false, true], Enumerable.Range(0, 3).Select(check.IsEntryValid));
        Assert.Equal(problem.Reason, check.ReasonFor(1));
    }

    /// <summary>
    /// These rows hold the accepting side of the limits. The coordinates ±140 and the scales 0 and
    /// 100 are allowed, and a rotation only has to be finite, so -3600 and 1e30 pass. The height
    /// -100 passes although it lies below the usual -5.
    /// </summary>
    [Theory]
    [InlineData("{\"idu\":0,\"idmg\":2,\"parkInfo\":[]}")] // an unknown key, as the built-in battle park has
    [InlineData("{}")]
    [InlineData("{\"parkInfo\":null}")]
    [InlineData("{\"idmg\":0,\"parkInfo\":[{}]}")] // every key at the game's default: jib 0 at the origin
    [InlineData("{\"parkInfo\":[{\"a\":59,\"zz\":[1,2],\"c\":\"-140,-100,140\"}]}")] // a removed warp on the wall line
    [InlineData("{\"parkInfo\":[{\"a\":549,\"c\":\"1.001791E-05,0,2.500001\",\"d\":\"-3600,1e30,7\",\"e\":\"0,0,100\"}]}")]
    [InlineData("{\"parkInfo\":[{\"a\":1,\"c\":\"1,2,3,junk\"}]}")] // readers take the first three parts
    public void Parks_the_game_reads_pass(string text) => Assert.True(ParkFileRules.Check(text).IsValid, string.Join("; ", ParkFileRules.Check(text).Problems));

    [Fact]
    public void At_most_the_jib_limit_of_entries()
    {
        // Builds a park of n identical valid jibs, so only their number can make it fail.
        string Park(int n) => Entry(string.Join(",", Enumerable.Repeat(Jib(), n)));
        Assert.True(ParkFileRules.Check(Park(ParkLimits.NumJibMax)).IsValid);
        // Entries 0 to 148 are good, 149 has a bad id and 150 is good again but beyond the limit,
        // 151 in total.
        var over = ParkFileRules.Check(Entry(string.Join(",", Enumerable.Repeat(Jib(), 149).Append(Jib(id: 45)).Append(Jib()))));
        // The surplus is reported once for the file and comes before the bad entry.
        Assert.Equal([(ParkProblem.WholeFile, "the park has 151 jibs; at most 150"), (149, "jib id 45 is not in the catalogue")],
            over.Problems.Select(p => (p.Entry, p.Reason)));
        // Entry 150 has no problem of its own in the list, yet it is not valid, because it lies
        // past the limit of 150.
        Assert.Equal((true, false, false), (over.IsEntryValid(148), over.IsEntryValid(149), over.IsEntryValid(150)));
    }

    [Fact]
    public void Bytes_are_read_as_strict_UTF8_with_an_optional_byte_order_mark()
    {
        var park = Encoding.UTF8.GetBytes(Entry(Jib()));
        Assert.True(ParkFileRules.Check(park).IsValid);
        Assert.True(ParkFileRules.Check([0xEF, 0xBB, 0xBF, .. park]).IsValid);
        var broken = (byte[])park.Clone();
        // The first letter c in the bytes is the position's key, and four bytes on is the first
        // digit of its value. The byte 0xFF cannot occur in UTF-8, so the text is broken while the
        // JSON around it stays whole.
        broken[Array.IndexOf(broken, (byte)'c') + 4] = 0xFF;
        Assert.Equal("the park file is not valid UTF-8 text", Assert.Single(ParkFileRules.Check(broken).Problems).Reason);
    }

    [Fact]
    public void Every_bad_entry_is_reported()
    {
        // The bad entries are number 1, by its id, and number 3, by its height of 500.
        var check = ParkFileRules.Check(Entry(string.Join(",", Jib(), Jib(id: 45), Jib(), Jib(pos: "0,500,0"), Jib())));
        Assert.Equal([1, 3], check.Problems.Select(p => p.Entry));
        Assert.Equal([0, 2, 4], Enumerable.Range(0, 5).Where(check.IsEntryValid));
    }

    [Fact]
    public void A_loader_with_its_own_parse_checks_one_jib()
    {
        // Null means that there is no problem.
        Assert.Null(ParkFileRules.CheckEntry(21, "6.08,0,23", "0,180,0", "1,1.7,2"));
        // A missing vector is treated as an empty text and refused, while a key left out of a park
        // file falls back to a default.
        Assert.Equal("its rotation \"\" is not a vector text of three numbers", ParkFileRules.CheckEntry(21, "0,0,0", null, "1,1,1"));
        Assert.Contains("walled area", ParkFileRules.CheckEntry(21, "0,0,200", "0,0,0", "1,1,1"));
        // Numbers with exponents are accepted: 3E+02 reads as 300.
        Assert.True(ParkFileRules.TryParseVector("1.5,-2,3E+02", out var x, out var y, out var z));
        Assert.Equal((1.5f, -2f, 300f), (x, y, z));
    }
}
