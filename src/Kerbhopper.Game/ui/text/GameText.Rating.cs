/*
 * Holds the wording for rating a park and for the figures on the park lists. Its texts are static
 * fields that GameText.Collect finds by reflection, so a new public or private static field here
 * joins GameText.All and GameText.Find without being registered. Find keeps the first text of an
 * id, so a repeated id would hide the later one. Constructor arguments run id, Japanese, English,
 * Chinese, and LocalText.Same gives one string to all three languages.
 */
namespace Kerbhopper.Game;

public static partial class GameText
{
    /// <summary>Park ratings, visit counts and the top-rated list.</summary>
    public static class Rating
    {
        public static readonly LocalText TabTop = new("rating.tabTop", "高評価", "TOP RATED", "高评分");
        /// <summary>A park's visits on the lists: {0}.</summary>
        public static readonly LocalText Visits = new("rating.visits", "{0}回", "{0} visits", "{0}次");
        /// <summary>
        /// Has no place to fill, because English needs the singular: Visits with 1 would read "1
        /// visits". In Japanese and Chinese it equals Visits filled with 1.
        /// </summary>
        public static readonly LocalText OneVisit = new("rating.oneVisit", "1回", "1 visit", "1次");
        /// <summary>A park's mean and number of ratings: {0} (one decimal), {1}.</summary>
        public static readonly LocalText Stars = LocalText.Same("rating.stars", "★ {0} ({1})");
        /// <summary>One star of the rating panel.</summary>
        public static readonly LocalText Star = LocalText.Same("rating.star", "★");
        /// <summary>
        /// Stands in for Stars when there is no mean to show, so it takes no values.
        /// </summary>
        public static readonly LocalText NoStars = LocalText.Same("rating.noStars", "☆ -");
        public static readonly LocalText ThisPark = new("rating.thisPark", "このパーク", "THIS PARK", "这个公园");
        public static readonly LocalText Rate = new("rating.rate", "評価する", "RATE", "评分");
        public static readonly LocalText Rerate = new("rating.rerate", "評価を変える", "CHANGE", "修改评分");
        public static readonly LocalText Title = new("rating.title", "このパークを評価", "RATE THIS PARK", "为这个公园评分");
        public static readonly LocalText Pick = new("rating.pick", "星をタップして選んでください", "Tap the stars to choose", "点击星星进行选择");
        /// <summary>Before a minute of riding: {0} seconds to go.</summary>
        public static readonly LocalText TooSoon = new("rating.tooSoon",
            "評価はこのパークで60秒滑ってから\nあと{0}秒",
            "You can rate a park after riding it for 60 seconds.\n{0} seconds to go.",
            "在这个公园滑行60秒后才能评分\n还需{0}秒");
        /// <summary>
        /// English reads "RATE" here and in Rate, but the Japanese and Chinese differ (決定 and 确定
        /// confirm a choice), so the two can't share one text.
        /// </summary>
        public static readonly LocalText Send = new("rating.send", "決定", "RATE", "确定");
        public static readonly LocalText Cancel = new("rating.cancel", "キャンセル", "CANCEL", "取消");
        /// <summary>After a rating: {0} stars.</summary>
        public static readonly LocalText Thanks = new("rating.thanks", "★{0}で評価しました", "Thanks! You gave this park {0} stars.", "感谢！你给了这个公园{0}颗星。");
        /// <summary>
        /// Carries no countdown, unlike TooSoon, so it can be shown when the seconds left aren't
        /// known. The 60 is written into both texts in three languages and has to be changed in
        /// each of them together.
        /// </summary>
        public static readonly LocalText ServerTooSoon = new("rating.serverTooSoon",
            "もう少し滑ってから評価してください\n（60秒以上）",
            "Please ride here a little longer before rating it\n(at least 60 seconds).",
            "请再滑一会儿再评分\n（至少60秒）");
        public static readonly LocalText TooMany = new("rating.tooMany",
            "評価が多すぎます\n少し待ってからもう一度どうぞ",
            "Too many ratings at once.\nPlease try again in a minute.",
            "评分过于频繁\n请稍后再试");
        public static readonly LocalText Failed = new("rating.failed", "通信に失敗しました", "Connection failed.", "连接失败。");
    }
}
