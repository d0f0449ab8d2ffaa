/*
 * Supplies the labels, messages and score lines of the replay screens and ghosts. Texts with
 * places such as {0} are filled through LocalText.FormatIn, while the others are shown as they
 * stand; LangText.Set chooses between the two by whether it was given values. Places are matched
 * by number and not by position, so a translation may reorder them while callers pass the values
 * in one fixed order. Singular and plural, or on and off, are separate fields, and the caller
 * picks between them.
 */
namespace Kerbhopper.Game;

public static partial class GameText
{
    /// <summary>The replays: the list, the playback, the run summary and the ghosts.</summary>
    public static class Replay
    {
        public static readonly LocalText Replays = new("replay.replays", "リプレイ", "REPLAYS", "回放");
        /// <summary>
        /// The line break is part of the text: a short statement comes first, then how recordings
        /// come about. Keep both halves in each language.
        /// </summary>
        public static readonly LocalText NoRecordings = new("replay.noRecordings", "まだリプレイがありません\nパークで滑るとライドとバトルが記録されます",
            "No recordings yet.\nEvery ride in a park and every battle is recorded.",
            "还没有回放。\n在公园里的每次滑行和每场对战都会被记录。");
        public static readonly LocalText Ride = new("replay.ride", "ライド", "RIDE", "滑行");
        public static readonly LocalText Battle = new("replay.battle", "バトル", "BATTLE", "对战");
        public static readonly LocalText Ghost = new("replay.ghost", "ゴースト", "GHOST", "幽灵");
        public static readonly LocalText MyPark = new("replay.myPark", "マイパーク", "My park", "我的公园");
        public static readonly LocalText BattlePark = new("replay.battlePark", "バトルパーク", "Battle park", "对战公园");
        /// <summary>
        /// {0} is the owner's name and English adds the possessive itself, so pass the bare name:
        /// "Ann" gives "Ann's park". MyPark and BattlePark cover the cases that have no name to
        /// fill in.
        /// </summary>
        public static readonly LocalText ParkOf = new("replay.parkOf", "{0} のパーク", "{0}'s park", "{0} 的公园");
        /// <summary>
        /// Not interchangeable with Tricks.Score, which is in capitals in English and uses another
        /// Chinese word (分数 against 得分 here).
        /// </summary>
        public static readonly LocalText Score = new("replay.score", "スコア", "Score", "得分");
        public static readonly LocalText Keep = new("replay.keep", "保存", "KEEP", "保留");
        /// <summary>
        /// The state that follows Keep, worded as done and not as an action.
        /// </summary>
        public static readonly LocalText Kept = new("replay.kept", "保存済み", "KEPT", "已保留");
        /// <summary>
        /// This text, Damaged and BadPark each give one reason why playback is refused, in a full
        /// sentence. Unplayable gives the bare result without a reason, short enough for a label.
        /// </summary>
        public static readonly LocalText OtherVersion = new("replay.otherVersion", "このリプレイは別のバージョンのゲームで記録されたため再生できません",
            "This recording was made by another version of the game and cannot be played.",
            "此回放由其他版本的游戏录制，无法播放。");
        public static readonly LocalText Damaged = new("replay.damaged", "このリプレイは壊れているため再生できません",
            "This recording is damaged and cannot be played.",
            "此回放已损坏，无法播放。");
        public static readonly LocalText BadPark = new("replay.badPark", "このリプレイのパークを読み込めないため再生できません",
            "The park of this recording cannot be read, so it cannot be played.",
            "无法读取此回放的公园，因此无法播放。");
        public static readonly LocalText Unplayable = new("replay.unplayable", "再生できません", "Cannot be played", "无法播放");
        public static readonly LocalText Chase = new("replay.chase", "追尾", "CHASE", "跟随");
        public static readonly LocalText Free = new("replay.free", "フリー", "FREE", "自由");
        public static readonly LocalText Summary = new("replay.summary", "スコア詳細", "SUMMARY", "得分详情");
        public static readonly LocalText LastRide = new("replay.lastRide", "前回のライド", "LAST RIDE", "上次滑行");
        public static readonly LocalText Close = new("replay.close", "閉じる", "CLOSE", "关闭");
        /// <summary>
        /// Japanese and English match, but Chinese has its own word, so this is a three-language
        /// text and not LocalText.Same.
        /// </summary>
        public static readonly LocalText Ok = new("replay.ok", "OK", "OK", "确定");
        /// <summary>
        /// The key names are plain characters in the text and don't follow the controls by
        /// themselves. If the keys of the free view change, edit the three languages together.
        /// </summary>
        public static readonly LocalText FreeHelp = new("replay.freeHelp", "ドラッグで向きを変え、WASD で移動、Q / E で上下",
            "Drag to look, WASD to move, Q / E down and up",
            "拖动以转向，WASD 移动，Q / E 下降和上升");
        /// <summary>
        /// {0} is the combo's number counted from one and {1} the number of combos: 2 and 5 give
        /// "COMBO 2 OF 5". With no combos there is nothing to number, which is what NoCombos is
        /// for.
        /// </summary>
        public static readonly LocalText ComboOf = new("replay.comboOf", "コンボ {0} / {1}", "COMBO {0} OF {1}", "连招 {0} / {1}");
        public static readonly LocalText NoCombos = new("replay.noCombos", "まだコンボがありません\nトリックを決めて着地するとここに表示されます",
            "No combo yet.\nLand a trick and its score is explained here.",
            "还没有连招。\n完成技巧并落地后，得分会在这里说明。");
        public static readonly LocalText Tricks = new("replay.tricks", "トリック", "TRICKS", "技巧");
        /// <summary>
        /// Lower case in English, as in GrindShare, while the labels from TrickSum to Final start
        /// with a capital. Only English shows this difference.
        /// </summary>
        public static readonly LocalText Base = new("replay.base", "基本", "base", "基础");
        /// <summary>
        /// One value fills both places, since the grind's number is also its divisor: 2 gives
        /// "grind 2: ÷2", so the second grind counts for half.
        /// </summary>
        public static readonly LocalText GrindShare = new("replay.grindShare", "グラインド {0} 回目 ÷{0}", "grind {0}: ÷{0}", "第 {0} 次研磨 ÷{0}");
        public static readonly LocalText TrickSum = new("replay.trickSum", "トリック合計", "Tricks together", "技巧合计");
        public static readonly LocalText Entry = new("replay.entry", "進入速度", "Entry speed", "进入速度");
        public static readonly LocalText Distance = new("replay.distance", "距離", "Distance", "距离");
        public static readonly LocalText Height = new("replay.height", "高さ", "Height", "高度");
        public static readonly LocalText Rotation = new("replay.rotation", "回転", "Rotation", "旋转");
        public static readonly LocalText Smooth = new("replay.smooth", "スムーズ着地", "Smooth landing", "平稳落地");
        /// <summary>
        /// A whole phrase of its own, because the negation falls in a different place in each
        /// language and can't be put together from Smooth.
        /// </summary>
        public static readonly LocalText NotSmooth = new("replay.notSmooth", "スムーズ着地なし", "No smooth landing", "未平稳落地");
        public static readonly LocalText Multiplier = new("replay.multiplier", "倍率", "Multiplier", "倍率");
        public static readonly LocalText Final = new("replay.final", "コンボスコア", "Combo score", "连招得分");
        /// <summary>
        /// {0} is the total score and {1} the number of combos, though English and Chinese print
        /// the count first. Values 1200 and 3 give "3 combos, 1200 in all"; swapping the arguments
        /// to suit the English order would break all three languages.
        /// </summary>
        public static readonly LocalText RideTotal = new("replay.rideTotal", "合計 {0}　コンボ {1} 回", "{1} combos, {0} in all", "共 {1} 个连招，总计 {0}");
        /// <summary>
        /// For exactly one combo, where RideTotal would read "1 combos". The count is written in,
        /// so only the total is passed, still as {0}.
        /// </summary>
        public static readonly LocalText RideTotalOne = new("replay.rideTotalOne", "合計 {0}　コンボ 1 回", "1 combo, {0} in all", "共 1 个连招，总计 {0}");
        /// <summary>
        /// The state is part of the wording and not a value, as Chinese writes 开 and 关 where the
        /// others write ON and OFF.
        /// </summary>
        public static readonly LocalText GhostOn = new("replay.ghostOn", "ゴースト ON", "GHOST ON", "幽灵 开");
        public static readonly LocalText GhostOff = new("replay.ghostOff", "ゴースト OFF", "GHOST OFF", "幽灵 关");
        public static readonly LocalText NewGhost = new("replay.newGhost", "ベストラン更新！ゴーストに保存しました", "New best run: kept as this park's ghost", "新的最佳路线：已保存为本公园的幽灵");
        public static readonly LocalText OwnerGhost = new("replay.ownerGhost", "{0} のベストラン", "{0}'s best run", "{0} 的最佳路线");
        /// <summary>
        /// Used in place of OwnerGhost when the run is the player's own, so it takes no name.
        /// </summary>
        public static readonly LocalText YourGhost = new("replay.yourGhost", "あなたのベストラン", "Your best run", "你的最佳路线");
        public static readonly LocalText NoGhost = new("replay.noGhost", "このパークのゴーストはまだありません", "No ghost in this park yet", "本公园还没有幽灵");

        /// <summary>The ticker of a replay when the followed skater falls.</summary>
        public static readonly LocalText Fell = new("replay.fell", "転倒", "BAIL", "摔倒");

        // marks on buttons, the same in every language (and in each language's script)
        public static readonly LocalText CloseMark = LocalText.Same("replay.closeMark", "×");
        public static readonly LocalText Slower = LocalText.Same("replay.slower", "-");
        public static readonly LocalText Faster = LocalText.Same("replay.faster", "+");
    }
}
