/*
 * Drives park export and import through the real edit screen in a headless world and compares the
 * park before and after. The constructor boots the park scene and opens the edit screen, so each
 * test starts there with a fresh host. Export and Import click through the dialogs as a player
 * would, and FileOf builds files with one chosen defect. A park exists in three places that must
 * agree: the saved JSON file, the copy in Db.dbJib and the editor's jib list.
 */
using System.Text;
using System.Text.Json.Nodes;
using Kerbhopper.Content;
using Kerbhopper.Engine;

namespace Kerbhopper.Game.Tests;

/// <summary>Parks as files: exported from the park edit screen, imported back, and hostile files refused with the park kept.</summary>
public sealed class KerbParkFileTests : StateFixture
{
    private readonly HeadlessHost _host;

    public KerbParkFileTests()
    {
        _host = new HeadlessHost(World, 0.02f);
        ContentRegistry.RegisterAll(World);
        // The seed and the Db fields are set before the scene loads, so its start-up already sees
        // them; the display name later appears as the exported file's title.
        Rand.Seed(3);
        Db.Lang = "en";
        Db.IsBot = false;
        Db.UserID = "tester";
        Db.UserDisplayName = "TESTER";
        SceneManager.LoadSceneNow(World, "SoloPark");
        // The menu button can be clicked once the progress manager has started and the menu is
        // active; two more frames let the edit screen open.
        Pump(() => World.FindObjectOfType<ProgressManager>() is { Started: true } && Ui.uiMainMenu!.IsActive(), "the park's menu");
        Ui.uiMainMenu!.btnEditPark!.Click();
        _host.Run(2);
    }

    public override void Dispose()
    {
        _host.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The condition runs before the message is built, so on failure the last ten log lines include
    /// what was logged during the wait.
    /// </summary>
    private void Pump(Func<bool> condition, string what) =>
        Assert.True(_host.RunUntil(condition, 600), what + "\n" + string.Join("\n", LogLines.TakeLast(10)));

    /// <summary>
    /// Looked up anew on each use; Single throws unless exactly one controller is in the world.
    /// </summary>
    private UIController Ui => World.FindObjectsOfType<UIController>().Single();
    private UIParkFiles Files => Ui.uiEditPark!.parkFiles!;
    private UIDialog Dialog => Ui.dialog!;
    /// <summary>
    /// Null while no dialog is open, so a comparison with an expected text fails rather than
    /// matching a stale one.
    /// </summary>
    private string? DialogText => Dialog.IsDialogActive() ? Dialog.txQuestion!.Text : null;
    /// <summary>
    /// Reads the saved file from disk, not the copy held in memory.
    /// </summary>
    private string OwnPark => File.ReadAllText(Db.GetParkJsonPath());
    private ParkEditor Editor => World.FindObjectOfType<ParkEditor>()!;

    /// <summary>
    /// A park text as a player sees the park: the floor and each jib's id, place, angles, scale and materials, in
    /// order, to a thousandth (a turn read back from the scene may differ by a rounding of 1e-14 degrees).
    /// </summary>
    private static string Layout(string parkText)
    {
        var park = ParkFile.Parse(parkText)!;
        static string V(string text, bool angles)
        {
            var v = VectorText.strToVec(text)!.Value;
            // Brings an angle into 0 to 360: -90 becomes 270. Rounding comes before the remainder,
            // so 359.9999 becomes 360 and then 0, and matches a stored 0.
            float A(float f) => angles ? ((MathF.Round(f, 3) % 360f) + 360f) % 360f : f;
            return string.Join(",", new[] { A(v.X), A(v.Y), A(v.Z) }.Select(f => MathF.Round(f, 3).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)));
        }
        // Field b is left out, so two parks that differ there alone compare as equal.
        return park.idmg + ";" + string.Join(";", park.parkInfo.Select(j => $"{j.a}@{V(j.c, false)}/{V(j.d, true)}/{V(j.e, false)}/{j.f},{j.g},{j.h},{j.i}"));
    }

    private string Export()
    {
        Files.btnExport!.Click();
        Assert.Equal("Take a picture of your park for the file's thumbnail.", DialogText);
        Dialog.btnOk!.Click();
        Assert.True(Ui.uiEditPark!.captureBoard!.ActiveSelf);
        Ui.uiEditPark.btnCapture!.Click();
        // The export finishes some time after the capture click, so its closing dialog is waited
        // for.
        Pump(() => DialogText?.StartsWith("Your park is exported as", StringComparison.Ordinal) == true, "the export");
        Assert.Equal($"Your park is exported as\n{Path.GetFileName(Files.LastExport)}\nin {Path.GetDirectoryName(Files.LastExport)}", DialogText);
        Dialog.btnOk!.Click();
        Assert.False(Ui.uiEditPark.captureBoard.ActiveSelf);
        return Files.LastExport!;
    }

