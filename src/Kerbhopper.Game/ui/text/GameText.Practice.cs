namespace Kerbhopper.Game;

public static partial class GameText
{
    /// <summary>Practice battles against bots in the park in play.</summary>
    public static class Practice
    {
        public static readonly LocalText Button = new("practice.button", "練習バトル", "PRACTICE", "练习对战");
        public static readonly LocalText Title = new("practice.title", "練習バトル", "PRACTICE BATTLE", "练习对战");
        public static readonly LocalText Body = new("practice.body",
            "このパークでボットと100秒のバトル。\nサーバーなしで遊べて、結果はクラスに入りません。",
            "A 100-second battle against bots in this park.\nNo server needed; the result stays out of your class.",
            "在这个公园与机器人进行100秒对战。\n无需服务器，成绩不计入等级。");
        /// <summary>The bot count: {0}.</summary>
        public static readonly LocalText Bots = new("practice.bots", "ボット {0}人", "{0} BOTS", "{0} 个机器人");
        public static readonly LocalText OneBot = new("practice.oneBot", "ボット 1人", "1 BOT", "1 个机器人");
        /// <summary>The rewards of ranks 1, 2 and 3: {0}, {1}, {2} EX.</summary>
        public static readonly LocalText Rewards = new("practice.rewards",
            "1位 {0} EX　2位 {1} EX　3位 {2} EX",
            "1st {0} EX   2nd {1} EX   3rd {2} EX",
            "第1名 {0} EX　第2名 {1} EX　第3名 {2} EX");
        public static readonly LocalText Fewer = LocalText.Same("practice.fewer", "-");
        public static readonly LocalText More = LocalText.Same("practice.more", "+");
        public static readonly LocalText Start = new("practice.start", "スタート", "START", "开始");
        public static readonly LocalText Cancel = new("practice.cancel", "キャンセル", "CANCEL", "取消");
        /// <summary>The badge on the battle screen of a practice battle.</summary>
        public static readonly LocalText Badge = new("practice.badge", "練習バトル", "PRACTICE BATTLE", "练习对战");
        /// <summary>The rank histories under the class: {0} the online ranks, {1} the practice results.</summary>
        public static readonly LocalText History = new("practice.history",
            "オンライン: {0}\n練習: {1}", "Online: {0}\nPractice: {1}", "在线：{0}\n练习：{1}");
        public static readonly LocalText NoResults = new("practice.noResults", "なし", "none", "无");
    }
}
