/*
 * Holds the wording of the controls settings page, built once as static fields and only read
 * afterwards. A text is a key followed by its Japanese, English and Simplified Chinese wording, in
 * that order, while the Same form takes one wording for symbols that need no translation. The
 * general page texts come first, then the names of inputs and of actions, which the caller
 * combines with them. MouseButtonNames goes by position, so its order has to follow the engine's
 * enum: index 0 is the left button and index 4 the forward one.
 */
namespace Kerbhopper.Game;

public static partial class GameText
{
    /// <summary>The controls page of the settings: every action, its two bindings, the dead zone.</summary>
    public static class ControlsPage
    {
        /// <summary>
        /// Worded like Title but kept under its own key, so the button and the heading can be
        /// reworded apart.
        /// </summary>
        public static readonly LocalText Button = new("controlsPage.button", "操作設定", "CONTROLS", "操作设置");
        public static readonly LocalText Title = new("controlsPage.title", "操作設定", "CONTROLS", "操作设置");
        /// <summary>
        /// The three tabs are labels only; nothing in this class ties an action name to a tab, so
        /// moving an action to another tab needs no change to its text.
        /// </summary>
        public static readonly LocalText TabSkating = new("controlsPage.tabSkating", "スケート", "SKATING", "滑板");
        public static readonly LocalText TabMenus = new("controlsPage.tabMenus", "メニュー", "MENUS", "菜单");
        public static readonly LocalText TabEditor = new("controlsPage.tabEditor", "パーク編集", "PARK EDITOR", "公园编辑");
        /// <summary>
        /// Stands where a binding's name would be when the action has none. Less shows the same
        /// dash under another key, so changing this symbol leaves the dead zone button alone.
        /// </summary>
        public static readonly LocalText Unbound = LocalText.Same("controlsPage.unbound", "-");
        public static readonly LocalText Waiting = LocalText.Same("controlsPage.waiting", "…");
        /// <summary>
        /// The wording lists the kinds of input a player may give, so it has to change in all three
        /// languages if that list does. Because Esc cancels here, it can't be offered as a key to
        /// bind, which agrees with Fixed.
        /// </summary>
        public static readonly LocalText Press = new("controlsPage.press",
            "キー、マウスボタン、ゲームパッドのボタンを押すか、スティックを倒してください（Escでやめる）",
            "Press a key, a mouse button or a gamepad button, or push a stick. Esc cancels.",
            "请按下按键、鼠标按钮或手柄按钮，或推动摇杆（Esc 取消）");
        /// <summary>
        /// Takes a binding away without asking for a new one, which leaves Unbound as the text to
        /// show.
        /// </summary>
        public static readonly LocalText Clear = new("controlsPage.clear", "解除", "CLEAR", "清除");
        /// <summary>A binding shared with another action read at the same time: {0} that action.</summary>
        public static readonly LocalText Conflict = new("controlsPage.conflict", "「{0}」と重複", "also: {0}", "与“{0}”重复");
        /// <summary>
        /// Labels the setting whose value is shown through Percent and changed with Less and More.
        /// Percent adds only the sign, so the caller passes 15 rather than 0.15 to get "15%".
        /// </summary>
        public static readonly LocalText DeadZone = new("controlsPage.deadZone", "スティックの遊び", "STICK DEAD ZONE", "摇杆死区");
        /// <summary>The dead zone as a share of the stick's travel: {0} per cent.</summary>
        public static readonly LocalText Percent = LocalText.Same("controlsPage.percent", "{0}%");
        public static readonly LocalText Less = LocalText.Same("controlsPage.less", "-");
        public static readonly LocalText More = LocalText.Same("controlsPage.more", "+");
        public static readonly LocalText Reset = new("controlsPage.reset", "初期設定に戻す", "RESET TO DEFAULTS", "恢复默认");
        /// <summary>
        /// Asks about every control, not just those of the open tab, so the action behind it has to
        /// cover skating, menus and park editing together.
        /// </summary>
        public static readonly LocalText ResetQuestion = new("controlsPage.resetQuestion",
            "すべての操作を初期設定に戻しますか？", "Reset every control to its default?", "要把所有操作恢复为默认吗？");
        public static readonly LocalText Close = new("controlsPage.close", "閉じる", "CLOSE", "关闭");
        /// <summary>
        /// Tells the player why Esc can't be rebound. It belongs with Back, the action whose other
        /// bindings can change.
        /// </summary>
        public static readonly LocalText Fixed = new("controlsPage.fixed", "Esc は常に「戻る」です", "Esc is always Back", "Esc 始终为“返回”");
        /// <summary>
        /// Names the stick alone, without a direction; a binding that needs one has to get it from
        /// elsewhere.
        /// </summary>
        public static readonly LocalText LeftStick = new("controlsPage.leftStick", "左スティック", "Left stick", "左摇杆");
        public static readonly LocalText RightStick = new("controlsPage.rightStick", "右スティック", "Right stick", "右摇杆");

        /// <summary>The mouse buttons by <see cref="Kerbhopper.Engine.MouseButton"/>.</summary>
        public static readonly IReadOnlyList<LocalText> MouseButtonNames =
        [
            new("controlsPage.mouseLeft", "マウス左", "Mouse left", "鼠标左键"),
            new("controlsPage.mouseRight", "マウス右", "Mouse right", "鼠标右键"),
            new("controlsPage.mouseMiddle", "マウス中", "Mouse middle", "鼠标中键"),
            new("controlsPage.mouseBack", "マウス戻る", "Mouse back", "鼠标后退键"),
            new("controlsPage.mouseForward", "マウス進む", "Mouse forward", "鼠标前进键"),
        ];

