/*
 * Holds the wording of the main menu and of three things used around it: the shared dialog, the
 * header strip and the EX exchange panel. The nested classes have their own key prefixes, so
 * Stamina can exist in both Header and Exchange without a clash. Prices, limits and rewards are
 * partly written into the sentences and partly passed in as {0} and {1}. A written number has to
 * be changed here in three languages whenever the rule it describes changes.
 */
namespace Kerbhopper.Game;

public static partial class GameText
{
    /// <summary>The main menu, its class and battle questions, and leaving the game.</summary>
    public static class Menu
    {
        /// <summary>
        /// These are button labels, in capitals in English; the longer questions and notices below
        /// use normal sentences.
        /// </summary>
        public static readonly LocalText Skater = new("menu.skater", "スケーター", "SKATER", "滑手");
        public static readonly LocalText Tricks = new("menu.tricks", "トリック", "TRICKS", "技巧");
        public static readonly LocalText EditPark = new("menu.editPark", "パーク編集", "EDIT PARK", "编辑公园");
        public static readonly LocalText SkateMyPark = new("menu.skateMyPark", "スケートする", "SKATE MY PARK", "开始滑板");
        public static readonly LocalText OtherParks = new("menu.otherParks", "他のパーク", "OTHER PARKS", "其他公园");
        public static readonly LocalText OnlineBattle = new("menu.onlineBattle", "オンラインバトル", "ONLINE BATTLE", "在线对战");
        public static readonly LocalText Class = new("menu.class", "クラス", "CLASS", "等级");
        public static readonly LocalText Settings = new("menu.settings", "設定", "SETTINGS", "设置");
        public static readonly LocalText Visitors = new("menu.visitors", "訪問者", "VISITORS", "访客");
        public static readonly LocalText Ex = new("menu.ex", "EX交換", "EX", "EX兑换");

        /// <summary>Visits since the last login: {0} visitors, {1} EX.</summary>
        public static readonly LocalText VisitNotice = new("menu.visitNotice",
            "{0}人が遊びに来ました\n{1} EX 獲得しました",
            "Visitors to your park: {0}\nYou got {1} EX.",
            "有{0}位滑手来过你的公园\n获得了 {1} EX");

        /// <summary>
        /// Explains a refusal rather than asking anything: editing is for the player's own park, so
        /// this is for someone who tries it while in another skater's.
        /// </summary>
        public static readonly LocalText OtherParkNoEdit = new("menu.otherParkNoEdit", "他人のパークは変更出来ません",
            "You can't edit another skater's park.", "不能编辑别人的公园。");

        /// <summary>
        /// The row of letters is the same in the three languages and shows the whole scale, with S
        /// at one end and N at the other. A class added to the game has to be added to all three
        /// rows.
        /// </summary>
        public static readonly LocalText ClassInfo = new("menu.classInfo",
            "S - A - B - C - D - E - F - G - N\n\n現在のあなたの評価です\n過去のバトル結果から算出されます",
            "S - A - B - C - D - E - F - G - N\n\nThis is your class.\nIt comes from your recent battle results.",
            "S - A - B - C - D - E - F - G - N\n\n您当前的评级是根据之前的游戏评分计算得出的。");

        /// <summary>
        /// Both numbers are written into the text. With the 100 of Header.Stamina, a full bar pays
        /// for three entries and leaves 10, since 3 x 30 = 90; NoStamina covers a player with less
        /// than the price.
        /// </summary>
        public static readonly LocalText BattleQuestion = new("menu.battleQuestion",
            "10人同時バトルです\nスタミナを30消費します\n入場しますか?",
            "A battle of up to 10 skaters at once.\nIt takes 30 stamina.\nWould you like to enter?",
            "最多10名滑手同时对战\n将消耗30体力\n要进入吗？");

        public static readonly LocalText NoStamina = new("menu.noStamina", "スタミナが足りません", "Not enough stamina.", "体力不足。");

        /// <summary>
        /// A temporary refusal that the player can wait out, unlike NoStamina, so it gives a rough
        /// waiting time.
        /// </summary>
        public static readonly LocalText BattleParkChange = new("menu.battleParkChange",
            "現在バトルパークの入れ替え中です\n数分お待ちください",
            "The battle park is being changed.\nPlease wait a few minutes.",
            "正在更换对战公园\n请稍等几分钟");

        public static readonly LocalText QuitQuestion = new("menu.quitQuestion", "ゲームを終了しますか？", "Quit the game?", "您想退出游戏吗？");
    }

