/*
 * Holds the wording for other skaters' parks, for the visitors panel and for online battles. The
 * visitors' texts sit in Parks but have keys that begin with "visitors.", so a search by key
 * prefix won't find them under "parks.". The battle texts accompany a match from entry through
 * Start, Go and Finish to the EX gained.
 */
namespace Kerbhopper.Game;

public static partial class GameText
{
    /// <summary>The other parks, the player preview and the visitors.</summary>
    public static class Parks
    {
        public static readonly LocalText New = new("parks.new", "新着", "NEW", "最新");
        public static readonly LocalText PickUp = new("parks.pickUp", "ピックアップ", "PICK UP", "精选");
        public static readonly LocalText Title = new("parks.title", "他のパーク", "OTHER PARKS", "其他公园");
        /// <summary>
        /// A suffix without a placeholder: the caller puts the skater's name in front, so "rider7"
        /// becomes "rider7'S PARK". It works because the name comes first in all three languages.
        /// </summary>
        public static readonly LocalText ParkOf = new("parks.parkOf", "のパーク", "'S PARK", "的公园");
        public static readonly LocalText NotReleased = new("parks.notReleased", "パークは\nまだ公開されていません",
            "This skater has\nnot released a park yet", "这位滑手\n还没有发布公园");
        public static readonly LocalText Visit = new("parks.visit", "遊びに行く", "VISIT PARK", "去玩");
        public static readonly LocalText MyPark = new("parks.myPark", "自分のパークです", "This is my park.", "这是我的公园。");
        /// <summary>
        /// For a player who picks their own park while away from it; MyPark states the same fact
        /// without offering the way back.
        /// </summary>
        public static readonly LocalText GoHomeQuestion = new("parks.goHomeQuestion", "自分のパークです\n帰りますか？",
            "This is my park.\nGo back to my park?", "这是我的公园\n要回去吗？");

        public static readonly LocalText VisitorsTitle = new("visitors.title", "訪問者", "VISITORS", "访客");
        public static readonly LocalText VisitorsTotal = new("visitors.total", "人数", "TOTAL", "人数");
        public static readonly LocalText ReleaseInvite = new("visitors.releaseInvite", "パークを公開しよう", "Release your park!", "发布你的公园吧！");
        /// <summary>
        /// Names the main menu's button in square brackets, so a new wording for Menu.EditPark has
        /// to be repeated here in each language.
        /// </summary>
        public static readonly LocalText ReleaseInviteBody = new("visitors.releaseInviteBody",
            "他の人が遊びに来ます\n獲得したEXは共有されます\n公開は[パーク編集]から",
            "Other skaters will come to ride it,\nand you share the EX they earn.\nRelease it from [EDIT PARK].",
            "其他滑手会来玩\n他们获得的EX也会分给你\n在[编辑公园]中发布");
    }

    /// <summary>The online battle's overlay and messages.</summary>
    public static class Battle
    {
        public static readonly LocalText Entry = new("battle.entry", "エントリー", "ENTRY", "参赛");
        public static readonly LocalText End = new("battle.end", "終了", "END", "结束");
        /// <summary>
        /// Labels the button, while LeaveQuestion asks for confirmation, so that one press doesn't
        /// end the battle for the player.
        /// </summary>
        public static readonly LocalText Leave = new("battle.leave", "退出", "LEAVE", "退出");
        /// <summary>{0} (a skater's name) came into the room.</summary>
        public static readonly LocalText Joined = new("battle.joined", "{0} が入場しました", "{0} has joined.", "{0} 加入了对战");
        public static readonly LocalText Start = new("battle.start", "バトルを開始します", "The battle begins!", "对战开始！");
        public static readonly LocalText Go = LocalText.Same("battle.go", "GO!");
        public static readonly LocalText Finish = LocalText.Same("battle.finish", "FINISH!");
        /// <summary>The EX of the battle: {0}.</summary>
        public static readonly LocalText GotEx = new("battle.gotEx", "{0} EX 獲得", "You got {0} EX!", "获得 {0} EX");
        public static readonly LocalText LeaveQuestion = new("battle.leaveQuestion", "退出しますか？", "Leave the battle?", "要离开对战吗？");
    }
}
