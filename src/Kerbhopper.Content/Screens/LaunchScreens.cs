/*
 * Each public Build method creates its canvas or panel, adds the component that drives it, fills
 * that component's fields, connects the buttons that are handled here and returns the component.
 * LaunchScenes calls the boot, consent and launcher builders for its scenes, while BuildGift hangs
 * its panel under a given park root. The tap bar is different: Register only stores its builder,
 * and the template is made through Resources. Siblings are created from back to front, so the
 * order of the calls decides what covers what. Splash and Bar are shared pieces, and no state is
 * kept between calls.
 */
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;
using Kerbhopper.Game;
using static Kerbhopper.Content.Screens.Widgets;

namespace Kerbhopper.Content.Screens;

/// <summary>
/// The screens of the launch shell, laid out at 1920 × 1080: the consent canvas, the launcher canvas with its
/// loading view, the tap bar template "Prefab/UIPrefab/ChestTouch" and the park's gift panel.
/// </summary>
public static class LaunchScreens
{
    /// <summary>
    /// The same three values as the clear colour of the cameras in LaunchScenes. Change them
    /// together, or the background changes colour wherever no title art is drawn.
    /// </summary>
    private static readonly Color Night = new(0.06f, 0.09f, 0.16f);
    private static readonly Color NightLine = new(0.20f, 0.28f, 0.45f, 0.55f);

    /// <summary>
    /// This registers the builder, not a finished object, and so must run before anything loads
    /// CheckTouch.TemplatePath.
    /// </summary>
    public static void Register() => Resources.RegisterFactory(CheckTouch.TemplatePath, BuildChestTouch);

    /// <summary>The game's title art: a night sky, the name and a tag line, over the whole parent.</summary>
    private static UIRect Splash(string name, Transform parent)
    {
        // Used as the first child of a canvas, so later panels cover it. Each of its parts has
        // RaycastTarget off and takes no clicks.
        var r = Stretch(name, parent);
        var bg = r.SceneObject.AddComponent<UIImage>();
        bg.Color = Night;
        bg.RaycastTarget = false;
        var line = Panel("Line", r.Transform, Top, new Vec2(0, -450), new Vec2(900, 6), NightLine, 3f);
        line.RaycastTarget = false;
        // Text takes a fixed string, for a name that is not translated; the tag line below goes
        // through Label with a LocalText.
        var title = Text("Title", r.Transform, Top, new Vec2(0, -250), new Vec2(1600, 200), "KERBHOPPER", 150f, Color.White, TextAlign.MiddleCenter, true);
        title.RaycastTarget = false;
        var tag = Label("TagLine", r.Transform, Top, new Vec2(0, -380), new Vec2(1600, 70), GameText.Launch.TagLine, 44f, GameStyle.Gold, TextAlign.MiddleCenter, true);
        tag.RaycastTarget = false;
        return r;
    }

    // ---- the start-up screen ----