    /// <summary>The one dialog's own texts: the coin exchange and the review request.</summary>
    public static class Dialog
    {
        /// <summary>
        /// Heads the exchange whose offers come from CoinButton and CoinQuestion. Both take the
        /// coins first and the price second: 500 and 10 give "500 COINS" above "X 10". Swapping the
        /// two values would still produce a believable but false offer.
        /// </summary>
        public static readonly LocalText CoinTitle = new("dialog.coinTitle", "コインを購入", "GET COINS", "购买金币");
        /// <summary>A coin exchange button: {0} coins for {1} X.</summary>
        public static readonly LocalText CoinButton = new("dialog.coinButton", "{0} COIN\nX {1}", "{0} COINS\nX {1}", "{0} 金币\nX {1}");
        /// <summary>The exchange question: {0} coins for {1} X.</summary>
        public static readonly LocalText CoinQuestion = new("dialog.coinQuestion",
            "{0} COIN を購入しますか？\nX {1} を消費します",
            "Get {0} coins?\n\nThis costs X {1}.",
            "要购买 {0} 金币吗？\n\n将消耗 X {1}");
        public static readonly LocalText ReviewTitle = new("dialog.reviewTitle", " Kerbhopper はいかがですか？", "Enjoying Kerbhopper?", "喜欢 Kerbhopper 吗？");
        /// <summary>
        /// Only asks for a rating; ReviewRate labels the button that accepts.
        /// </summary>
        public static readonly LocalText ReviewBody = new("dialog.reviewBody", "宜しければレビューにご協力をお願いします。",
            "Would you rate it on its store page?", "欢迎在商店页面为它评分。");
        public static readonly LocalText ReviewRate = new("dialog.reviewRate", "レビューする", "RATE", "评分");
    }

    /// <summary>The header strip: name, X, coins and stamina.</summary>
    public static class Header
    {
        /// <summary>The stamina box: {0} of 100.</summary>
        public static readonly LocalText Stamina = LocalText.Same("header.stamina", "{0} / 100");
        /// <summary>
        /// One of three separate refusals for a name. NameTooLong expects the excess, not the
        /// length: a name of 34 characters against the limit of 30 needs 4 as its value.
        /// </summary>
        public static readonly LocalText NameEmpty = new("header.nameEmpty", "無効な文字列です", "Please enter a name.", "请输入名字。");
        /// <summary>A name {0} characters past the limit of 30.</summary>
        public static readonly LocalText NameTooLong = new("header.nameTooLong",
            "30字以内で入力してください\n{0}文字オーバーしています",
            "A name has up to 30 characters.\nThis one has {0} too many.",
            "请输入30个字符以内\n超出了{0}个字符");
        /// <summary>
        /// States the whole permitted set, so a space counts as not allowed and "kick flip" would
        /// be refused. The list has to agree with the check that leads to this message.
        /// </summary>
        public static readonly LocalText NameBadCharacters = new("header.nameBadCharacters",
            "英数字 . - _ 以外は使用できません",
            "Only letters, digits and . - _ can be used.",
            "只能使用字母、数字和 . - _");
        /// <summary>
        /// The price is written out, in contrast to CoinQuestion, which receives its price as {1}.
        /// </summary>
        public static readonly LocalText StaminaQuestion = new("header.staminaQuestion",
            "スタミナを全回復しますか？\n\nX 5 消費します",
            "Refill your stamina?\n\nThis costs X 5.",
            "要完全恢复体力吗？\n\n将消耗 X 5");
    }

    /// <summary>The EX exchange panel.</summary>
    public static class Exchange
    {
        public static readonly LocalText Title = new("exchange.title", "EX 交換", "EX EXCHANGE", "EX 兑换");
        /// <summary>
        /// States one price for the three offers below, so they can't be given different prices
        /// without rewording it. At 100 EX each, 250 EX pays for two exchanges and leaves 50.
        /// </summary>
        public static readonly LocalText Note = new("exchange.note", "100 EX で交換できます", "Each exchange takes 100 EX", "每次兑换消耗 100 EX");
        /// <summary>
        /// The amount received is part of the label, so the label and the amount actually given
        /// have to be changed together.
        /// </summary>
        public static readonly LocalText Coins = new("exchange.coins", "100 COIN", "100 COINS", "100 金币");
        public static readonly LocalText X = LocalText.Same("exchange.x", "10 X");
        public static readonly LocalText Stamina = new("exchange.stamina", "スタミナ\n全回復", "FULL\nSTAMINA", "体力\n全恢复");
    }
}
