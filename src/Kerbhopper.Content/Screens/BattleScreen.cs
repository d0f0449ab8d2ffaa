using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;
using Kerbhopper.Game;
using static Kerbhopper.Content.Screens.Widgets;

namespace Kerbhopper.Content.Screens;

/// <summary>
/// The battle screen on the canvas: the live ranking at the top left (the skating buttons hold the right), the
/// entry list and the result list in the middle, the message line, the timer and the countdown, and the End and
/// Leave buttons; and the battle flow on the scene driver's object.
/// </summary>
public static class BattleScreen
{
    private const float RowHeight = 52f;
    /// <summary>A result row is this many live rows high.</summary>
    private const float ResultRow = 1.4f;

    /// <summary>A dark board for the entry and result lists, so that their white texts stand out over the park.</summary>
    private static UIImage Board(string name, Transform parent, Vec2 pos, Vec2 size)
    {
        var p = Panel(name, parent, Center, pos, size, GameStyle.PanelDark);
        p.BorderWidth = 3f;
        p.BorderColor = GameStyle.PanelLine;
        return p;
    }

    /// <summary>A skater's name may shrink further than other texts: names of up to 24 letters come from the room.</summary>
    private static UIText Name(UIText t)
    {
        t.MinFontSize = t.FontSize * 0.6f;
        return t;
    }

    /// <summary>Adds the battle flow and its screen to a built park scene.</summary>
    public static BattleManager Attach(ProgressManager pm)
    {
        var attach = pm.SceneObject;
        var tm = attach.AddComponent<TimeManager>();
        var bm = attach.AddComponent<BattleManager>();
        pm.battleManager = bm;
        bm.progressManager = pm;
        bm.timeManager = tm;
        bm.cameraController = pm.cameraController;
        var ui = pm.uiController!;
        bm.uiBattle = Build(ui, ui.Transform, tm, bm);
        return bm;
    }

