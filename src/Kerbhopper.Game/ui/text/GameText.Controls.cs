namespace Kerbhopper.Game;

public static partial class GameText
{
    /// <summary>The controls card of the first rides: what each control does, with the keys or buttons of the device in use.</summary>
    public static class Controls
    {
        public static readonly LocalText Title = new("controls.title", "操作", "CONTROLS", "操作");
        public static readonly LocalText Ride = new("controls.ride", "滑る・曲がる・止まる", "Ride, carve, brake", "滑行、转弯、刹车");
        public static readonly LocalText Ollie = new("controls.ollie", "オーリー（押して溜め、離して跳ぶ）", "Ollie: hold, let go to jump", "带板跳（按住蓄力，松开起跳）");
        public static readonly LocalText TrickDirection = new("controls.trickDirection", "トリックの向き（溜めている間）", "Trick direction (charging)", "技巧方向（蓄力时）");
        public static readonly LocalText Spins = new("controls.spins", "回転ジャンプ：右・後ろ・右後ろ", "Spins: right, back, back-right", "旋转跳：右、后、右后");
        public static readonly LocalText LieDown = new("controls.lieDown", "寝そべる（押している間）", "Lie down (hold)", "趴板（按住）");
        public static readonly LocalText Run = new("controls.run", "走る", "Run on foot", "跑步");
        public static readonly LocalText ReturnAndMenu = new("controls.returnAndMenu", "スタートに戻る・メニュー", "Back to the start, menu", "返回起点、菜单");
        public static readonly LocalText LeftStick = new("controls.leftStick", "左スティック", "left stick", "左摇杆");
        public static readonly LocalText RightStick = new("controls.rightStick", "右スティック", "right stick", "右摇杆");
        /// <summary>The card's foot: {0} the key or button that shows and hides it.</summary>
        public static readonly LocalText ShowOrHide = new("controls.showOrHide", "{0}：表示・非表示", "{0}: show or hide", "{0}：显示或隐藏");
        public static readonly LocalText GotIt = new("controls.gotIt", "閉じる", "GOT IT", "知道了");
        /// <summary>The settings' button that brings the card back.</summary>
        public static readonly LocalText ShowAgain = new("controls.showAgain", "操作を表示", "SHOW CONTROLS", "显示操作");
    }
}