    /// <summary>The start-up canvas: the title art, the connecting line, and the OK dialog of the start-up login.</summary>
    public static BootScreen BuildBoot()
    {
        // BootScreen sits on the canvas itself, so it stays active while its dialog is hidden.
        var canvas = Canvas.Create("Boot");
        var root = canvas.Transform;
        var boot = canvas.SceneObject.AddComponent<BootScreen>();
        Splash("Splash", root);
        // The line lies 120 below the centre, inside the area of the dialog's card, so an open
        // dialog covers it.
        boot.txStatus = Label("txStatus", root, Center, new Vec2(0, -120), new Vec2(1400, 70), GameText.Launch.Connecting, GameStyle.TextBody,
            GameStyle.Neutral, TextAlign.MiddleCenter, true);
        // At a height of 1080 the card's top edge is 440 from the top of the screen (540 + 180 -
        // 280). The tag line ends at 415, which leaves 25 between them.
        var dialog = Stretch("goDialog", root);
        Shade("Shade", dialog.Transform);
        // below the title and its tag line, so that the card cuts through neither
        var card = Card("Card", dialog.Transform, Center, new Vec2(0, -180), new Vec2(1200, 560));
        boot.txQuestion = Text("txQuestion", card.Transform, Center, new Vec2(0, 80), new Vec2(1080, 300), "", 42f, GameStyle.Ink, TextAlign.MiddleCenter, true);
        boot.txQuestion.Wrap = true;
        // The two places of the OK button: centred when it is the only choice, moved left when
        // btnOther is shown. At -230 it ends at x -40 and the other button starts at 20, so they
        // do not touch. It is built in the first place, to match btnOther being hidden.
        boot.okAlone = new Vec2(0, 100);
        boot.okBeside = new Vec2(-230, 100);
        boot.btnOk = Primary("btnOk", card.Transform, Bottom, boot.okAlone, new Vec2(380, 112), GameText.Common.Ok);
        // the second choice beside OK, shown only when a dialog offers one (playing offline)
        boot.btnOther = Secondary("btnOffline", card.Transform, Bottom, new Vec2(230, 100), new Vec2(420, 112), GameText.Launch.PlayOffline);
        boot.btnOther.SceneObject.SetActive(false);
        // The fields are filled before the dialog is switched off, so BootScreen has all it needs
        // when LaunchScenes registers it right after this returns.
        boot.goDialog = dialog.SceneObject;
        dialog.SceneObject.SetActive(false);
        return boot;
    }

    // ---- the consent scene ----

    /// <summary>The consent canvas: its first child the title art, its second the consent panel.</summary>
    public static YinSi BuildConsent()
    {
        var canvas = Canvas.Create("YinSi");
        var root = canvas.Transform;
        // YinSi gets no references to its views here, unlike the other screens' components. Keep
        // the title art and the panel as the first two children in this order, and add new views
        // after them.
        Splash("Splash", root);
        var panel = Stretch("YinSiPanel", root);
        Shade("Shade", panel.Transform);
        // the card sits below the title and the tag line, so it cuts through neither
        var card = Card("Card", panel.Transform, Center, new Vec2(0, -200), new Vec2(1200, 600));
        Label("Title", card.Transform, Top, new Vec2(0, -80), new Vec2(1100, 80), GameText.Launch.ConsentTitle, GameStyle.TextTitle, GameStyle.Ink, TextAlign.MiddleCenter, true);
        var body = Label("Body", card.Transform, Center, new Vec2(0, 40), new Vec2(1060, 260), GameText.Launch.ConsentBody, 36f, GameStyle.Muted);
        body.Wrap = true;
        // Fetched before the buttons are made, because two of their handlers are its methods.
        var y = YinSiOf(canvas.SceneObject);
        var policy = Secondary("btnPolicy", card.Transform, Bottom, new Vec2(-380, 100), new Vec2(330, 104), GameText.Launch.ReadPolicy);
        // Built after the consent panel so that the policy opens on top of it, and before the
        // handler below, which needs the page.
        var page = ScreenContent.BuildPolicyPage(root);
        policy.OnClick += page.Open;
        var refuse = Secondary("btnRefuse", card.Transform, Bottom, new Vec2(0, 100), new Vec2(330, 104), GameText.Launch.Disagree);
        refuse.OnClick += y.Refuse;
        var accept = Primary("btnAccept", card.Transform, Bottom, new Vec2(380, 100), new Vec2(330, 104), GameText.Launch.Agree);
        accept.OnClick += y.Accept;
        canvas.SceneObject.AddComponent<QuitOnEscapeOrBack>();
        return y;
    }

    /// <summary>
    /// An existing YinSi is reused, so calling this twice for one object does not give it two sets
    /// of consent logic.
    /// </summary>
    private static YinSi YinSiOf(SceneObject go) => go.GetComponent<YinSi>() ?? go.AddComponent<YinSi>();

    // ---- the launcher ----

