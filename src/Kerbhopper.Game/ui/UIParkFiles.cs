using System.Globalization;
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>
/// Parks as files on the park edit screen: the export writes the saved own park with a thumbnail taken as for a
/// release into a ".kerbpark" file in the data folder's "parks"; the import lists those files (and takes one
/// dropped on the window), checks the chosen one and, when the player agrees, makes it the own park, telling
/// what the stock and the jib limit left out. A file that is refused names what is wrong and changes nothing.
/// </summary>
public sealed class UIParkFiles : Behaviour
{
    /// <summary>The most files the import list shows (the newest).</summary>
    public const int MaxListed = 30;
    public const float RowHeight = 150f;

    public UIController? uiController;
    public UIEditPark? uiEditPark;
    public ParkEditor? parkEditor;
    public UIButton? btnExport, btnImport, btnCloseImport;
    public SceneObject? goImport, goListContent;
    public UIText? txImportHint, txNoFiles;
    /// <summary>Makes one row of the import list under the content (the screen's look); set by the screen.</summary>
    public Func<Transform, UIFileRow>? makeRow;

    /// <summary>The rows of the import list, newest file first.</summary>
    public readonly List<UIFileRow> rows = new();
    public bool CapturingForExport { get; private set; }
    private bool _wired;

    private DB Db => DB.Of(World);
    private UIDialog? Dialog => uiController?.dialog;
    public string Folder => KerbParkFile.Folder(World.DataDir ?? ".");
    public bool IsImportOpen => goImport != null && goImport.ActiveSelf;

    public void Wire()
    {
        if (_wired) return;
        _wired = true;
        if (btnExport != null) btnExport.OnClick += Export;
        if (btnImport != null) btnImport.OnClick += OpenImport;
        if (btnCloseImport != null) btnCloseImport.OnClick += CloseImport;
    }

    protected override void Start() => Wire();

    protected override void Update()
    {
        // A park file dropped on the window while the edit screen is open is taken as if chosen from the list.
        if (Input.DroppedFiles.Count == 0 || !(uiEditPark?.IsActive() ?? false) || CapturingForExport) return;
        var park = Input.DroppedFiles.FirstOrDefault(p => p.EndsWith(KerbParkFile.Extension, StringComparison.OrdinalIgnoreCase));
        if (park != null) Choose(park);
    }

    // ---- export ----

    public void Export()
    {
        if (uiEditPark?.IsUnsaved ?? false) { Dialog?.PutDialogOk(GameText.ParkFiles.SaveFirst.Current); return; }
        Dialog?.PutDialogOk(GameText.ParkFiles.CaptureFirst.Current, () =>
        {
            CapturingForExport = true;
            uiEditPark?.ShowCaptureBoard();
        });
    }

    /// <summary>The capture board's capture button while an export waits for its thumbnail.</summary>
    public void CaptureForExport()
    {
        CapturingForExport = false;
        uiEditPark?.HideCaptureBoard();
        var taker = uiController?.pictureController;
        if (taker == null) { Write(PlainThumbnail()); return; }
        // the board is gone from this frame on: the picture shows the park alone
        taker.TakeParkPicture(Write);
    }

    public void CancelExport()
    {
        CapturingForExport = false;
    }

    private void Write(byte[]? jpeg)
    {
        uiEditPark?.EndCaptureBoard();
        var text = Db.dbJib.JsonParkMy;
        string path = Path.Combine(Folder, KerbParkFile.NewFileName(World.WallClock.LocalNow()));
        try
        {
            Directory.CreateDirectory(Folder);
            AtomicFile.WriteAllBytes(path, KerbParkFile.Write(text, jpeg ?? PlainThumbnail(), Db.UserDisplayName ?? "", World.WallClock.UtcNow()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"UIParkFiles: the park file {path} could not be written ({e.Message}).");
            Dialog?.PutDialogOk(GameText.ParkFiles.ExportFailed.Current);
            return;
        }
        Log.Info("UIParkFiles: the park is exported to " + path);
        LastExport = path;
        // the name and the folder on lines of their own: a long path breaks only between them
        Dialog?.PutDialogOk(GameText.ParkFiles.Exported.Format(Path.GetFileName(path), Path.GetDirectoryName(path) ?? ""));
    }

    /// <summary>A plain picture for a file when no thumbnail could be taken (no screen to read).</summary>
    private static byte[] PlainThumbnail()
    {
        const int side = 64;
        var rgba = new byte[side * side * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = 120; rgba[i + 1] = 128; rgba[i + 2] = 140; rgba[i + 3] = 255; }
        return ImageOps.EncodeJpeg(rgba, side, side, PictureController.JpegQuality);
    }

    /// <summary>The file the last export wrote.</summary>
    public string? LastExport { get; private set; }

    // ---- import ----

    public void OpenImport()
    {
        Wire();
        goImport?.SetActive(true);
        if (txImportHint != null) txImportHint.Text = GameText.ParkFiles.ImportHint.Format(Folder);
        FillList();
    }

    public void CloseImport() => goImport?.SetActive(false);

    /// <summary>The newest park files of the folder, each checked: a good one with its picture, title and pieces, a bad one with what is wrong.</summary>
    private void FillList()
    {
        foreach (var r in rows) SceneObject.Destroy(r.SceneObject);
        rows.Clear();
        var files = ListFiles();
        txNoFiles?.SceneObject.SetActive(files.Count == 0);
        if (goListContent == null || makeRow == null) return;
        var content = UIRect.Of(goListContent);
        content.Height = Math.Max(RowHeight, files.Count * RowHeight);
        for (int i = 0; i < files.Count; i++)
        {
            var row = makeRow(goListContent.Transform);
            // names a script can tap: "fileRow0" is the newest file
            row.SceneObject.Name = "fileRow" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            row.Rect.AnchoredPosition = new Vec2(0, -RowHeight * (i + 0.5f));
            var (contents, problem) = KerbParkFile.ReadFile(files[i].FullName);
            row.Show(files[i].Name, contents, problem);
            string path = files[i].FullName;
            if (row.button != null) row.button.OnClick += () => Choose(path);
            rows.Add(row);
        }
    }

    /// <summary>The newest park files of the folder; none, with a log line, when the folder cannot be read.</summary>
    private List<FileInfo> ListFiles()
    {
        if (!Directory.Exists(Folder)) return [];
        try
        {
            return new DirectoryInfo(Folder).GetFiles("*" + KerbParkFile.Extension).OrderByDescending(f => f.LastWriteTimeUtc).Take(MaxListed).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"UIParkFiles: the folder {Folder} cannot be read ({e.Message}).");
            return [];
        }
    }