    /// <summary>
    /// Returns the text of the last dialog and closes it. The replace question is answered only if
    /// it appears, so accepted and refused files can share this helper.
    /// </summary>
    private string Import(string path)
    {
        Files.Choose(path);
        if (DialogText?.StartsWith("Replace your park", StringComparison.Ordinal) == true) Dialog.btnYes!.Click();
        _host.Run(1);
        var text = DialogText ?? "";
        Dialog.btnOk!.Click();
        return text;
    }

    [Fact]
    public void An_exported_park_imports_back_identical_and_the_import_list_shows_it()
    {
        string before = OwnPark;
        string path = Export();
        Assert.StartsWith(KerbParkFile.Folder(Dir), path);
        var (contents, problem) = KerbParkFile.ReadFile(path);
        Assert.Null(problem);
        Assert.Equal("TESTER", contents!.Title);
        Assert.True(PictureSprite.Load(contents.Thumbnail, 4, "t") is { Width: PictureController.ParkSide });

        // another park comes in, then the exported one again
        Editor.ImportPark("""{"idmg":7,"parkInfo":[{"a":21,"b":0,"c":"1,0,2","d":"0,90,0","e":"1,1,1","f":0,"g":0,"h":0,"i":0}]}""");
        // Shows that the park really changed; without this, the final comparisons would pass even
        // if the import did nothing.
        Assert.NotEqual(Layout(before), Layout(OwnPark));
        Files.btnImport!.Click();
        var row = Assert.Single(Files.rows);
        Assert.StartsWith("TESTER", row.txTitle!.Text);
        // The row's info is split at its separator, and only the piece count in front is compared.
        Assert.Equal($"Pieces: {ParkFile.Parse(before)!.parkInfo.Count}", row.txInfo!.Text.Split("  /  ")[0]);
        Assert.NotNull(row.imgThumb!.Texture);
        row.button!.Click();
        Assert.Equal("Replace your park with \"TESTER\"?", DialogText);
        Dialog.btnYes!.Click();
        Assert.Equal("The park is imported.", DialogText);
        Dialog.btnOk!.Click();
        Assert.False(Files.IsImportOpen);
        Assert.Equal(Layout(before), Layout(OwnPark));
        // The import has to reach the copy in memory as well as the saved file.
        Assert.Equal(Layout(before), Layout(Db.dbJib.JsonParkMy));
        // An import leaves no undo step behind, so undo cannot bring back pieces of the replaced
        // park.
        Assert.False(Editor.jibList.IsUndo());
    }

    /// <summary>A file as an export writes it, with its park and thumbnail given.</summary>
    private string FileOf(string name, Func<JsonObject, JsonObject>? change = null, string? park = null)
    {
        // Starting from a genuinely written file and editing its JSON keeps the rest valid, so the
        // refusal must come from the one thing changed.
        var bytes = KerbParkFile.Write(park ?? OwnPark, Convert.FromBase64String(SmallJpeg), "X", DateTime.UtcNow);
        var doc = JsonNode.Parse(bytes)!.AsObject();
        if (change != null) doc = change(doc);
        var path = Path.Combine(Dir, name + KerbParkFile.Extension);
        File.WriteAllText(path, doc.ToJsonString());
        return path;
    }

    /// <summary>
    /// The pixel buffer is 8 by 8 at four bytes a pixel, 256 bytes in all.
    /// </summary>
    private static readonly string SmallJpeg = Convert.ToBase64String(ImageOps.EncodeJpeg(new byte[8 * 8 * 4], 8, 8, 75));

    /// <summary>
    /// Two dollar signs make double braces the placeholders, so the single braces stay literal
    /// JSON.
    /// </summary>
    private static string Jib(int id, string pos, string scale = "1,1,1") =>
        $$"""{"a":{{id}},"b":0,"c":"{{pos}}","d":"0,0,0","e":"{{scale}}","f":0,"g":0,"h":0,"i":0}""";

    private static string Park(params string[] jibs) => """{"idmg":2,"parkInfo":[""" + string.Join(",", jibs) + "]}";