    /// <summary>The launcher canvas with its menu, consent panel, loading view and loader.</summary>
    public static MainMenu BuildLauncher()
    {
        var canvas = Canvas.Create("MainMenu");
        var root = canvas.Transform;
        var menu = canvas.SceneObject.AddComponent<MainMenu>();
        var load = canvas.SceneObject.AddComponent<SceneLoad>();
        // The loader stays disabled because its slider and label are only set further down.
        // Nothing in this method enables it; the menu holds it in sceneLoad for that.
        load.Enabled = false;
        menu.sceneLoad = load;
        canvas.SceneObject.AddComponent<QuitOnEscapeOrBack>();

        // The title art and the menu panel each carry the game's name, at overlapping heights.
        // Neither is hidden here; the menu gets both as fields to control them.
        menu.Splanash = Splash("Splanash", root).SceneObject;

        var panel = Stretch("MainMenuPanel", root);
        menu.MainMenuPanel = panel.SceneObject;
        var title = Text("Title", panel.Transform, Top, new Vec2(0, -170), new Vec2(1600, 180), "KERBHOPPER", 140f, Color.White, TextAlign.MiddleCenter, true);
        title.RaycastTarget = false;
        Label("TagLine", panel.Transform, Top, new Vec2(0, -290), new Vec2(1600, 64), GameText.Launch.TagLine, 40f, GameStyle.Gold, TextAlign.MiddleCenter, true).RaycastTarget = false;
        var start = Button("btnStart", panel.Transform, Bottom, new Vec2(0, 300), new Vec2(620, 170), GameStyle.Accent, GameStyle.AccentDark, GameText.Launch.Start, 64f);
        start.OnClick += menu.StartGame;
        // One entry for each link button, from left to right. The last needs a lambda because
        // ShowYinSi takes an argument.
        var links = new (string name, LocalText label, Action act)[]
        {
            ("btnPrivacy", GameText.Launch.Privacy, menu.Hide),
            ("btnService", GameText.Launch.Support, menu.Kefu),
            ("btnMore", GameText.Launch.MoreGames, menu.More),
            ("btnConsent", GameText.Launch.Consent, () => menu.ShowYinSi(true)),
        };
        // The steps of 380 give x -570, -190, 190 and 570, centred on the screen with 40 between
        // buttons 340 wide. A fifth would be centred at 950 and run past the edge of a 1920 wide
        // canvas.
        for (int i = 0; i < links.Length; i++)
        {
            var (n, label, act) = links[i];
            var b = Button(n, panel.Transform, Bottom, new Vec2(-570 + i * 380, 110), new Vec2(340, 96), GameStyle.PanelDark, new Color(0.03f, 0.04f, 0.08f, 0.9f), label, 32f);
            b.OnClick += act;
            // The menu gets all the links in linkRow, in their order on screen, so that it can
            // treat them as one row.
            menu.linkRow.Add(b.Rect);
            // These two are picked by object name, so renaming them in the table above without
            // changing this line would leave browserLinks empty.
            if (n is "btnService" or "btnMore") menu.browserLinks.Add(b.Rect);
        }

        var yinsi = Stretch("YinSiPanel", root);
        // Created after the menu panel so that it covers the menu. It is not switched off here,
        // unlike the loading view; showing or hiding it goes through ShowYinSi.
        menu.YinSiPanel = yinsi.SceneObject;
        Shade("Shade", yinsi.Transform);
        var card = Card("Card", yinsi.Transform, Center, Vec2.Zero, new Vec2(1200, 600));
        Label("Title", card.Transform, Top, new Vec2(0, -80), new Vec2(1100, 80), GameText.Launch.ConsentPanelTitle, GameStyle.TextTitle, GameStyle.Ink, TextAlign.MiddleCenter, true);
        var body = Label("Body", card.Transform, Center, new Vec2(0, 40), new Vec2(1060, 220), GameText.Launch.ConsentPanelBody, 38f, GameStyle.Muted);
        body.Wrap = true;
        // This button shares menu.Hide with btnPrivacy in the link row. Closing the panel is a
        // separate call, ShowYinSi(false), on the last button.
        Secondary("btnYinSiPolicy", card.Transform, Bottom, new Vec2(-380, 100), new Vec2(330, 104), GameText.Launch.ReadPolicy).OnClick += menu.Hide;
        Secondary("btnNoYinSi", card.Transform, Bottom, new Vec2(0, 100), new Vec2(330, 104), GameText.Launch.Withdraw).OnClick += menu.NoYinSi;
        Primary("btnYinSiClose", card.Transform, Bottom, new Vec2(380, 100), new Vec2(330, 104), GameText.Common.Close).OnClick += () => menu.ShowYinSi(false);

        // Comes after the menu and the consent panel so that it covers both. Its own image is 78%
        // opaque, which leaves the menu faintly visible behind the bar.
        var loading = Stretch("Loading", root);
        menu.Loading = loading.SceneObject;
        var shade = loading.SceneObject.AddComponent<UIImage>();
        shade.Color = new Color(0.02f, 0.03f, 0.06f, 0.78f);
        loading.SceneObject.AddComponent<UIModal>();
        Label("LoadingTitle", loading.Transform, Center, new Vec2(0, 110), new Vec2(1200, 90), GameText.Launch.Loading, GameStyle.TextTitle, Color.White, TextAlign.MiddleCenter, true);
        // The bar and the percentage text both start at zero and are updated by the loader, which
        // owns them from here on.
        load.slider = Bar("LoadingBar", loading.Transform, new Vec2(0, 0), new Vec2(1100, 48), GameStyle.Mint);
        load.label = Text("LoadingPercent", loading.Transform, Center, new Vec2(0, -80), new Vec2(400, 60), "0%", GameStyle.TextBody, GameStyle.Neutral, TextAlign.MiddleCenter, true);
        loading.SceneObject.SetActive(false);
        // The last child of the canvas, so an open policy page lies over the consent panel it can
        // be opened from.
        menu.policyPage = ScreenContent.BuildPolicyPage(root);
        return menu;
    }

