/*
 * Holds the wording of the park editor: short button labels first, then the texture tabs, then the
 * messages for limits, releasing and saving. Releasing a park runs through several of them in
 * turn: CaptureFirst announces the picture, CaptureHint and Capture go with taking it, and
 * Released or UploadFailed reports the end. Keys here begin with "park.", not with the class name,
 * and are distinct from the "parks." keys of the other parks.
 */
namespace Kerbhopper.Game;

public static partial class GameText
{
    /// <summary>The park edit screen: its buttons, boards and messages.</summary>
    public static class ParkEdit
    {
        public static readonly LocalText Add = new("park.add", "追加", "ADD", "添加");
        public static readonly LocalText Floor = new("park.floor", "床", "FLOOR", "地面");
        public static readonly LocalText Snap = new("park.snap", "スナップ", "SNAP", "吸附");
        public static readonly LocalText Save = new("park.save", "保存", "SAVE", "保存");
        public static readonly LocalText Release = new("park.release", "公開", "RELEASE", "发布");
        /// <summary>
        /// Chinese uses a word for "done" here and another for the end of a battle in Battle.End,
        /// although the Japanese is the same, so the two can't share one text.
        /// </summary>
        public static readonly LocalText End = new("park.end", "終了", "END", "完成");
        public static readonly LocalText Move = new("park.move", "移動", "MOVE", "移动");
        public static readonly LocalText Turn = new("park.turn", "回転", "TURN", "旋转");
        public static readonly LocalText Scale = new("park.scale", "拡大縮小", "SCALE", "缩放");
        public static readonly LocalText Copy = new("park.copy", "コピー", "COPY", "复制");
        public static readonly LocalText Texture = new("park.texture", "テクスチャ", "TEXTURE", "材质");
        public static readonly LocalText Remove = new("park.remove", "削除", "REMOVE", "删除");
        public static readonly LocalText Undo = new("park.undo", "元に戻す", "UNDO", "撤销");
        public static readonly LocalText Redo = new("park.redo", "やり直す", "REDO", "重做");
        public static readonly LocalText AddTitle = new("park.addTitle", "オブジェクト追加", "ADD OBJECT", "添加物件");
        public static readonly LocalText AddQuestion = new("park.addQuestion", "このオブジェクトを追加しますか？", "Add this object?", "要添加这个物件吗？");

        /// <summary>
        /// The order is floor, bank, edge, rail, container, at indexes 0 to 4; code that picks a
        /// tab by position depends on it. The keys have an extra "tab" level, which keeps
        /// "park.tab.floor" apart from the floor button's "park.floor".
        /// </summary>
        public static readonly IReadOnlyList<LocalText> TextureTabs =
        [
            new("park.tab.floor", "床", "FLOOR", "地面"),
            new("park.tab.bank", "バンク", "BANK", "斜坡"),
            new("park.tab.edge", "エッジ", "EDGE", "边缘"),
            new("park.tab.rail", "レール", "RAIL", "栏杆"),
            new("park.tab.container", "コンテナ", "CONTAINER", "集装箱"),
        ];

        public static readonly LocalText CaptureHint = new("park.captureHint", "パークを枠に収めて撮影", "Frame your park, then capture", "取景后拍摄公园");
        public static readonly LocalText Capture = new("park.capture", "撮影", "CAPTURE", "拍摄");

        /// <summary>
        /// Leaves the limit unnamed, while ParkFiles.LeftLimit writes it out as 150; a new limit
        /// needs only that other text changed.
        /// </summary>
        public static readonly LocalText MaxObjects = new("park.maxObjects",
            "オブジェクトの数が最大値です\nこれ以上は増やせません",
            "Your park has the most objects it can hold.\nYou can't add more.",
            "物件数量已达上限\n无法再添加");
        /// <summary>
        /// Quotes the label of Add in square brackets in each language, so renaming that button
        /// means changing this sentence too.
        /// </summary>
        public static readonly LocalText NoCopy = new("park.noCopy",
            "これはコピー出来ません\n[追加]ボタンから追加して下さい",
            "This can't be copied.\nPlease add it with the [ADD] button.",
            "这个无法复制\n请用[添加]按钮添加");
        /// <summary>
        /// The hour counts from the last release, not from the clock hour: after one at 14:20 the
        /// next is possible from 15:20.
        /// </summary>
        public static readonly LocalText OncePerHour = new("park.oncePerHour",
            "パークの公開は1時間に1回までです。前回の公開から1時間経つまでお待ち下さい",
            "You can release your park once an hour.\nPlease wait until an hour has passed since the last release.",
            "公园每小时只能发布一次\n请在上次发布一小时后再试");
        /// <summary>
        /// Warns that the picture leads straight to the release, with no further question in
        /// between.
        /// </summary>
        public static readonly LocalText CaptureFirst = new("park.captureFirst",
            "サムネイルを撮影します\nその後自動で公開されます",
            "Take a picture of your park for its thumbnail.\nIt is released right after.",
            "请为公园拍摄缩略图\n拍摄后将自动发布");
        public static readonly LocalText Released = new("park.released", "公開しました", "Your park is released.", "公园已发布。");
        /// <summary>
        /// Says that the park wasn't sent, so the player knows the release has to be tried again.
        /// </summary>
        public static readonly LocalText UploadFailed = new("park.uploadFailed",
            "通信に失敗しました\nパーク情報を送れませんでした",
            "Connection failed.\nThe park was not sent.",
            "连接失败\n公园没有发送出去");
        public static readonly LocalText Saved = new("park.saved", "パークを保存しました", "Your park is saved.", "当前的公园编辑已保存。");
    }
}
