/*
 * Holds the wording for writing the player's park to a file and reading one back. An import ends
 * in one of three ways: Imported when everything came in, LeftOut with a list of what was dropped,
 * or Refused with a reason. The messages are nested, with one text becoming the {0} or {1} of
 * another. A bad third piece gives BadPiece with 3 and OutsideWalls, "piece 3: it stands outside
 * the park's walls", which then goes into Refused.
 */
namespace Kerbhopper.Game;

public static partial class GameText
{
    /// <summary>Parks as files: exporting the own park and importing one.</summary>
    public static class ParkFiles
    {
        public static readonly LocalText Export = new("parkFiles.export", "書き出し", "EXPORT", "导出");
        public static readonly LocalText Import = new("parkFiles.import", "読み込み", "IMPORT", "导入");
        /// <summary>
        /// Asks for a save first, because changes still open in the editor would otherwise be
        /// missing from what the player expects in the file.
        /// </summary>
        public static readonly LocalText SaveFirst = new("parkFiles.saveFirst",
            "書き出す前にパークを保存してください",
            "Please save your park before exporting it.",
            "导出前请先保存公园。");
        /// <summary>
        /// Differs from ParkEdit.CaptureFirst in that the picture is for the file only, so it
        /// doesn't mention a release.
        /// </summary>
        public static readonly LocalText CaptureFirst = new("parkFiles.captureFirst",
            "ファイルのサムネイルを撮影します",
            "Take a picture of your park for the file's thumbnail.",
            "请为文件拍摄公园缩略图。");
        /// <summary>After an export: {0} the file's path.</summary>
        public static readonly LocalText Exported = new("parkFiles.exported",
            "パークを書き出しました\n{0}\n（{1}）", "Your park is exported as\n{0}\nin {1}", "公园已导出为\n{0}\n（{1}）");
        /// <summary>
        /// Takes no values, whereas Exported needs two: {0} for the file and {1} for the place it
        /// was written to.
        /// </summary>
        public static readonly LocalText ExportFailed = new("parkFiles.exportFailed",
            "ファイルを書き出せませんでした", "The file could not be written.", "无法写入文件。");

        public static readonly LocalText ImportTitle = new("parkFiles.importTitle", "パークを読み込む", "IMPORT A PARK", "导入公园");
        /// <summary>Where the files are looked for: {0} the folder.</summary>
        public static readonly LocalText ImportHint = new("parkFiles.importHint",
            ".kerbpark ファイルをこのフォルダに置くか、ウィンドウにドロップしてください\n{0}",
            "Put .kerbpark files in this folder, or drop one on the window:\n{0}",
            "请把 .kerbpark 文件放进这个文件夹，或拖到窗口上：\n{0}");
        /// <summary>
        /// Fills the list when the folder holds no park files, and so goes with ImportHint, which
        /// tells the player where to put them.
        /// </summary>
        public static readonly LocalText NoFiles = new("parkFiles.noFiles", "ファイルがありません", "No park files yet.", "还没有公园文件。");
        /// <summary>One file of the list: {0} pieces.</summary>
        public static readonly LocalText Pieces = new("parkFiles.pieces", "オブジェクト{0}個", "Pieces: {0}", "{0}个物件");
        /// <summary>The question before an import: {0} the file's title.</summary>
        public static readonly LocalText ReplaceQuestion = new("parkFiles.replaceQuestion",
            "今のパークを「{0}」に置き換えますか？",
            "Replace your park with \"{0}\"?",
            "要用“{0}”替换你的公园吗？");
        /// <summary>
        /// For an import with nothing dropped; with even one piece missing, LeftOut is the text
        /// that tells the player.
        /// </summary>
        public static readonly LocalText Imported = new("parkFiles.imported", "パークを読み込みました", "The park is imported.", "公园已导入。");
        /// <summary>What an import left out: {0} the list.</summary>
        public static readonly LocalText LeftOut = new("parkFiles.leftOut",
            "パークを読み込みました\n入らなかったもの:\n{0}", "The park is imported.\nLeft out:\n{0}", "公园已导入。\n未导入：\n{0}");
        /// <summary>
        /// Counts pairs, not single warps, since a warp needs its partner: two missing pairs are
        /// four pieces but give 2 here. This and the next two texts are lines for the list in
        /// LeftOut.
        /// </summary>
        public static readonly LocalText LeftWarps = new("parkFiles.leftWarps", "ワープ {0}組（在庫不足）", "Warp pairs not in your stock: {0}", "{0}对传送门（库存不足）");
        public static readonly LocalText LeftLimited = new("parkFiles.leftLimited",
            "コインのオブジェクト {0}個（在庫不足）", "Coin pieces not in your stock: {0}", "{0}个金币物件（库存不足）");
        /// <summary>
        /// Takes the number of pieces beyond the limit, not the total: 163 pieces against 150 give
        /// 13. The 150 is written into the text in three languages.
        /// </summary>
        public static readonly LocalText LeftLimit = new("parkFiles.leftLimit",
            "上限150を超えた {0}個", "Pieces past the limit of 150: {0}", "超过150上限的{0}个物件");

