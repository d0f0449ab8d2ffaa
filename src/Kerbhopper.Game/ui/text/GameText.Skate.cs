/*
 * Holds two groups of texts: Skate for the controls, pop-ups and stamina messages of a ride, and
 * Tricks for the trick list and the draw. Amounts are treated in two ways. The draw questions take
 * their count and cost as values, while the stamina question, the draw buttons and the card
 * counter have their numbers written in, so a change of rules means editing those strings. The ids
 * of the second group begin with "tricks.", apart from the "trick." of the single names in
 * TrickNames.
 */
namespace Kerbhopper.Game;

public static partial class GameText
{
    /// <summary>The skating controls, the score and EX pop-ups and running out of stamina.</summary>
    public static class Skate
    {
        public static readonly LocalText Ollie = new("skate.ollie", "オーリー", "OLLIE", "带板跳");
        /// <summary>
        /// Chinese says where the skater returns to (the starting point), while Japanese and
        /// English leave it out. Don't reuse this as a general back button.
        /// </summary>
        public static readonly LocalText Return = new("skate.return", "戻る", "RETURN", "返回起点");
        public static readonly LocalText Run = new("skate.run", "走る", "RUN", "跑步");
        public static readonly LocalText LieDown = new("skate.lieDown", "寝そべる", "LIE DOWN", "趴板");
        public static readonly LocalText BackOnBoard = new("skate.backOnBoard", "スケート", "SKATE", "滑板");
        public static readonly LocalText Smooth = new("skate.smooth", "スムーズ！", "SMOOTH!", "完美落地！");
        /// <summary>The EX pop-up: {0} EX gained.</summary>
        public static readonly LocalText ExGained = new("skate.exGained", "EX + {0}", "EX + {0}", "经验 + {0}");

        /// <summary>
        /// The price of 5 X is written into each language, unlike the draw questions, which receive
        /// theirs as {1}. It must equal what the refill really costs, or the player agrees to a
        /// wrong price.
        /// </summary>
        public static readonly LocalText OutOfStaminaQuestion = new("skate.outOfStaminaQuestion",
            "スタミナが切れました。\nX5消費して回復しますか？",
            "You are out of stamina.\nRefill it for X 5?",
            "体力耗尽了。\n要消耗 X 5 恢复吗？");
        /// <summary>
        /// States what happens next and asks nothing, so it fits where no refill is offered. Its
        /// first line matches the question's.
        /// </summary>
        public static readonly LocalText OutOfStaminaToMenu = new("skate.outOfStaminaToMenu",
            "スタミナが切れました\nメニューに戻ります",
            "You are out of stamina.\nBack to the menu.",
            "体力耗尽了\n返回菜单");
        /// <summary>
        /// For a refill that could not be completed: the cause comes first, then the same return to
        /// the menu as in OutOfStaminaToMenu.
        /// </summary>
        public static readonly LocalText RefillFailedToMenu = new("skate.refillFailedToMenu",
            "通信に失敗しました\nメニューに戻ります",
            "Connection failed.\nBack to the menu.",
            "连接失败\n返回菜单");
    }

    /// <summary>The trick list, the draw and its card.</summary>
    public static class Tricks
    {
        public static readonly LocalText Air = new("tricks.air", "エア", "AIR", "空中");
        public static readonly LocalText Grind = new("tricks.grind", "グラインド", "GRIND", "滑杆");
        /// <summary>
        /// The short label; OddsTitle is the longer heading, which says what the odds are for.
        /// </summary>
        public static readonly LocalText Odds = new("tricks.odds", "確率", "ODDS", "概率");
        public static readonly LocalText OddsTitle = new("tricks.oddsTitle", "トリック取得確率", "DRAW ODDS", "抽取概率");
        public static readonly LocalText DrawOne = new("tricks.drawOne", "1 トリック", "1 TRICK", "1 个技巧");
        /// <summary>
        /// The 11 is repeated in Count as its fixed total and passed as {0} to DrawElevenQuestion.
        /// A different draw size has to change in all of these places.
        /// </summary>
        public static readonly LocalText DrawEleven = new("tricks.drawEleven", "11 トリック", "11 TRICKS", "11 个技巧");
        /// <summary>The single draw's question: {0} is 1, {1} its cost in X.</summary>
        public static readonly LocalText DrawOneQuestion = new("tricks.drawOneQuestion",
            "{0}トリックを取得しますか\n\nX {1} を消費します",
            "Draw {0} trick?\n\nThis costs X {1}.",
            "您要获取 {0} 个技巧吗？\n\n它会花费您 {1} 个X");
        /// <summary>The eleven draw's question: {0} is 11, {1} its cost in X.</summary>
        public static readonly LocalText DrawElevenQuestion = new("tricks.drawElevenQuestion",
            "{0}トリックを取得しますか\n\nX {1} を消費します",
            "Draw {0} tricks?\n\nThis costs X {1}.",
            "您要获取 {0} 个技巧吗？\n\n它会花费您 {1} 个X");
        /// <summary>
        /// A refusal, not a question: it tells where drawing is possible and has no places to fill.
        /// </summary>
        public static readonly LocalText OnlyInMyPark = new("tricks.onlyInMyPark", "MyPark以外では無効です",
            "You can only draw tricks in your own park.", "只能在自己的公园抽取技巧。");
        /// <summary>A nollie's name: {0} the trick's name.</summary>
        public static readonly LocalText Nollie = new("tricks.nollie", "ノーリー {0}", "Nollie {0}", "NOLLIE {0}");
        public static readonly LocalText Tap = new("tricks.tap", "タップ！", "TAP!", "点击！");
        public static readonly LocalText Score = new("tricks.score", "スコア", "SCORE", "分数");
        public static readonly LocalText NewTricks = new("tricks.newTricks", "獲得したトリック", "NEW TRICKS", "获得的技巧");
        /// <summary>The card's counter: the {0}th of 11.</summary>
        public static readonly LocalText Count = LocalText.Same("tricks.count", "{0} / 11");
    }
}
