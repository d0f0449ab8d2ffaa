/*
 * Names what the skater edit screen offers and words its refusals and questions. Categories and
 * Items are parallel lists joined only by position: entry c of Categories heads list c of Items,
 * and an item's place in that list is its number. GameText.TextsIn walks lists inside lists, so
 * each name here is also reached through GameText.All and needs an id of its own. The cut lists
 * work by position too, and the remaining fields are single labels and messages.
 */
namespace Kerbhopper.Game;

public static partial class GameText
{
    /// <summary>The skater edit screen: categories, item names, cuts and its questions.</summary>
    public static class SkaterEdit
    {
        /// <summary>
        /// The order is a contract with Items, which holds one list per entry here. Index 3 is
        /// PANTS, and Items[3] holds the four pants, so Items[3][0] is SHORTS. Adding, removing or
        /// moving a category in one list only would put wrong names under the headings or run past
        /// the end of the shorter list, and the compiler doesn't notice.
        /// </summary>
        public static readonly IReadOnlyList<LocalText> Categories =
        [
            new("skater.category.body", "体型", "BODY", "体型"),
            new("skater.category.head", "ヘア・帽子", "HEAD", "发型・帽子"),
            new("skater.category.tops", "トップス", "TOPS", "上衣"),
            new("skater.category.pants", "パンツ", "PANTS", "裤子"),
            new("skater.category.shoes", "シューズ", "SHOES", "鞋子"),
            new("skater.category.deck", "デッキ", "DECK", "滑板"),
        ];

        /// <summary>The item names per category, in item order.</summary>
        public static readonly IReadOnlyList<IReadOnlyList<LocalText>> Items =
        [
            [
                new("skater.body.man", "男性", "MAN", "男性"),
                new("skater.body.woman", "女性", "WOMAN", "女性"),
                new("skater.body.robot", "ロボット", "ROBOT", "机器人"),
                new("skater.body.skeleton", "ガイコツ", "SKELETON", "骷髅"),
                new("skater.body.bear", "クマ", "BEAR", "熊"),
            ],
            [
                new("skater.head.buzz", "ボウズ", "BUZZ", "寸头"),
                new("skater.head.spiky", "ツンツン", "SPIKY", "刺猬头"),
                new("skater.head.medium", "ミディアム", "MEDIUM", "中发"),
                new("skater.head.center", "センター", "CENTER", "中分"),
                new("skater.head.side", "サイド", "SIDE", "侧分"),
                new("skater.head.bob", "ボブ", "BOB", "波波头"),
                new("skater.head.cap", "キャップ", "CAP", "棒球帽"),
                new("skater.head.workCap", "ワークキャップ", "WORK CAP", "工装帽"),
                new("skater.head.knitCap", "ニット帽", "KNIT CAP", "针织帽"),
                new("skater.head.hat", "ハット", "HAT", "礼帽"),
            ],
            [
                new("skater.tops.tank", "タンク", "TANK", "背心"),
                new("skater.tops.plainTee", "無地T", "PLAIN TEE", "纯色T恤"),
                new("skater.tops.logoTee", "ロゴT", "LOGO TEE", "标志T恤"),
                new("skater.tops.rideTee", "ライドT", "RIDE TEE", "骑行T恤"),
                new("skater.tops.xtrmTee", "エクストリームT", "XTRM TEE", "极限T恤"),
                new("skater.tops.raglan", "ラグラン", "RAGLAN", "插肩衫"),
                new("skater.tops.skullTee", "スカルT", "SKULL TEE", "骷髅T恤"),
                new("skater.tops.flannel", "ネルシャツ", "FLANNEL", "法兰绒衫"),
                new("skater.tops.openFlannel", "ネルシャツ前開き", "OPEN FLANNEL", "敞开法兰绒衫"),
                new("skater.tops.hoodie", "パーカー", "HOODIE", "连帽衫"),
            ],
            [
                new("skater.pants.shorts", "ショーツ", "SHORTS", "短裤"),
                new("skater.pants.chinos", "チノ", "CHINOS", "卡其裤"),
                new("skater.pants.denim", "デニム", "DENIM", "牛仔裤"),
                new("skater.pants.cargo", "カーゴ", "CARGO", "工装裤"),
            ],
            [
                new("skater.shoes.white", "ホワイト", "WHITE", "白色"),
                new("skater.shoes.black", "ブラック", "BLACK", "黑色"),
                new("skater.shoes.brown", "ブラウン", "BROWN", "棕色"),
                new("skater.shoes.blue", "ブルー", "BLUE", "蓝色"),
                new("skater.shoes.red", "レッド", "RED", "红色"),
                new("skater.shoes.slimGray", "スリム グレー", "SLIM GRAY", "修身灰"),
                new("skater.shoes.slimMono", "スリム モノ", "SLIM MONO", "修身黑白"),
                new("skater.shoes.slimBlue", "スリム ブルー", "SLIM BLUE", "修身蓝"),
                new("skater.shoes.slimGrape", "スリム グレープ", "SLIM GRAPE", "修身葡萄紫"),
                new("skater.shoes.slimGreen", "スリム グリーン", "SLIM GREEN", "修身绿"),
            ],
            [
                new("skater.deck.plain", "無地", "PLAIN", "纯色"),
                new("skater.deck.wing", "ウィング", "WING", "翅膀"),
                new("skater.deck.grunge", "グランジ", "GRUNGE", "颓废风"),
                LocalText.Same("skater.deck.zxcv", "ZXCV"),
                new("skater.deck.gus", "ガス", "GUS", "加斯"),
                new("skater.deck.monster", "モンスター", "MONSTER", "怪兽"),
                new("skater.deck.fire", "ファイア", "FIRE", "火焰"),
                new("skater.deck.sampler", "サンプラー", "SAMPLER", "拼贴"),
                new("skater.deck.pierrot", "ピエロ", "PIERROT", "小丑"),
                new("skater.deck.skull", "スカル", "SKULL", "骷髅"),
            ],
        ];

