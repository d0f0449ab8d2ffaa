using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Kerbhopper.Engine;
using Kerbhopper.ParkRules;

namespace Kerbhopper.Game.Tests;

/// <summary>
/// Park files come from other players: thousands of mangled ones (numbers replaced by NaN, infinities, huge and
/// negative values, entries duplicated, text cut off) load in every mode without an exception, and what they
/// place keeps the park file's rules.
/// </summary>
public sealed partial class ParkFuzzTests : ParkFixture
{
    private const int FilesPerMode = 1500;

    /// <summary>A small park of every kind of jib: objects, a limited one, a warp pair, a section.</summary>
    private static readonly string Base = Park(2,
        Entry(5, 0, "1,0,2", "0,90,0", "2,1,1"), Entry(25, 1, "-10,0.5,4", "0,45,0", "1,1,3"),
        Entry(60, 2, "20,0,-20"), Entry(59, 3, "30,0,30"), Entry(59, 4, "-30,0,-30"),
        Entry(502, 5, "60,0,60", "0,180,0", "1.5,1.5,1.5"), Entry(10, 6, "0,0,109", "0,0,0", "50,2,2"),
        Entry(28, 7, "0,2.5,0"), Entry(17, 8, "-100,0,100", "10,20,30", "0.5,0.5,0.5"));

    private static readonly string[] Hostile =
    [
        "NaN", "Infinity", "-Infinity", "1e30", "-1e30", "1e39", "-1e39", "3.4028235E+38", "-5", "-100", "0", "1E-45",
        "99999999999", "-2147483649", "2147483647", "141", "-141", "100.0001", "", "x", "1,2", ",,,", "null", "\"7\"",
    ];

    [GeneratedRegex(@"-?\d+(\.\d+)?([eE][+-]?\d+)?")]
    private static partial Regex Number();

    [Theory]
    [InlineData(DB.GameMode.MYPARK)]
    [InlineData(DB.GameMode.OTHERPARK)]
    [InlineData(DB.GameMode.BATTLE)]
    public void Mangled_park_files_load_without_an_exception_and_place_only_what_keeps_the_rules(DB.GameMode mode)
    {
        var rand = new Random(1300 + (int)mode);
        DB.instance.gameMode = mode;
        DB.instance.dbJib.SetUnlock(59, 3);
        int loaded = 0;
        for (int n = 0; n < FilesPerMode; n++)
        {
            string text = Mangle(Base, rand);
            Editor.HidePark();
            if (Editor.deployPark(text)) loaded++;
            var jibs = ActiveJibs();
            Assert.True(jibs.Count <= ParkLimits.NumJibMax, $"{jibs.Count} jibs from {text}");
            foreach (var o in jibs)
            {
                var t = o.Transform;
                Assert.True(ParkFileRules.CheckPosition(t.Position.X, t.Position.Y, t.Position.Z) == null, $"{o.Name} at {t.Position} from {text}");
                Assert.True(ParkFileRules.CheckScale(t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z) == null, $"{o.Name} scaled {t.LocalScale} from {text}");
            }
            if (n % 250 == 0) Host.Run(1); // the physics takes in what was placed
        }
        Assert.InRange(loaded, FilesPerMode / 3, FilesPerMode); // most mangled files still are parks
        Assert.DoesNotContain(LogLines, l => l.Contains("failed"));
    }

    /// <summary>One to four changes: a number replaced, an entry repeated, a piece cut out, a key's value swapped.</summary>
    private static string Mangle(string text, Random rand)
    {
        int changes = rand.Next(1, 5);
        for (int c = 0; c < changes; c++)
        {
            switch (rand.Next(10))
            {
                case <= 5:
                    var numbers = Number().Matches(text);
                    if (numbers.Count == 0) break;
                    var m = numbers[rand.Next(numbers.Count)];
                    text = text[..m.Index] + Hostile[rand.Next(Hostile.Length)] + text[(m.Index + m.Length)..];
                    break;
                case 6 or 7:
                    text = Repeat(text, rand);
                    break;
                case 8:
                    int at = rand.Next(text.Length), len = rand.Next(1, 6);
                    text = text.Remove(at, Math.Min(len, text.Length - at));
                    break;
                default:
                    var values = new[] { "null", "[]", "{}", "true", "\"\"", "-0", "1.5" };
                    var key = Regex.Matches(text, "\"[a-i]\":");
                    if (key.Count == 0) break;
                    var k = key[rand.Next(key.Count)];
                    int end = k.Index + k.Length;
                    int stop = text.IndexOfAny([',', '}'], end);
                    if (stop < 0) break;
                    text = text[..end] + values[rand.Next(values.Length)] + text[stop..];
                    break;
            }
        }
        return text;
    }

    /// <summary>One entry of the text written out again many times (up to past the jib limit).</summary>
    private static string Repeat(string text, Random rand)
    {
        int start = text.IndexOf("{\"a\"", rand.Next(text.Length / 2), StringComparison.Ordinal);
        if (start < 0) return text;
        int end = text.IndexOf('}', start);
        if (end < 0) return text;
        string entry = text[start..(end + 1)];
        int times = rand.Next(4) == 0 ? rand.Next(150, 400) : rand.Next(1, 20);
        var sb = new StringBuilder(text.Length + times * (entry.Length + 1));
        sb.Append(text, 0, end + 1);
        for (int i = 0; i < times; i++) sb.Append(',').Append(entry);
        sb.Append(text, end + 1, text.Length - end - 1);
        return sb.ToString();
    }
}
