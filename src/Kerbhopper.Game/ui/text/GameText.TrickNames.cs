/*
 * Translates the trick catalogue's Chinese names into texts for three languages. Of trims the name
 * of a TrickInfo and looks it up in a dictionary that is built from Names on first use, with the
 * Chinese wording as key. A hit returns the shared entry of the table. A miss builds a new
 * LocalText with the catalogue's name for all languages and an id made of "trick." and the trick's
 * ID; such a text is not a field, so GameText.All and GameText.Find don't know it. Of reads Name
 * directly, so it needs a trick whose Name isn't null.
 */
namespace Kerbhopper.Game;

public static partial class GameText
{
    /// <summary>
    /// The tricks' names as skaters say them: katakana in Japanese, the skaters' own English words, and the
    /// catalogue's Chinese names. A nollie's name is made with <see cref="Tricks.Nollie"/>.
    /// </summary>
    public static class TrickNames
    {
        /// <summary>
        /// The Chinese column is both the text shown and the key that Of searches by, so it must
        /// match the catalogue character for character, odd wording and inner spaces included.
        /// Changing "360 倒板" to "360倒板" would make Of miss the entry, and the trick would then show
        /// its Chinese name in Japanese and English too. The other two columns can be reworded
        /// freely. Order doesn't matter to Of, only to the order in GameText.All. For a nollie the
        /// name found here goes into Tricks.Nollie: the kickflip becomes "Nollie Kickflip" in
        /// English.
        /// </summary>
        public static readonly IReadOnlyList<LocalText> Names =
        [
            new("trick.dragonFlip", "ドラゴンフリップ", "Dragon Flip", "360度向前翻转"),
            new("trick.superman", "スーパーマン", "Superman", "超级小子"),
            new("trick.forwardFlip", "フォワードフリップ", "Forward Flip", "向前翻转"),
            new("trick.frontFootImpossible", "フロントフット・インポッシブル", "Front Foot Impossible", "不可能前脚"),
            new("trick.doubleTreFlip", "360ダブルフリップ", "360 Double Flip", "360度双空翻"),
            new("trick.airwalk", "エアウォーク", "Airwalk", "空中行进"),
            new("trick.tailWalk", "テールウォーク", "Tail Walk", "尾部行进"),
            new("trick.noFooter", "ノーフッター", "No Footer", "无脚"),
            new("trick.christAir", "クライストエア", "Christ Air", "基督之跃"),
            new("trick.rocketAir", "ロケットエア", "Rocket Air", "火箭翻越"),
            new("trick.impossible", "インポッシブル", "Impossible", "奇迹翻越"),
            new("trick.monsterFlip", "モンスターフリップ", "Monster Flip", "怪物翻转"),
            new("trick.nightmareFlip", "ナイトメアフリップ", "Nightmare Flip", "噩梦翻转"),
            new("trick.treFlip", "360フリップ", "360 Flip", "360度翻转"),
            new("trick.treInwardHeelflip", "360インワードヒールフリップ", "360 Inward Heelflip", "360度向内跟翻"),
            new("trick.treHardflip", "360ハードフリップ", "360 Hardflip", "360度硬翻"),
            new("trick.laserFlip", "レーザーフリップ", "Laser Flip", "激光翻转"),
            new("trick.shoveItUnderflip", "ショービット・アンダーフリップ", "Pop Shove-it Underflip", "后空翻下翻"),
            new("trick.quadHeelflip", "クアッドヒールフリップ", "Quad Heelflip", "四重跟翻"),
            new("trick.quadKickflip", "クアッドキックフリップ", "Quad Kickflip", "四重踢翻"),
            new("trick.frontsideOneFoot", "フロントサイド・ワンフット", "Frontside One Foot", "前脚单脚"),
            new("trick.judo", "ジュードー", "Judo", "柔道"),
            new("trick.judoNoseGrab", "ジュードー・ノーズグラブ", "Judo Nose Grab", "柔道抓前"),
            new("trick.dogPiss", "ドッグピス", "Dog Piss", "狗撒尿"),
            new("trick.benihana", "ベニハナ", "Benihana", "红叶"),
            new("trick.crailToTail", "クレイル・トゥ・テール", "Crail to Tail", "前轮到尾"),
            new("trick.stalefishToIndy", "ステールフィッシュ・トゥ・インディ", "Stalefish to Indy", "旧版印第安"),
            new("trick.seatbeltToNose", "シートベルト・トゥ・ノーズ", "Seatbelt to Nose", "后手抓前"),
            new("trick.muteToMelon", "ミュート・トゥ・メロン", "Mute to Melon", "前抓跟抓"),
            new("trick.crail", "クレイル", "Crail", "前轮抓"),
            new("trick.seatbelt", "シートベルト", "Seatbelt", "安全带"),
            new("trick.crossbone", "クロスボーン", "Crossbone", "交叉骨"),
            new("trick.method", "メソッド", "Method", "前后方法抓"),
            new("trick.tweak", "トゥイーク", "Tweak", "微调"),
            new("trick.shiftyIndy", "シフティ・インディ", "Shifty Indy", "变化 印第"),
            new("trick.shiftyStalefish", "シフティ・ステールフィッシュ", "Shifty Stalefish", "变化恢复"),
            new("trick.shiftyMute", "シフティ・ミュート", "Shifty Mute", "变化静音"),
            new("trick.shiftyMelon", "シフティ・メロン", "Shifty Melon", "变化甜瓜"),
            new("trick.shiftyNoseGrab", "シフティ・ノーズグラブ", "Shifty Nose Grab", "变化前抓"),
            new("trick.shiftyTailGrab", "シフティ・テールグラブ", "Shifty Tail Grab", "变化后抓"),
            new("trick.inwardHeelflip", "インワードヒールフリップ", "Inward Heelflip", "向内跟翻"),
            new("trick.tailFingerflip", "テール・フィンガーフリップ", "Tail Fingerflip", "手指尾翻"),
            new("trick.fingerflip", "フィンガーフリップ", "Fingerflip", "手指翻转"),
            new("trick.heelflipDarkcatch", "ヒールフリップ・ダークキャッチ", "Heelflip Darkcatch", "跟翻黑暗捕捉"),
            new("trick.kickflipDarkcatch", "キックフリップ・ダークキャッチ", "Kickflip Darkcatch", "踢翻黑暗捕捉"),
            new("trick.underHeelflip", "アンダーヒールフリップ", "Under Heelflip", "下跟翻"),
            new("trick.underflip", "アンダーフリップ", "Underflip", "下翻"),
            new("trick.hospitalFlip", "ホスピタルフリップ", "Hospital Flip", "医院翻"),
            new("trick.hardflip", "ハードフリップ", "Hardflip", "坚翻"),
            new("trick.varialHeelflip", "ヴァリアルヒールフリップ", "Varial Heelflip", "变式跟翻"),
            new("trick.varialKickflip", "ヴァリアルキックフリップ", "Varial Kickflip", "变式踢翻"),
            new("trick.tripleHeelflip", "トリプルヒールフリップ", "Triple Heelflip", "三重跟翻"),
            new("trick.tripleKickflip", "トリプルキックフリップ", "Triple Kickflip", "三重踢空翻"),
            new("trick.doubleHeelflip", "ダブルヒールフリップ", "Double Heelflip", "两圈跟翻"),
            new("trick.doubleKickflip", "ダブルキックフリップ", "Double Kickflip", "两圈踢翻"),
            new("trick.madonna", "マドンナ", "Madonna", "麦当娜"),
            new("trick.oneFootTailGrab", "ワンフット・テールグラブ", "One Foot Tail Grab", "单脚尾抓"),
            new("trick.oneFooter", "ワンフッター", "One Footer", "单脚"),
            new("trick.backFootOff", "バックフット・オフ", "Back Foot Off", "后脚"),
            new("trick.frontFootOff", "フロントフット・オフ", "Front Foot Off", "前脚"),
            new("trick.cannonball", "キャノンボール", "Cannonball", "炮弹"),
            new("trick.doubleGrab", "ダブルグラブ", "Double Grab", "二重抓"),
            new("trick.indyNosebone", "インディ・ノーズボーン", "Indy Nosebone", "独立鼻骨"),
            new("trick.indyTailbone", "インディ・テールボーン", "Indy Tailbone", "独立尾骨"),
            new("trick.indyTuckKnee", "インディ・タックニー", "Indy Tuck Knee", "独立收膝"),
            new("trick.stalefishNosebone", "ステールフィッシュ・ノーズボーン", "Stalefish Nosebone", "陈旧鼻骨"),
            new("trick.stalefishTailbone", "ステールフィッシュ・テールボーン", "Stalefish Tailbone", "陈旧尾骨"),
            new("trick.stalefishTuckKnee", "ステールフィッシュ・タックニー", "Stalefish Tuck Knee", "陈旧收膝"),
            new("trick.muteNosebone", "ミュート・ノーズボーン", "Mute Nosebone", "静音鼻骨"),
            new("trick.muteTailbone", "ミュート・テールボーン", "Mute Tailbone", "静音尾骨"),
            new("trick.muteTuckKnee", "ミュート・タックニー", "Mute Tuck Knee", "静音板上蹲起"),
            new("trick.melonNosebone", "メロン・ノーズボーン", "Melon Nosebone", "瓜形鼻骨"),
            new("trick.melonTailbone", "メロン・テールボーン", "Melon Tailbone", "瓜形尾骨"),
            new("trick.melonTuckKnee", "メロン・タックニー", "Melon Tuck Knee", "瓜形板上蹲起"),
            new("trick.frontside360ShoveIt", "フロントサイド360ショービット", "Frontside 360 Shove-it", "滑板后360倒板"),
            new("trick.shoveIt360", "360ショービット", "360 Pop Shove-it", "360 倒板"),
            new("trick.heelflip", "ヒールフリップ", "Heelflip", "脚跟翻"),
            new("trick.kickflip", "キックフリップ", "Kickflip", "尖翻"),
            new("trick.frontsideShoveIt", "フロントサイド・ショービット", "Frontside Pop Shove-it", "滑板后倒板"),
            new("trick.shoveIt", "ポップショービット", "Pop Shove-it", "倒板"),
            new("trick.noseGrab", "ノーズグラブ", "Nose Grab", "前手抓鼻"),
            new("trick.tailGrab", "テールグラブ", "Tail Grab", "抓板尾"),
            new("trick.melon", "メロン", "Melon", "前手抓板肚"),
            new("trick.mute", "ミュート", "Mute", "静音抓"),
            new("trick.stalefish", "ステールフィッシュ", "Stalefish", "臭鱼抓"),
            new("trick.indy", "インディ", "Indy", "印地抓"),
            new("trick.ollie", "オーリー", "Ollie", "带板跳"),
            new("trick.casperSlide", "キャスパースライド", "Casper Slide", "卡斯珀 滑动"),
            new("trick.primoSlide", "プリモスライド", "Primo Slide", "首滑"),
            new("trick.darkslide", "ダークスライド", "Darkslide", "暗滑"),
            new("trick.noseslide", "ノーズスライド", "Noseslide", "鼻滑"),
            new("trick.tailslide", "テールスライド", "Tailslide", "尾滑"),
            new("trick.boardslide", "ボードスライド", "Boardslide", "板身滑动平衡"),
            new("trick.fiftyFifty", "フィフティフィフティ", "50-50 Grind", "双支架滑行"),
            new("trick.coffin", "コフィン", "Coffin", "棺材 滑行/滑动"),
            new("trick.coffinJump", "コフィンジャンプ", "Coffin Jump", "棺材跳"),
        ];

        /// <summary>
        /// Built once, on the first call of Of, and shared from then on. ToDictionary throws on a
        /// repeated key, so two entries with the same Chinese name would make that call fail, and
        /// later ones too, since Lazy keeps the exception of its factory. Ordinal comparison makes
        /// the match exact and independent of the system's culture. Only the catalogue's name is
        /// trimmed, so a key with a space at either end would never be found: " 尖翻 " finds the
        /// entry "尖翻", not the reverse. GameText.Collect meets this field as well but skips it, as
        /// a Lazy is neither a text nor a list.
        /// </summary>
        private static readonly Lazy<Dictionary<string, LocalText>> s_byCatalogueName =
            new(() => Names.ToDictionary(n => n.Zh, StringComparer.Ordinal));

        /// <summary>
        /// The names of a catalogue entry, found by the catalogue's own (Chinese) name; an entry the table lacks
        /// shows that name in every language.
        /// </summary>
        public static LocalText Of(TrickInfo trick) =>
            s_byCatalogueName.Value.TryGetValue(trick.Name.Trim(), out var n) ? n : LocalText.Same("trick." + trick.ID, trick.Name.Trim());
    }
}
