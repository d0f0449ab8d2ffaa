using System.Globalization;
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;
using Kerbhopper.Recording;

namespace Kerbhopper.Game;

/// <summary>
/// Every text of the replays, the run summary and the ghosts, in Japanese, English and Chinese; the language of
/// the record picks one ("ja", "zh", anything else English).
/// </summary>
public static class ReplayText
{
    /// <summary>One text in the three languages.</summary>
    public readonly record struct Tri(string Ja, string En, string Zh)
    {
        public string In(string lang) => lang == "ja" ? Ja : lang == "zh" ? Zh : En;
        public string Now => In(DB.instance.Lang);
    }

    private static Tri T(string ja, string en, string zh) => new(ja, en, zh);

    public static readonly Tri Replays = T("リプレイ", "REPLAYS", "回放");
    public static readonly Tri NoRecordings = T(
        "まだリプレイがありません\nパークで滑るとライドとバトルが記録されます",
        "No recordings yet.\nEvery ride in a park and every battle is recorded.",
        "还没有回放。\n在公园里的每次滑行和每场对战都会被记录。");
    public static readonly Tri Ride = T("ライド", "RIDE", "滑行");
    public static readonly Tri Battle = T("バトル", "BATTLE", "对战");
    public static readonly Tri Ghost = T("ゴースト", "GHOST", "幽灵");
    public static readonly Tri MyPark = T("マイパーク", "My park", "我的公园");
    public static readonly Tri BattlePark = T("バトルパーク", "Battle park", "对战公园");
    public static readonly Tri ParkOf = T("{0} のパーク", "{0}'s park", "{0} 的公园");
    public static readonly Tri Score = T("スコア", "Score", "得分");
    public static readonly Tri Keep = T("保存", "KEEP", "保留");
    public static readonly Tri Kept = T("保存済み", "KEPT", "已保留");
    public static readonly Tri OtherVersion = T(
        "このリプレイは別のバージョンのゲームで記録されたため再生できません",
        "This recording was made by another version of the game and cannot be played.",
        "此回放由其他版本的游戏录制，无法播放。");
    public static readonly Tri Damaged = T(
        "このリプレイは壊れているため再生できません",
        "This recording is damaged and cannot be played.",
        "此回放已损坏，无法播放。");
    public static readonly Tri BadPark = T(
        "このリプレイのパークを読み込めないため再生できません",
        "The park of this recording cannot be read, so it cannot be played.",
        "无法读取此回放的公园，因此无法播放。");
    public static readonly Tri Unplayable = T("再生できません", "Cannot be played", "无法播放");
    public static readonly Tri Chase = T("追尾", "CHASE", "跟随");
    public static readonly Tri Free = T("フリー", "FREE", "自由");
    public static readonly Tri Summary = T("スコア詳細", "SUMMARY", "得分详情");
    public static readonly Tri LastRide = T("前回のライド", "LAST RIDE", "上次滑行");
    public static readonly Tri Close = T("閉じる", "CLOSE", "关闭");
    public static readonly Tri Ok = T("OK", "OK", "确定");
    public static readonly Tri FreeHelp = T(
        "ドラッグで向きを変え、WASD で移動、Q / E で上下",
        "Drag to look, WASD to move, Q / E down and up",
        "拖动以转向，WASD 移动，Q / E 下降和上升");

