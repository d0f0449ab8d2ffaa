/*
 * Holds the labels of the settings screen and the complete privacy policy. They are plain texts
 * without places, so LangText.Set is called without values and reads them through LocalText.In.
 * When the language setting changes, LangText.Update notices that the language it last showed is
 * out of date and puts the new wording on the same label, so this screen needs no rebuild after a
 * switch.
 */
namespace Kerbhopper.Game;

public static partial class GameText
{
    /// <summary>The settings and the privacy policy.</summary>
    public static class Settings
    {
        public static readonly LocalText Title = new("settings.title", "設定", "SETTINGS", "设置");
        /// <summary>
        /// The heading beside the choice, not the setting itself, which GameText.CurrentLanguage
        /// reads from the game-state record.
        /// </summary>
        public static readonly LocalText Language = new("settings.language", "言語", "LANGUAGE", "语言");
        public static readonly LocalText Sound = new("settings.sound", "サウンド", "SOUND", "声音");
        public static readonly LocalText Bots = new("settings.bots", "ボット", "BOTS", "机器人");
        // the languages by their names in the language shown, so that no screen mixes scripts
        public static readonly LocalText Japanese = new("settings.japanese", "日本語", "Japanese", "日语");
        public static readonly LocalText English = new("settings.english", "英語", "English", "英语");
        public static readonly LocalText Chinese = new("settings.chinese", "中国語", "Chinese", "中文");
        public static readonly LocalText Policy = new("settings.policy", "プライバシーポリシー", "PRIVACY POLICY", "隐私政策");
        public static readonly LocalText AdPolicy = new("settings.adPolicy", "広告技術について", "AD TECHNOLOGY", "广告技术");
        public static readonly LocalText OpenInBrowser = new("settings.openInBrowser", "ブラウザで開く", "OPEN IN BROWSER", "在浏览器中打开");

        /// <summary>
        /// The three versions are parallel: what is stored, what is sent, advertising, then
        /// removal, with the same points under each heading. Change a statement in all three
        /// together, and whenever the data the game keeps or sends changes. An empty line ("\n\n")
        /// parts the sections and a single "\n" the points; the pieces are constants joined into
        /// one string per language, so a forgotten "\n" runs two lines together. The --wipe option
        /// is spelled out here and must match the one the game accepts.
        /// </summary>
        public static readonly LocalText PolicyText = new("settings.policyText",
            "プライバシーポリシー\n\n" +
            "このゲームが保存するもの\n" +
            "・この端末：設定（言語・サウンド・ボット）、EX、コイン、X、スタミナ、トリック、服装、パークのファイル。ログイン情報は暗号化して保存します。\n" +
            "・サーバー：ユーザー名、表示名、コイン・X・EX、トリックと服装、バトルの成績、訪問の記録、公開したパークと、その画像と顔の画像。\n\n" +
            "このゲームが送るもの\n" +
            "・上記の記録を、ゲームのサーバーにだけ送ります。位置情報、連絡先、端末の識別子は集めません。\n" +
            "・公開したパークと表示名は、他のプレイヤーが見ることができます。\n\n" +
            "広告\n" +
            "・スポンサー表示はゲーム内のカードだけで、外部の広告ネットワークへは何も送りません。\n\n" +
            "データの削除\n" +
            "・起動オプション --wipe でこの端末のデータを消去できます。",
            "Privacy policy\n\n" +
            "What the game stores\n" +
            "- On this computer: your settings (language, sound, bots), EX, coins, X, stamina, tricks, wear and your park file. Your login is stored encrypted.\n" +
            "- On the game server: your user name and display name, coins, X and EX, tricks and wear, battle results, visits, and the parks you release with their picture and your face picture.\n\n" +
            "What the game sends\n" +
            "- Only the records above, and only to the game server. No location, contacts or device identifiers.\n" +
            "- Other players can see the parks you release and your display name.\n\n" +
            "Advertising\n" +
            "- Sponsored messages are cards inside the game; nothing is sent to an ad network.\n\n" +
            "Removing your data\n" +
            "- Start the game with --wipe to erase the data on this computer.",
            "隐私政策\n\n" +
            "游戏保存的内容\n" +
            "・在这台电脑上：你的设置（语言、声音、机器人）、EX、金币、X、体力、技巧、服装和公园文件。登录信息加密保存。\n" +
            "・在游戏服务器上：用户名和显示名、金币、X 和 EX、技巧和服装、对战成绩、访问记录，以及你发布的公园及其图片和你的头像。\n\n" +
            "游戏发送的内容\n" +
            "・只把上述记录发送到游戏服务器。不收集位置信息、联系人或设备标识。\n" +
            "・其他玩家可以看到你发布的公园和你的显示名。\n\n" +
            "广告\n" +
            "・赞助内容只是游戏里的卡片，不向任何广告网络发送信息。\n\n" +
            "删除数据\n" +
            "・用 --wipe 选项启动游戏，即可删除这台电脑上的数据。");
    }
}