    public static UIBattle Build(UIController ui, Transform root, TimeManager tm, BattleManager bm)
    {
        var go = Stretch("UiBattle", root);
        var b = go.SceneObject.AddComponent<UIBattle>();
        b.liveRowHeight = RowHeight;
        b.resultRowHeight = RowHeight * ResultRow;
        b.battleManager = bm;
        ui.goUiBattle = go.SceneObject;
        var t = go.Transform;

        // wide enough for a name of 24 letters (as long as the room lets one be) beside its score
        var live = Panel("goLive", t, TopLeft, new Vec2(320, -300), new Vec2(560, RowHeight * UIBattle.Rows + 20), GameStyle.PanelDark);
        live.RaycastTarget = false;
        b.goLive = live.SceneObject;
        for (int i = 0; i < UIBattle.Rows; i++)
        {
            float y = RowHeight * (UIBattle.Rows / 2f - i - 0.5f);
            b.txtRank[i] = Text("rank" + i, live.Transform, Center, new Vec2(-240, y), new Vec2(50, RowHeight), (i + 1).ToString(), GameStyle.TextSmall, Color.White);
            b.txtName[i] = Name(Text("name" + i, live.Transform, Center, new Vec2(-35, y), new Vec2(340, RowHeight), "-----", GameStyle.TextSmall, Color.White, TextAlign.MiddleLeft));
            b.txtScore[i] = Text("score" + i, live.Transform, Center, new Vec2(200, y), new Vec2(120, RowHeight), "-----", GameStyle.TextSmall, Color.White, TextAlign.MiddleRight);
        }

        // right of the live ranking, which stays in view beside it (UIBattle.FitBesideLive)
        var entry = Board("goEntry", t, new Vec2(190, 0), new Vec2(1000, 820));
        b.goEntry = entry.SceneObject;
        Label("title", entry.Transform, Top, new Vec2(0, -50), new Vec2(1000, 70), GameText.Battle.Entry, GameStyle.TextTitle, Color.White);
        for (int i = 0; i < UIBattle.Rows; i++)
        {
            float x = i < 5 ? -250 : 250, y = 220 - (i % 5) * 110;
            b.imgEntryFace[i] = Panel("face" + i, entry.Transform, Center, new Vec2(x - 190, y), new Vec2(90, 90), Color.White, 45f);
            b.txtEntryName[i] = Name(Text("ename" + i, entry.Transform, Center, new Vec2(x + 50, y + 18), new Vec2(340, 44), "", GameStyle.TextSmall, Color.White, TextAlign.MiddleLeft));
            b.txtEntryClass[i] = Text("eclass" + i, entry.Transform, Center, new Vec2(x + 50, y - 22), new Vec2(340, 40), "", GameStyle.TextSmall, GameStyle.Mint, TextAlign.MiddleLeft);
        }
        for (int j = 0; j < 3; j++)
            b.txtReward[j] = Text("reward" + j, entry.Transform, Bottom, new Vec2(-300 + 300 * j, 70), new Vec2(280, 60), "", GameStyle.TextBody, Color.Yellow);
        entry.SceneObject.SetActive(false);

        var result = Board("goResult", t, new Vec2(0, 60), new Vec2(1000, RowHeight * ResultRow * UIBattle.Rows + 60));
        b.goResult = result.SceneObject;
        for (int i = 0; i < UIBattle.Rows; i++)
        {
            float y = RowHeight * ResultRow * (UIBattle.Rows / 2f - i - 0.5f);
            b.txtResultRank[i] = Text("rrank" + i, result.Transform, Center, new Vec2(-420, y), new Vec2(60, RowHeight), (i + 1).ToString(), GameStyle.TextBody, Color.White);
            b.imgResultFace[i] = Panel("rface" + i, result.Transform, Center, new Vec2(-330, y), new Vec2(64, 64), Color.White, 32f);
            b.txtResultName[i] = Name(Text("rname" + i, result.Transform, Center, new Vec2(-70, y), new Vec2(440, RowHeight), "", GameStyle.TextBody, Color.White, TextAlign.MiddleLeft));
            b.txtResultClass[i] = Text("rclass" + i, result.Transform, Center, new Vec2(210, y), new Vec2(100, RowHeight), "", GameStyle.TextBody, Color.White);
            b.txtResultScore[i] = Text("rscore" + i, result.Transform, Center, new Vec2(380, y), new Vec2(220, RowHeight), "", GameStyle.TextBody, Color.White, TextAlign.MiddleRight);
        }
        result.SceneObject.SetActive(false);

        // the message line sits right of the live ranking and clear of the skating buttons (UIBattle.FitBesideLive)
        // on a narrow window the line takes two lines
        b.txtMes = Text("txtMes", t, Top, new Vec2(180, -220), new Vec2(1000, 150), "", 48f, Color.White, bold: true);
        b.txtMes.Wrap = true;
        b.txtMes.Outline = true;
        b.txtMes.SceneObject.SetActive(false);

        var timer = Panel("goTimer", t, Top, new Vec2(0, -70), new Vec2(220, 100), GameStyle.PanelDark, 50f);
        timer.RaycastTarget = false;
        tm.goTimer = timer.SceneObject;
        tm.txtLastSec = Text("txtLastSec", timer.Transform, Center, Vec2.Zero, new Vec2(200, 90), "", GameStyle.TextTitle, Color.White, bold: true);
        timer.SceneObject.SetActive(false);
        tm.txtCountDown = Text("txtCountDown", t, Center, new Vec2(0, 120), new Vec2(1000, 260), "", 220f, Color.White, bold: true);
        tm.txtCountDown.Outline = true;
        tm.txtCountDown.SceneObject.SetActive(false);

        var practice = Panel("goPractice", t, TopRight, new Vec2(-230, -70), new Vec2(400, 84), GameStyle.Mint, 42f);
        practice.RaycastTarget = false;
        Label("txPractice", practice.Transform, Center, Vec2.Zero, new Vec2(380, 70), GameText.Practice.Badge, 34f, Color.White, TextAlign.MiddleCenter, true)
            .RaycastTarget = false;
        b.goPractice = practice.SceneObject;
        practice.SceneObject.SetActive(false);

        b.btnEnd = Primary("btnEnd", t, Bottom, new Vec2(0, 90), new Vec2(360, 110), GameText.Battle.End);
        b.btnEnd.SceneObject.SetActive(false);
        b.btnLeave = Secondary("btnLeave", t, BottomRight, new Vec2(-200, 90), new Vec2(300, 100), GameText.Battle.Leave);
        b.wideMoved = new[] { UIRect.Of(live.SceneObject), UIRect.Of(result.SceneObject), UIRect.Of(b.btnEnd.SceneObject), UIRect.Of(b.btnLeave.SceneObject) };

        go.SceneObject.SetActive(false);
        return b;
    }
}
