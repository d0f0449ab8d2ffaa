/*
 * Holds the wording a player meets between starting the game and the main menu, together with the
 * gift box and the sponsored cards. The texts follow the order of the start: connecting and its
 * failures, the consent, the launcher's buttons, then the tap bar. Line breaks are placed by hand
 * for each language, so one message can have a different number of lines in each. Nothing here
 * decides which screen comes next; the caller picks the text.
 */
namespace Kerbhopper.Game;

public static partial class GameText
{
    /// <summary>The start-up screen, the consent, the launcher, the tap bar, the gift box and the sponsored cards.</summary>
    public static class Launch
    {
        public static readonly LocalText TagLine = new("launch.tagLine", "作って、滑って、競おう", "BUILD IT. SKATE IT. BATTLE IT.", "建造、滑行、对战");
        public static readonly LocalText Connecting = new("launch.connecting", "サーバーに接続しています…", "Connecting to the server…", "正在连接服务器…");

        /// <summary>The connection dialog's second button: on with the saved values (the own park, practice battles).</summary>
        public static readonly LocalText PlayOffline = new("launch.playOffline", "オフラインで遊ぶ", "PLAY OFFLINE", "离线游玩");

        /// <summary>
        /// Advises starting the game again, while PlayOffline offers a way on without the server.
        /// The Japanese wording takes three lines and the other two take two, so a dialog has to
        /// fit the longest.
        /// </summary>
        public static readonly LocalText ConnectionFailed = new("launch.connectionFailed",
            "通信に失敗しました\n少し待ってから電波の良い所で\n再度アプリを起動して下さい",
            "Could not reach the game server.\nPlease wait a moment, then start the game again.",
            "无法连接游戏服务器\n请稍候再重新启动游戏");
        /// <summary>
        /// Unlike Maintenance, which asks the player to wait, this one can only be settled by
        /// updating, so the two causes need separate messages.
        /// </summary>
        public static readonly LocalText NewVersion = new("launch.newVersion",
            "新しいVersionがあります\nアップデートして下さい",
            "There is a new version.\nPlease update the game.",
            "有新版本\n请更新游戏");
        public static readonly LocalText Maintenance = new("launch.maintenance",
            "現在メンテナンス中です\nしばらくお待ち下さい",
            "The server is under maintenance.\nPlease wait a little while.",
            "服务器正在维护\n请稍候");

        public static readonly LocalText ConsentTitle = new("launch.consentTitle", "プライバシーポリシーへの同意", "PRIVACY POLICY", "隐私政策");
        /// <summary>
        /// Tells the player what agreeing covers: progress kept on the computer and on the server,
        /// and sponsored cards before rewards. If the game's behaviour changes on either point,
        /// this has to change in all three languages, or players would agree to something else.
        /// Japanese takes four lines here, English and Chinese two.
        /// </summary>
        public static readonly LocalText ConsentBody = new("launch.consentBody",
            "ゲームの進み具合は、このコンピューターと\nゲームのサーバーに保存されます。\nリワードの前にはスポンサーカードが表示されます。\nプライバシーポリシーを読んで、同意の上でお楽しみください。",
            "Your progress is saved on this computer and on the game's server, and sponsored cards come before rewards.\nPlease read the privacy policy and agree to it to play.",
            "游戏进度保存在这台电脑和游戏服务器上，领取奖励前会显示赞助卡片。\n请阅读隐私政策，同意后开始游戏。");
        public static readonly LocalText ReadPolicy = new("launch.readPolicy", "ポリシーを読む", "READ POLICY", "阅读政策");
        /// <summary>
        /// The refusing answer at the first question; Withdraw is the later counterpart for someone
        /// who has already agreed.
        /// </summary>
        public static readonly LocalText Disagree = new("launch.disagree", "同意しない", "DISAGREE", "不同意");
        public static readonly LocalText Agree = new("launch.agree", "同意する", "AGREE", "同意");