    /// <summary>
    /// Each key selects a way of spoiling a file in the test below, and the text is the reason
    /// expected between the fixed first and last lines of the message. Pieces are numbered from 1:
    /// "outside" has a good piece first, so it names piece 2.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "newer", "it was made by a newer game (format version 2; this game reads 1)" },
        { "older", "its format version is 0; this game reads 1" },
        { "noVersion", "it is damaged (not a readable park file)" },
        { "otherFormat", "it is not a Kerbhopper park file" },
        { "noPark", "it is damaged (not a readable park file)" },
        { "outside", "piece 2: it stands outside the park's walls" },
        { "high", "piece 1: its height is out of range" },
        { "nan", "piece 1: it has a value that is not a number" },
        { "scale", "piece 1: its size is out of range" },
        { "unknown", "piece 1: the game has no such piece" },
        { "floor", "its floor number is out of range" },
        { "thumbText", "its thumbnail is damaged" },
        { "thumbNotPicture", "its thumbnail is damaged" },
        { "truncated", "it is damaged (not a readable park file)" },
        { "garbage", "it is damaged (not a readable park file)" },
        { "empty", "it is damaged (not a readable park file)" },
        { "huge", "it is too large (4097 KB; at most 4096 KB)" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_damaged_oversized_or_other_version_file_is_refused_naming_why_and_the_park_stays(string kind, string why)
    {
        // Taken before the file is made, so the file on disk, the copy in memory and the piece
        // count can each be shown unchanged.
        string before = OwnPark, inMemory = Db.dbJib.JsonParkMy;
        int jibs = Editor.jibList.GetJibsCount();
        // Kinds with valid JSON go through FileOf; the last four get only a path here and have
        // their raw bytes written below.
        string path = kind switch
        {
            "newer" => FileOf(kind, d => { d["version"] = 2; return d; }),
            "older" => FileOf(kind, d => { d["version"] = 0; return d; }),
            "noVersion" => FileOf(kind, d => { d.Remove("version"); return d; }),
            "otherFormat" => FileOf(kind, d => { d["format"] = "zip"; return d; }),
            "noPark" => FileOf(kind, d => { d["park"] = "[]"; return d; }),
            "outside" => FileOf(kind, park: Park(Jib(21, "0,0,0"), Jib(21, "500,0,0"))),
            "high" => FileOf(kind, park: Park(Jib(21, "0,1e9,0"))),
            "nan" => FileOf(kind, park: Park(Jib(21, "NaN,0,0"))),
            "scale" => FileOf(kind, park: Park(Jib(21, "0,0,0", "1,-3,1"))),
            "unknown" => FileOf(kind, park: Park(Jib(450, "0,0,0"))),
            "floor" => FileOf(kind, park: """{"idmg":-4,"parkInfo":[]}"""),
            "thumbText" => FileOf(kind, d => { d["thumbnail"] = "***not base64***"; return d; }),
            "thumbNotPicture" => FileOf(kind, d => { d["thumbnail"] = Convert.ToBase64String(Encoding.UTF8.GetBytes("GIF89a, not a JPEG")); return d; }),
            _ => Path.Combine(Dir, kind + KerbParkFile.Extension),
        };
        // Half of a good file leaves the JSON cut off in the middle.
        if (kind == "truncated") { var b = File.ReadAllBytes(FileOf("full")); File.WriteAllBytes(path, b[..(b.Length / 2)]); }
        if (kind == "garbage") File.WriteAllBytes(path, [0xFF, 0xFE, 0x00, 0x7B, 0x80, 0x81]);
        if (kind == "empty") File.WriteAllBytes(path, []);
        // One kilobyte above the limit, which gives the 4097 KB in the expected message.
        if (kind == "huge") File.WriteAllBytes(path, new byte[KerbParkFile.MaxFileBytes + 1024]);

        Assert.Equal($"This file cannot be imported:\n{why}\nYour park is unchanged.", Import(path));
        Assert.Equal(before, OwnPark);
        Assert.Equal(inMemory, Db.dbJib.JsonParkMy);
        Assert.Equal(jibs, Editor.jibList.GetJibsCount());
    }

    [Fact]
    public void An_import_takes_only_what_the_stock_and_the_jib_limit_allow_and_says_what_it_left_out()
    {
        var jibs = new List<string> { Jib(60, "10,0,10"), Jib(60, "12,0,10"), Jib(59, "20,0,20"), Jib(59, "30,0,30") };
        // Lays the pieces on a grid 13 wide and 10 apart so no two share a place: i = 14 lands at
        // x -50, z -50. With the four above, the file has 159 entries.
        for (int i = 0; i < 155; i++) jibs.Add(Jib(21, $"{i % 13 * 10 - 60},0,{i / 13 * 10 - 60}"));
        string text = Import(FileOf("crowded", park: Park([.. jibs])));
        // a park file holds at most 150 entries: those past it never count, whatever was left out before them
        Assert.Equal("The park is imported.\nLeft out:\nWarp pairs not in your stock: 1\nCoin pieces not in your stock: 1\nPieces past the limit of 150: 9", text);
        var saved = ParkFile.Parse(OwnPark)!;
        // Of the first 150 entries, the two id 59 warps go as one pair and one of the two id 60
        // pieces goes: 150 - 2 - 1 = 147. The other 9 were past the limit.
        Assert.Equal(147, saved.parkInfo.Count);
        Assert.Equal(1, saved.parkInfo.Count(j => j.a == 60));
        Assert.DoesNotContain(saved.parkInfo, j => j.a == 59);
    }
}