    /// <summary>A bar that shows a value (the pointer does not move it): a dark track and a rounded fill.</summary>
    private static UISlider Bar(string name, Transform parent, Vec2 pos, Vec2 size, Color fill)
    {
        // A corner radius of half the height gives round ends: 24 for the 48 high loading bar.
        var track = Panel(name, parent, Center, pos, size, new Color(1f, 1f, 1f, 0.14f), size.Y / 2f);
        track.RaycastTarget = false;
        track.BorderWidth = 3f;
        track.BorderColor = new Color(1f, 1f, 1f, 0.35f);
        var fillImg = Panel("Fill", track.Transform, Center, Vec2.Zero, Vec2.Zero, fill, size.Y / 2f);
        fillImg.RaycastTarget = false;
        // With a size delta of zero the fill's size comes from its anchors alone. From (0, 0) to
        // (0, 1) it has the full height of the track and no width, which is an empty bar.
        fillImg.Rect.AnchorMin = Vec2.Zero;
        fillImg.Rect.AnchorMax = new Vec2(0f, 1f);
        fillImg.Rect.SizeDelta = Vec2.Zero;
        var slider = track.SceneObject.AddComponent<UISlider>();
        slider.Interactable = false;
        slider.FillRect = fillImg.Rect;
        // Set after FillRect is known, and without a change event, so building a bar triggers no
        // listener.
        slider.SetValueWithoutNotify(0f);
        return slider;
    }

    // ---- the tap bar ----