        /// <summary>The refusals: what is wrong with the file. The park stays as it was.</summary>
        public static readonly LocalText Refused = new("parkFiles.refused",
            "このファイルは読み込めません\n{0}\n今のパークはそのままです",
            "This file cannot be imported:\n{0}\nYour park is unchanged.",
            "无法导入这个文件：\n{0}\n你的公园没有改变。");
        /// <summary>{0} the file's size in KB, {1} the most.</summary>
        public static readonly LocalText TooLarge = new("parkFiles.tooLarge",
            "ファイルが大きすぎます（{0} KB、上限 {1} KB）", "it is too large ({0} KB; at most {1} KB)", "文件太大（{0} KB，上限 {1} KB）");
        /// <summary>
        /// From here on the English reasons start with a small letter and have no full stop,
        /// because they continue the sentence that Refused begins. A new reason should be written
        /// the same way.
        /// </summary>
        public static readonly LocalText Damaged = new("parkFiles.damaged",
            "ファイルが壊れています", "it is damaged (not a readable park file)", "文件已损坏");
        /// <summary>
        /// Differs from Damaged in that the file could be read as a park file but one of its values
        /// couldn't.
        /// </summary>
        public static readonly LocalText Unreadable = new("parkFiles.unreadable",
            "読めない値があります", "it has a value that cannot be read", "有无法读取的数值");
        public static readonly LocalText NotAParkFile = new("parkFiles.notAParkFile",
            "Kerbhopper のパークファイルではありません", "it is not a Kerbhopper park file", "这不是 Kerbhopper 的公园文件");
        /// <summary>{0} the file's version, {1} the game's.</summary>
        public static readonly LocalText NewerVersion = new("parkFiles.newerVersion",
            "新しいバージョンのファイルです（形式 {0}、このゲームは {1}）", "it was made by a newer game (format version {0}; this game reads {1})",
            "文件来自较新版本（格式 {0}，本游戏读取 {1}）");
        /// <summary>
        /// For a format version that differs without the claim that a newer game made the file. It
        /// takes its values in the same order as NewerVersion, the file's first: 1 and 2 give "its
        /// format version is 1; this game reads 2".
        /// </summary>
        public static readonly LocalText OtherVersion = new("parkFiles.otherVersion",
            "形式のバージョンが違います（{0}、このゲームは {1}）", "its format version is {0}; this game reads {1}", "格式版本不同（{0}，本游戏读取 {1}）");
        /// <summary>
        /// Concerns the park as a whole, so it goes straight into Refused without a piece number.
        /// </summary>
        public static readonly LocalText BadFloor = new("parkFiles.badFloor", "床の番号が範囲外です", "its floor number is out of range", "地面编号超出范围");
        /// <summary>{0} the piece's number (from 1), {1} what is wrong with it.</summary>
        public static readonly LocalText BadPiece = new("parkFiles.badPiece", "{0}番目のオブジェクト: {1}", "piece {0}: {1}", "第{0}个物件：{1}");
        /// <summary>
        /// This and the four reasons after it describe a single piece and fit the {1} of BadPiece,
        /// which is why the English says "it" and "its" without naming the piece.
        /// </summary>
        public static readonly LocalText OutsideWalls = new("parkFiles.outsideWalls", "パークの壁の外にあります", "it stands outside the park's walls", "位于公园围墙之外");
        public static readonly LocalText BadHeight = new("parkFiles.badHeight", "高さが範囲外です", "its height is out of range", "高度超出范围");
        public static readonly LocalText NotANumber = new("parkFiles.notANumber", "数値でない値があります", "it has a value that is not a number", "有不是数字的数值");
        public static readonly LocalText BadScale = new("parkFiles.badScale", "大きさが範囲外です", "its size is out of range", "大小超出范围");
        public static readonly LocalText UnknownPiece = new("parkFiles.unknownPiece", "ゲームにないオブジェクトです", "the game has no such piece", "游戏中没有这种物件");
        /// <summary>
        /// Concerns the file again rather than a piece, so no piece number belongs in front of it.
        /// </summary>
        public static readonly LocalText BadThumbnail = new("parkFiles.badThumbnail", "サムネイルが壊れています", "its thumbnail is damaged", "缩略图已损坏");
        public static readonly LocalText Close = new("parkFiles.close", "閉じる", "CLOSE", "关闭");
    }
}