        /// <summary>
        /// Chosen by position: cut 0 is FRONT, 1 is BACK and 2 is FLAT. Reordering the entries
        /// changes which name a cut number gets, while the ids stay as they were.
        /// </summary>
        public static readonly IReadOnlyList<LocalText> CapCuts =
        [
            new("skater.cut.capFront", "前向き", "FRONT", "正戴"),
            new("skater.cut.capBack", "後ろ向き", "BACK", "反戴"),
            new("skater.cut.capFlat", "フラット", "FLAT", "平檐"),
        ];

        /// <summary>
        /// Three entries by position, like CapCuts, but with names of their own, since these cuts
        /// describe the knitting and the fold and not the way of wearing.
        /// </summary>
        public static readonly IReadOnlyList<LocalText> KnitCuts =
        [
            new("skater.cut.knitPlain", "ふつう", "PLAIN", "普通"),
            new("skater.cut.knitRoll", "折り返し", "ROLL", "卷边"),
            new("skater.cut.knitStripe", "ボーダー", "STRIPE", "条纹"),
        ];

        /// <summary>
        /// Roman numerals instead of descriptions, the same in each language, hence LocalText.Same.
        /// The ids count from 1 while the list counts from 0: "skater.cut.top1" is TopCuts[0].
        /// </summary>
        public static readonly IReadOnlyList<LocalText> TopCuts =
        [
            LocalText.Same("skater.cut.top1", "I"),
            LocalText.Same("skater.cut.top2", "II"),
            LocalText.Same("skater.cut.top3", "III"),
        ];

        public static readonly LocalText Colour = new("skater.colour", "カラー", "COLOUR", "颜色");
        /// <summary>
        /// This id is also the beginning of the ids in the cut lists, such as
        /// "skater.cut.capFront". They don't clash, as GameText.Find compares whole ids and not
        /// prefixes.
        /// </summary>
        public static readonly LocalText Cut = new("skater.cut", "カット", "CUT", "款式");
        public static readonly LocalText Buy = new("skater.buy", "購入する", "BUY", "购买");

        /// <summary>
        /// Blocks the change outright and gives the reason: chosen items are still unpaid.
        /// UnpaidQuestion covers the same state on leaving the screen, but there the player may go
        /// on.
        /// </summary>
        public static readonly LocalText BodyChangeRefused = new("skater.bodyChangeRefused",
            "変更出来ません\n未会計のアイテムがあります",
            "You can't change this now.\nSome chosen items are not bought yet.",
            "现在不能更改\n有还没购买的物品");
        public static readonly LocalText BuyQuestion = new("skater.buyQuestion", "購入しますか？", "Buy these items?", "您要购买这些吗？");
        /// <summary>
        /// Answering yes means leaving with items unbought, so the question has to say so before it
        /// asks. BuyQuestion asks for the purchase itself.
        /// </summary>
        public static readonly LocalText UnpaidQuestion = new("skater.unpaidQuestion",
            "購入していないアイテムがあります\n戻りますか？",
            "Some items are not bought yet.\nGo back anyway?",
            "有未经获取的服装。您确定要在更改之前返回吗？");
    }
}