    /// <summary>Checks a park file and, when the player agrees, makes it the own park.</summary>
    public void Choose(string path)
    {
        var (contents, problem) = KerbParkFile.ReadFile(path);
        if (problem != null)
        {
            Log.Warning($"UIParkFiles: the park file {path} is refused: {problem.Detail}");
            Dialog?.PutDialogOk(GameText.ParkFiles.Refused.Format(problem.Message));
            return;
        }
        string title = contents!.Title.Length > 0 ? contents.Title : Path.GetFileNameWithoutExtension(path);
        uiController?.PutDialogYesNo(GameText.ParkFiles.ReplaceQuestion.Format(title), () => Import(contents), () => { });
    }

    private void Import(KerbParkFile.Contents contents)
    {
        if (parkEditor == null) return;
        uiEditPark?.SelectEndUI();
        var report = parkEditor.ImportPark(contents.ParkText);
        CloseImport();
        uiEditPark?.AfterImport();
        Dialog?.PutDialogOk(LeftOutText(report));
    }

    /// <summary>The message after an import: what the stock and the jib limit left out, if anything.</summary>
    public static string LeftOutText(ParkLoadReport report)
    {
        var parts = new List<string>();
        int warps = report.NoStock.Count(id => id == ParkEditor.WarpId);
        int limited = report.NoStock.Count - warps;
        if (warps > 0) parts.Add(GameText.ParkFiles.LeftWarps.Format((warps + 1) / 2));
        if (limited > 0) parts.Add(GameText.ParkFiles.LeftLimited.Format(limited));
        if (report.PastLimit > 0) parts.Add(GameText.ParkFiles.LeftLimit.Format(report.PastLimit));
        return parts.Count == 0 ? GameText.ParkFiles.Imported.Current : GameText.ParkFiles.LeftOut.Format(string.Join("\n", parts));
    }
}

/// <summary>One park file of the import list: its picture, its title, and its pieces and date, or what is wrong with it.</summary>
public sealed class UIFileRow : Behaviour
{
    public UIButton? button;
    public UIImage? imgThumb;
    public UIText? txTitle, txInfo;
    public static readonly Color Bad = new(0.95f, 0.45f, 0.42f);

    public UIRect Rect => UIRect.Of(SceneObject);

    public void Show(string fileName, KerbParkFile.Contents? contents, KerbParkFile.Problem? problem)
    {
        if (txTitle != null) txTitle.Text = contents is { Title.Length: > 0 } ? contents.Title + "  /  " + fileName : fileName;
        if (txInfo != null)
        {
            txInfo.Text = contents != null
                ? GameText.ParkFiles.Pieces.Format(contents.Jibs) + (contents.CreatedUtc > DateTime.MinValue
                    ? "  /  " + contents.CreatedUtc.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) : "")
                : problem?.Message ?? "";
            txInfo.Color = contents != null ? new Color(0.75f, 0.8f, 0.9f) : Bad;
        }
        if (imgThumb != null && contents != null && contents.Thumbnail.Length > 0
            && PictureSprite.Load(contents.Thumbnail, 4, "parkfile_" + fileName) is { } picture)
        {
            imgThumb.Texture = picture.Texture;
            imgThumb.Color = Color.White;
        }
    }
}
