/*
 * Holds shared wording as static entries, each pairing a lookup key with its Japanese, English and
 * Chinese text in that order. Entries made with LocalText.Same carry a single text for every
 * language. The class is one part of the partial GameText, so screens reach an entry as
 * GameText.Common and its name.
 */
namespace Kerbhopper.Game;

public static partial class GameText
{
    /// <summary>Buttons and messages many screens share.</summary>
    public static class Common
    {
        /// <summary>
        /// The arguments are positional strings, so swapping two languages still compiles and shows
        /// the wrong one.
        /// </summary>
        public static readonly LocalText Ok = new("common.ok", "OK", "OK", "确定");
        public static readonly LocalText Yes = new("common.yes", "はい", "YES", "是");
        public static readonly LocalText No = new("common.no", "いいえ", "NO", "否");
        public static readonly LocalText Close = new("common.close", "閉じる", "CLOSE", "关闭");
        public static readonly LocalText Back = new("common.back", "戻る", "BACK", "返回");
        public static readonly LocalText Cancel = new("common.cancel", "キャンセル", "CANCEL", "取消");
        public static readonly LocalText On = new("common.on", "オン", "ON", "开");
        public static readonly LocalText Off = new("common.off", "オフ", "OFF", "关");
        /// <summary>The loading dialog's text; the dialog counts as loading while it shows exactly this.</summary>
        public static readonly LocalText Loading = LocalText.Same("common.loading", "LOADING...");
        /// <summary>
        /// Only the Japanese text ends with a line break, so code that joins or compares this
        /// message must not expect the same ending in each language.
        /// </summary>
        public static readonly LocalText NoResponse = new("common.noResponse", "応答がありません\n", "No response.", "没有响应。");
        public static readonly LocalText FailedConnection = new("common.failedConnection", "通信に失敗しました", "Connection failed.", "连接失败。");
        public static readonly LocalText NotEnoughX = new("common.notEnoughX", "X が足りません", "Not enough X.", "抱歉，您没有足够的X.");
        public static readonly LocalText NotEnoughCoins = new("common.notEnoughCoins", "コインが足りません", "Not enough coins.", "抱歉，您没有足够的金币.");
        public static readonly LocalText NotEnoughEx = new("common.notEnoughEx", "EX が足りません", "Not enough EX.", "抱歉，您没有足够的经验.");
        /// <summary>
        /// The Japanese text takes two lines and the others one, so a box for it needs room for
        /// both.
        /// </summary>
        public static readonly LocalText StaminaFull = new("common.staminaFull", "スタミナが最大です\nこれ以上増やす事は出来ません",
            "Stamina is full.", "体力已满。");
        public static readonly LocalText StaminaRecovered = new("common.staminaRecovered", "スタミナを回復しました", "Stamina recovered.", "体力已恢复。");
        /// <summary>A number of EX, as the menus and lists show it.</summary>
        public static readonly LocalText ExAmount = LocalText.Same("common.exAmount", "{0} EX");
    }
}
