/*
 * Pins down the text form of saved parks, from single numbers up to the whole JSON document.
 * VectorText turns floats into text and three of them into a comma-separated vector, and ParkFile
 * stores such vectors as strings inside each jib's entry. The tests compare exact text, then parse
 * it and write it again, so reading and writing must agree. Bad input is reported through the
 * return value, together with a zero vector or an empty park.
 */
using System.Globalization;
using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

public class ParkFileTests
{
    /// <summary>
    /// Numbers keep at most seven significant digits, so 359.99997 becomes 360. Exponents appear
    /// below 0.0001 and from 1e7 up, and negative zero loses its sign.
    /// </summary>
    public static TheoryData<float, string> Components => new()
    {
        { 0f, "0" },
        { -0f, "0" },
        { 90f, "90" },
        { -55f, "-55" },
        { 6.08f, "6.08" },
        { 2.5000010f, "2.500001" },
        { 2.5f, "2.5" },
        { 1f / 3f, "0.3333333" },
        { 359.99997f, "360" },
        { 0.0001f, "0.0001" },
        { 0.00009999f, "9.999E-05" },
        { 0.00001001791f, "1.001791E-05" },
        { 5.244677E-14f, "5.244677E-14" },
        { -3.5e-7f, "-3.5E-07" },
        { 9999999f, "9999999" },
        { 1e7f, "1E+07" },
        { 123456789f, "1.234568E+08" },
    };

    [Theory]
    [MemberData(nameof(Components))]
    public void Component_texts_any_culture(float value, string text)
    {
        // The culture is restored in the finally block, so a failed assertion cannot leave it
        // changed for later tests.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German and French write a decimal comma, which would clash with the comma between
            // vector components.
            foreach (string culture in new[] { "", "de-DE", "ja-JP", "fr-FR" })
            {
                CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
                Assert.Equal(text, VectorText.FormatComponent(value));
                Assert.True(VectorText.TryParseComponent(text, out float back));
                // Compares texts because digits are lost: 123456789 is written as 1.234568E+08 and
                // reads back as 123456800.
                Assert.Equal(text, VectorText.FormatComponent(back));
                var v = VectorText.strToVec($"{text},{text},1")!.Value;
                Assert.Equal($"{text},{text},1", VectorText.vecToStr(v));
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// A fourth component is ignored, but fewer than three, or one that is not a number, fails the
    /// whole text.
    /// </summary>
    [Theory]
    [InlineData("1,2,3", true, 1f, 2f, 3f)]
    [InlineData("1,2,3,4", true, 1f, 2f, 3f)]
    [InlineData("-1.5E-05,0,1E+07", true, -1.5e-5f, 0f, 1e7f)]
    [InlineData("1,2", false, 0f, 0f, 0f)]
    [InlineData("1", false, 0f, 0f, 0f)]
    [InlineData("", false, 0f, 0f, 0f)]
    [InlineData(null, false, 0f, 0f, 0f)]
    [InlineData("a,b,c", false, 0f, 0f, 0f)]
    [InlineData("1;5,2,3", false, 0f, 0f, 0f)]
    public void Vector_texts_parse_or_flag(string? text, bool ok, float x, float y, float z)
    {
        Assert.Equal(ok, VectorText.TryParse(text, out var v));
        // On failure the vector is zero even when some components, such as the 1 and 2 of "1,2",
        // were readable.
        Assert.Equal(new Vec3(x, y, z), v);
        Assert.Equal(ok, VectorText.strToVec(text).HasValue);
    }

    [Fact]
    public void Park_text_shape()
    {
        var park = new JibListForJson { idmg = 3 };
        // The arguments follow keys a to i: two integers, position, rotation, scale, then four
        // integers that default to 0, as the second entry shows.
        park.parkInfo.Add(new JJ(21, 14, new Vec3(6.08f, 0, 23), new Vec3(0, 180, 0), new Vec3(1, 1.7f, 2), 2, 0, 18, 0));
        park.parkInfo.Add(new JJ(59, 7, new Vec3(-0.5f, 0, 1e-5f), Vec3.Zero, Vec3.One));
        const string text = """{"idmg":3,"parkInfo":[{"a":21,"b":14,"c":"6.08,0,23","d":"0,180,0","e":"1,1.7,2","f":2,"g":0,"h":18,"i":0},{"a":59,"b":7,"c":"-0.5,0,1E-05","d":"0,0,0","e":"1,1,1","f":0,"g":0,"h":0,"i":0}]}""";
        Assert.Equal(text, ParkFile.ToText(park));
        Assert.Equal("""{"idmg":0,"parkInfo":[]}""", ParkFile.ToText(new JibListForJson()));

        var back = ParkFile.Parse(text)!;
        // Comparing the rewritten text checks each stored field without needing equality on the
        // park objects.
        Assert.Equal(text, ParkFile.ToText(back));
    }

    [Fact]
    public void Reading_ignores_unknown_keys_and_flags_bad_texts()
    {
        // Unknown keys sit both at the top level and inside an entry; neither survives the
        // rewrite.
        var withExtra = ParkFile.Parse("""{"idu":0,"idmg":5,"x":[1,2],"parkInfo":[{"a":2,"b":9,"c":"1,2,3","d":"0,0,0","e":"1,1,1","f":0,"g":0,"h":0,"i":0,"z":"?"}]}""")!;
        Assert.Equal("""{"idmg":5,"parkInfo":[{"a":2,"b":9,"c":"1,2,3","d":"0,0,0","e":"1,1,1","f":0,"g":0,"h":0,"i":0}]}""", ParkFile.ToText(withExtra));

        // A missing or null list still counts as a valid park without jibs, unlike a null entry
        // inside the list, which is rejected below.
        Assert.Empty(ParkFile.Parse("""{"idmg":1}""")!.parkInfo);
        Assert.Empty(ParkFile.Parse("""{"idmg":1,"parkInfo":null}""")!.parkInfo);
        foreach (string bad in new[] { "", "   ", "not json", "[]", "{\"idmg\":\"two\"}", "{\"parkInfo\":[null]}", "{\"idmg\":1,\"parkInfo\":[" })
        {
            Assert.False(ParkFile.TryParse(bad, out var empty), bad);
            // A failed parse still hands out a usable park, so callers get an empty list and not
            // null.
            Assert.Empty(empty.parkInfo);
        }
    }
}