        public static readonly LocalText Start = new("launch.start", "スタート", "START", "开始");
        public static readonly LocalText Privacy = new("launch.privacy", "プライバシー", "PRIVACY", "隐私");
        public static readonly LocalText Support = new("launch.support", "お問い合わせ", "SUPPORT", "客服");
        public static readonly LocalText MoreGames = new("launch.moreGames", "他のゲーム", "MORE GAMES", "更多游戏");
        public static readonly LocalText Consent = new("launch.consent", "同意の管理", "CONSENT", "同意管理");
        /// <summary>
        /// Shares its Japanese wording with ConsentTitle but differs in English and Chinese, so the
        /// two keys can't be merged without losing a translation.
        /// </summary>
        public static readonly LocalText ConsentPanelTitle = new("launch.consentPanelTitle", "プライバシーポリシーへの同意", "PRIVACY CONSENT", "隐私同意");
        /// <summary>
        /// Warns of the result before the player presses Withdraw, whose Japanese and Chinese
        /// labels repeat that the game closes.
        /// </summary>
        public static readonly LocalText ConsentPanelBody = new("launch.consentPanelBody",
            "プライバシーポリシーに同意しています。\n同意を取り消すとゲームを終了します。",
            "You have agreed to the privacy policy.\nWithdrawing your consent quits the game.",
            "你已同意隐私政策。\n撤回同意将退出游戏。");
        public static readonly LocalText Withdraw = new("launch.withdraw", "取り消して終了", "WITHDRAW", "撤回并退出");
        public static readonly LocalText Loading = new("launch.loading", "読み込み中…", "LOADING…", "加载中…");

        /// <summary>
        /// The title, hint and button of the tap bar belong together: the hint says that the bar
        /// has to be full, so a single tap isn't promised to be enough.
        /// </summary>
        public static readonly LocalText TapTitle = new("launch.tapTitle", "連打してスタート！", "TAP TO START!", "连续点击开始！");
        public static readonly LocalText TapHint = new("launch.tapHint", "バーがいっぱいになるまでタップ", "Tap until the bar fills up", "一直点击，直到进度条填满");
        public static readonly LocalText Tap = new("launch.tap", "タップ！", "TAP!", "点击！");

        public static readonly LocalText GiftTitle = new("launch.giftTitle", "プレゼント！", "A GIFT FOR YOU!", "送你一份礼物！");
        /// <summary>
        /// The English and Chinese hints also say that the full bar opens the box; the Japanese one
        /// mentions only the bar.
        /// </summary>
        public static readonly LocalText GiftHint = new("launch.giftHint", "タップしてバーをためよう", "Tap to fill the bar and open the box", "点击填满进度条，打开礼盒");
        public static readonly LocalText Collect = new("launch.collect", "受け取る", "COLLECT", "领取");
        public static readonly LocalText Bonus = new("launch.bonus", "ボーナス", "BONUS", "奖励");
        /// <summary>The gift's coins: {0}.</summary>
        public static readonly LocalText GiftCoins = LocalText.Same("launch.giftCoins", "+{0}");

        public static readonly LocalText Sponsored = new("launch.sponsored", "スポンサー", "SPONSORED", "赞助");
        /// <summary>
        /// Shown as a promise that the reward is coming, so it suits a card placed before a reward;
        /// SponsoredDraw makes no such promise.
        /// </summary>
        public static readonly LocalText SponsoredReward = new("launch.sponsoredReward",
            "Kerbhopper を遊んでくれてありがとう！\nリワードを準備しています",
            "Thanks for skating Kerbhopper!\nYour reward is on its way",
            "感谢你玩 Kerbhopper！\n奖励马上就到");
        public static readonly LocalText SponsoredDraw = new("launch.sponsoredDraw", "Kerbhopper で新しいトリックを引こう",
            "Draw new tricks in Kerbhopper", "在 Kerbhopper 里抽取新技巧");
    }
}