        /// <summary>
        /// Action names from here on also serve as the {0} of Conflict: this one gives "also: Push
        /// (forward)" in English. They therefore have to make sense inside that phrase as well as
        /// alone in a row.
        /// </summary>
        public static readonly LocalText RideUp = new("controlsPage.rideUp", "押す（前へ）", "Push (forward)", "蹬板（向前）");
        public static readonly LocalText RideDown = new("controlsPage.rideDown", "ブレーキ（後ろへ）", "Brake (back)", "刹车（向后）");
        public static readonly LocalText RideLeft = new("controlsPage.rideLeft", "左へ曲がる", "Carve left", "向左转");
        public static readonly LocalText RideRight = new("controlsPage.rideRight", "右へ曲がる", "Carve right", "向右转");
        /// <summary>
        /// The four trick directions are actions apart from the four riding ones, so a player can
        /// steer with one set while choosing a trick with the other.
        /// </summary>
        public static readonly LocalText TrickUp = new("controlsPage.trickUp", "トリックの向き：上", "Trick direction up", "技巧方向：上");
        public static readonly LocalText TrickDown = new("controlsPage.trickDown", "トリックの向き：下", "Trick direction down", "技巧方向：下");
        public static readonly LocalText TrickLeft = new("controlsPage.trickLeft", "トリックの向き：左", "Trick direction left", "技巧方向：左");
        public static readonly LocalText TrickRight = new("controlsPage.trickRight", "トリックの向き：右", "Trick direction right", "技巧方向：右");
        /// <summary>
        /// The bracket explains that one binding has two moments: holding it charges the jump and
        /// letting go performs it.
        /// </summary>
        public static readonly LocalText Ollie = new("controlsPage.ollie", "オーリー（押して溜め、離して跳ぶ）", "Ollie (hold, let go to jump)", "带板跳（按住蓄力，松开起跳）");
        public static readonly LocalText SpinRight = new("controlsPage.spinRight", "右回転ジャンプ", "Jump with a right spin", "右旋转跳");
        public static readonly LocalText SpinBack = new("controlsPage.spinBack", "バックフリップ", "Jump with a back flip", "后空翻跳");
        public static readonly LocalText SpinBackRight = new("controlsPage.spinBackRight", "右後ろ回転ジャンプ", "Jump with a back-right spin", "右后旋转跳");
        public static readonly LocalText LieDown = new("controlsPage.lieDown", "寝そべる（押している間）", "Lie down (hold)", "趴板（按住）");
        /// <summary>
        /// One action works both ways, getting off the board and back on, so the name mentions
        /// both; the card, summary and ghost names below do the same.
        /// </summary>
        public static readonly LocalText Run = new("controlsPage.run", "走る・ボードに戻る", "Run on foot, back on the board", "跑步、回到滑板");
        public static readonly LocalText Return = new("controlsPage.return", "スタートに戻る", "Back to the start", "返回起点");
        public static readonly LocalText ControlsCard = new("controlsPage.controlsCard", "操作カードの表示・非表示", "Show or hide the controls card", "显示或隐藏操作卡");
        public static readonly LocalText Summary = new("controlsPage.summary", "スコア詳細を開く・閉じる", "Open or close the run summary", "打开或关闭得分详情");
        public static readonly LocalText Ghost = new("controlsPage.ghost", "ゴーストの ON・OFF", "Ghost on or off", "幽灵开关");
        public static readonly LocalText Menu = new("controlsPage.menu", "メニュー", "Main menu", "主菜单");
        public static readonly LocalText Back = new("controlsPage.back", "戻る（ダイアログ・画面を閉じる）", "Back (close a dialog or a screen)", "返回（关闭对话框或画面）");
        /// <summary>
        /// Keys and mouse buttons share this column, so a mouse button counts as the first of an
        /// action's two bindings and the gamepad fills the second.
        /// </summary>
        public static readonly LocalText KeyboardColumn = new("controlsPage.keyboardColumn", "キーボード・マウス", "KEYBOARD & MOUSE", "键盘和鼠标");
        public static readonly LocalText PadColumn = new("controlsPage.padColumn", "ゲームパッド", "GAMEPAD", "游戏手柄");
        /// <summary>
        /// The park editing names are in sentence case for a list row, while the editor's own
        /// buttons have capitals in ParkEdit. A renamed tool has to be changed in both places to
        /// keep the same word.
        /// </summary>
        public static readonly LocalText EditRemove = new("controlsPage.editRemove", "選んだオブジェクトを削除", "Remove the selected piece", "删除选中的物件");
        public static readonly LocalText EditUndo = new("controlsPage.editUndo", "元に戻す", "Undo", "撤销");
        public static readonly LocalText EditRedo = new("controlsPage.editRedo", "やり直す", "Redo", "重做");
        public static readonly LocalText EditMove = new("controlsPage.editMove", "移動", "Move", "移动");
        public static readonly LocalText EditTurn = new("controlsPage.editTurn", "回転", "Turn", "旋转");
        public static readonly LocalText EditScale = new("controlsPage.editScale", "拡大縮小", "Scale", "缩放");
        public static readonly LocalText EditCopy = new("controlsPage.editCopy", "コピー", "Copy", "复制");
        public static readonly LocalText EditZoomIn = new("controlsPage.editZoomIn", "ズームイン", "Zoom in", "放大");
        public static readonly LocalText EditZoomOut = new("controlsPage.editZoomOut", "ズームアウト", "Zoom out", "缩小");
    }
}