    private static SceneObject BuildChestTouch()
    {
        // The factory returns the template's root object and not the component, since it is loaded
        // as a resource. CheckTouch is found on that root.
        var root = SceneObject.CreateTemplate("ChestTouch");
        UIRect.Of(root).StretchToParent();
        var canvas = root.AddComponent<Canvas>();
        // The template brings its own canvas, and the sort order puts it in front of canvases with
        // a lower one.
        canvas.SortOrder = 50;
        var ct = root.AddComponent<CheckTouch>();
        Shade("Shade", root.Transform);
        var card = Card("Card", root.Transform, Center, new Vec2(0, -110), new Vec2(1100, 600));
        Label("Title", card.Transform, Top, new Vec2(0, -80), new Vec2(1000, 80), GameText.Launch.TapTitle, GameStyle.TextTitle, GameStyle.Ink, TextAlign.MiddleCenter, true);
        Label("Hint", card.Transform, Top, new Vec2(0, -160), new Vec2(1000, 60), GameText.Launch.TapHint, 34f, GameStyle.Muted);
        var bar = Bar("TouchBar", card.Transform, new Vec2(0, 10), new Vec2(900, 56), GameStyle.Accent);
        // Bar's default track is a faint white meant for dark backgrounds, so it is recoloured for
        // this card. Bar puts the slider on the track object, so GetComponent finds the track's
        // image and not the fill.
        bar.SceneObject.GetComponent<UIImage>()!.Color = GameStyle.Neutral;
        bar.SceneObject.GetComponent<UIImage>()!.BorderColor = GameStyle.NeutralDark;
        // The mark stands at the fraction RewardAt of the bar's width, measured from its left
        // edge; a fraction of 0.5 would give 450. The 900 repeats the width passed to Bar above,
        // so change both together. At 80 high the mark stands out 12 above and below the 56 high
        // bar.
        var mark = Panel("Goal", bar.Transform, Left, new Vec2(900 * CheckTouch.RewardAt, 0), new Vec2(8, 80), GameStyle.Gold, 4f);
        mark.RaycastTarget = false;
        ct.slider = bar;
        var tap = Button("btnTouch", card.Transform, Bottom, new Vec2(0, 100), new Vec2(460, 150), GameStyle.Accent, GameStyle.AccentDark, GameText.Launch.Tap, 60f);
        // The button is only handed over; no click handler is attached here.
        ct.btnTouch = tap;
        return root;
    }

    // ---- the gift panel of the park ----