    // ---- the run summary ----
    public static readonly Tri ComboOf = T("コンボ {0} / {1}", "COMBO {0} OF {1}", "连招 {0} / {1}");
    public static readonly Tri NoCombos = T(
        "まだコンボがありません\nトリックを決めて着地するとここに表示されます",
        "No combo yet.\nLand a trick and its score is explained here.",
        "还没有连招。\n完成技巧并落地后，得分会在这里说明。");
    public static readonly Tri Tricks = T("トリック", "TRICKS", "技巧");
    public static readonly Tri Base = T("基本", "base", "基础");
    public static readonly Tri GrindShare = T("グラインド {0} 回目 ÷{0}", "grind {0}: ÷{0}", "第 {0} 次研磨 ÷{0}");
    public static readonly Tri TrickSum = T("トリック合計", "Tricks together", "技巧合计");
    public static readonly Tri Entry = T("進入速度", "Entry speed", "进入速度");
    public static readonly Tri Distance = T("距離", "Distance", "距离");
    public static readonly Tri Height = T("高さ", "Height", "高度");
    public static readonly Tri Rotation = T("回転", "Rotation", "旋转");
    public static readonly Tri Smooth = T("スムーズ着地", "Smooth landing", "平稳落地");
    public static readonly Tri NotSmooth = T("スムーズ着地なし", "No smooth landing", "未平稳落地");
    public static readonly Tri Multiplier = T("倍率", "Multiplier", "倍率");
    public static readonly Tri Final = T("コンボスコア", "Combo score", "连招得分");
    public static readonly Tri RideTotal = T("合計 {0}　コンボ {1} 回", "{1} combos, {0} in all", "共 {1} 个连招，总计 {0}");
    public static readonly Tri RideTotalOne = T("合計 {0}　コンボ 1 回", "1 combo, {0} in all", "共 1 个连招，总计 {0}");

    // ---- ghosts ----
    public static readonly Tri GhostOn = T("ゴースト ON", "GHOST ON", "幽灵 开");
    public static readonly Tri GhostOff = T("ゴースト OFF", "GHOST OFF", "幽灵 关");
    public static readonly Tri NewGhost = T("ベストラン更新！ゴーストに保存しました", "New best run: kept as this park's ghost", "新的最佳路线：已保存为本公园的幽灵");
    public static readonly Tri OwnerGhost = T("{0} のベストラン", "{0}'s best run", "{0} 的最佳路线");
    public static readonly Tri YourGhost = T("あなたのベストラン", "Your best run", "你的最佳路线");
    public static readonly Tri NoGhost = T("このパークのゴーストはまだありません", "No ghost in this park yet", "本公园还没有幽灵");

    public static string Num(float v) => MathF.Round(v, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);
    public static string Dec(float v, int places = 2) => v.ToString("F" + places.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    /// <summary>Minutes and seconds: "1:05".</summary>
    public static string Clock(double seconds)
    {
        int s = (int)Math.Floor(Math.Max(0, seconds));
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>The park of a recording as the list names it.</summary>
    public static string ParkName(RecordingHeader h, string lang) => h.ParkKind switch
    {
        ParkKind.Own => MyPark.In(lang),
        ParkKind.Battle => BattlePark.In(lang),
        ParkKind.Visited => string.Format(CultureInfo.InvariantCulture, ParkOf.In(lang), h.ParkLabel),
        _ => h.ParkLabel,
    };

    public static string KindName(RecordingKind k, string lang) => k switch
    {
        RecordingKind.Battle => Battle.In(lang),
        RecordingKind.Ghost => Ghost.In(lang),
        _ => Ride.In(lang),
    };

    /// <summary>Why a recording cannot be played, for the player.</summary>
    public static string Refusal(RecordingProblem p, string lang) => p.Kind == RecordingProblemKind.OtherVersion ? OtherVersion.In(lang) : Damaged.In(lang);

    /// <summary>The recording's date in the player's local time.</summary>
    public static string Date(RecordingHeader h, TimeZoneInfo zone) =>
        TimeZoneInfo.ConvertTime(h.RecordedAt, zone).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
}

/// <summary>A fixed label in the three languages: the text on the same object follows the language setting.</summary>
public sealed class ReplayLabel : Behaviour
{
    public ReplayText.Tri Text;
    private string? _shownLang;

    public static ReplayLabel Set(UIText text, ReplayText.Tri tri)
    {
        var l = text.SceneObject.GetComponent<ReplayLabel>() ?? text.SceneObject.AddComponent<ReplayLabel>();
        l.Text = tri;
        l._shownLang = null;
        l.Apply(text);
        return l;
    }

    private void Apply(UIText text)
    {
        _shownLang = DB.Of(World).Lang;
        text.Text = Text.In(_shownLang);
    }

    protected override void Update()
    {
        if (_shownLang == DB.Of(World).Lang) return;
        if (SceneObject.GetComponent<UIText>() is { } t) Apply(t);
    }
}