    /// <summary>The gift box panel, on the park canvas under the dialog.</summary>
    public static GiftManager BuildGift(UIController ui, Transform root)
    {
        // GiftManager sits on the holder, outside the panel it opens and closes, so it stays
        // active while the panel is hidden.
        var holder = Stretch("GiftManager", root);
        var gm = holder.SceneObject.AddComponent<GiftManager>();
        // The reference is read at this moment, so the controller's uiHeader must be set before
        // BuildGift is called.
        gm.uiHeader = ui.uiHeader;
        var panel = Stretch("GiftPanel", holder.Transform);
        gm.GiftPanel = panel.SceneObject;
        Shade("Shade", panel.Transform);
        var card = Card("Card", panel.Transform, Center, new Vec2(0, -40), new Vec2(1000, 800));
        Label("Title", card.Transform, Top, new Vec2(0, -70), new Vec2(900, 80), GameText.Launch.GiftTitle, GameStyle.TextTitle, GameStyle.Ink, TextAlign.MiddleCenter, true);
        Label("Hint", card.Transform, Top, new Vec2(0, -140), new Vec2(900, 56), GameText.Launch.GiftHint, 32f, GameStyle.Muted);

        // the box: a glow, the body with its ribbon, and the lid; the lid's bow stays clear of the hint when it lifts
        var boxRoot = Node("Box", card.Transform, Center, new Vec2(0, 30), new Vec2(360, 300));
        var box = boxRoot.SceneObject.AddComponent<GiftBox>();
        // The bow's top is 190 above the card's centre at rest (30 + 80 + 55 + 25) and 222 with
        // the lid up by 32. The hint's lower edge is at 232, so 10 remain; a higher lift or a
        // taller bow uses that up.
        box.lidLift = 32f;
        // Starts fully transparent, for GiftBox to fade in. It is the first child so that it
        // shines from behind the body and the lid.
        var glow = Panel("Glow", boxRoot.Transform, Center, new Vec2(0, 20), new Vec2(380, 300), GameStyle.Gold.WithAlpha(0f), 150f);
        glow.RaycastTarget = false;
        var body = Panel("Body", boxRoot.Transform, Center, new Vec2(0, -40), new Vec2(280, 190), GameStyle.Accent, 18f);
        body.RaycastTarget = false;
        // Each ribbon is a child of the piece it decorates, and the bow a child of the lid, so
        // they move along when GiftBox moves that piece.
        Panel("Ribbon", body.Transform, Center, Vec2.Zero, new Vec2(50, 190), GameStyle.Gold, 6f).RaycastTarget = false;
        // The lid's lower edge is at 45 and the body's upper edge at 55, so the closed box shows
        // no gap.
        var lid = Panel("Lid", boxRoot.Transform, Center, new Vec2(0, 80), new Vec2(320, 70), GameStyle.AccentDark, 16f);
        lid.RaycastTarget = false;
        Panel("Ribbon", lid.Transform, Center, Vec2.Zero, new Vec2(56, 70), GameStyle.Gold, 6f).RaycastTarget = false;
        Panel("Bow", lid.Transform, Center, new Vec2(0, 55), new Vec2(120, 50), GameStyle.Gold, 25f).RaycastTarget = false;
        box.lid = lid.Rect;
        box.body = body.Rect;
        box.glow = glow;
        gm.BoxAni = box;

        // The reward text and the progress bar below are both centred at -170. They take turns:
        // the text starts hidden and the bar starts visible.
        var reward = Text("RewardCoin", card.Transform, Center, new Vec2(0, -170), new Vec2(600, 110), "", 96f, GameStyle.AccentDark, TextAlign.MiddleCenter, true);
        reward.RaycastTarget = false;
        gm.RewardCoin = reward;

        var gv = Panel("GvImage", card.Transform, TopRight, new Vec2(-110, -60), new Vec2(170, 60), GameStyle.Sky, 30f);
        gv.RaycastTarget = false;
        Label("Label", gv.Transform, Center, Vec2.Zero, new Vec2(170, 60), GameText.Launch.Bonus, 30f, Color.White, TextAlign.MiddleCenter, true).RaycastTarget = false;
        gm.GvImage = gv.SceneObject;
        // Hidden at the start; GiftManager holds it in GvImage to show it.
        gv.SceneObject.SetActive(false);

        gm.progressBar = Bar("GiftBar", card.Transform, new Vec2(0, -170), new Vec2(760, 52), GameStyle.Gold);
        // Recoloured for the card in the same way as the tap bar's track.
        gm.progressBar.SceneObject.GetComponent<UIImage>()!.Color = GameStyle.Neutral;
        gm.progressBar.SceneObject.GetComponent<UIImage>()!.BorderColor = GameStyle.NeutralDark;
        gm.OnClickBtn = Button("btnGiftTap", card.Transform, Bottom, new Vec2(0, 100), new Vec2(440, 130), GameStyle.Accent, GameStyle.AccentDark, GameText.Launch.Tap, 54f);
        // This button lies exactly on the tap button, so only one of them may be active at a time.
        // It starts hidden, since tapping comes first.
        gm.Close_btn = Button("btnGiftClose", card.Transform, Bottom, new Vec2(0, 100), new Vec2(440, 130), GameStyle.Mint, GameStyle.MintDark, GameText.Launch.Collect, 48f);
        gm.Close_btn.SceneObject.SetActive(false);
        // GiftManager handles both buttons: taps drive the progress bar, and the other button
        // closes the panel.
        gm.OnClickBtn.OnClick += gm.OnClickProgressBar;
        gm.Close_btn.OnClick += gm.ClosePanel;
        reward.SceneObject.SetActive(false);
        // The whole panel is hidden last. When it is first switched on it shows the tapping state:
        // the bar and the tap button, without reward, bonus mark or collect button.
        panel.SceneObject.SetActive(false);
        return gm;
    }
}
