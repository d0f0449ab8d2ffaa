using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>
/// The settings: three two-position slide switches (language, sound, bots) and the privacy-policy page. The
/// switches change the game-state record at once; the back action stores the values and adds or removes bots.
/// </summary>
public sealed class UISetting : Behaviour
{
    public const float KnobLeft = 45f;
    public const float KnobRight = 215f;
    /// <summary>Pixels a drag must pass to select the other side.</summary>
    public const float DragToSwitch = 20f;

    public UIController? uiController;
    public ButtonUD? btnLangJa, btnLangEn, btnSoundOn, btnSoundOff, btnBotOn, btnBotOff;
    public UIRect? rectLang, rectSound, rectBot;
    public UIButton? btnPolicy, btnPolicyDetail;
    public SceneObject? goPolicy, goTxPolicyJa, goTxPolicyEn;
    /// <summary>The ad-technology policy link.</summary>
    public string PolicyDetailUrl = "https://kerbhopper.example/privacy/ads";
    private bool _wired;

    private DB Db => DB.Of(World);

    public void Show(bool isShow) => SceneObject.SetActive(isShow);
    public bool IsActive => SceneObject.ActiveInHierarchy;
    public bool IsPolicyOpen => goPolicy != null && goPolicy.ActiveSelf;

    public void SetInfo()
    {
        ShowPolicyText();
        Place(rectLang, Db.Lang == "ja");
        Place(rectSound, !Db.IsSound);
        Place(rectBot, !Db.IsBot);
        if (_wired) return;
        _wired = true;
        if (btnPolicy != null) btnPolicy.OnClick += () => goPolicy?.SetActive(true);
        if (btnPolicyDetail != null) btnPolicyDetail.OnClick += () => GameSeams.Of(World).AppQuit.OpenLink(PolicyDetailUrl);
        Switch(btnLangJa, d => d < -DragToSwitch ? false : true, SetJa);
        Switch(btnLangEn, d => d > DragToSwitch ? true : false, SetJa);
        Switch(btnSoundOff, d => d < -DragToSwitch ? false : true, v => SetSoundOff(v));
        Switch(btnSoundOn, d => d > DragToSwitch ? true : false, v => SetSoundOff(v));
        Switch(btnBotOff, d => d < -DragToSwitch ? false : true, v => SetBotOff(v));
        Switch(btnBotOn, d => d > DragToSwitch ? true : false, v => SetBotOff(v));
    }

    /// <summary>A switch button: its release reads the horizontal drag and tells whether the knob goes right (215).</summary>
    private static void Switch(ButtonUD? b, Func<float, bool> right, Action<bool> apply)
    {
        if (b == null) return;
        b.ActBtnUp = () => apply(right(b.DistanceDrag.X));
    }

    private static void Place(UIRect? knob, bool right)
    {
        if (knob != null) knob.AnchoredPosition = new Vec2(right ? KnobRight : KnobLeft, knob.AnchoredPosition.Y);
    }

    private void SetJa(bool ja)
    {
        Place(rectLang, ja);
        Db.Lang = ja ? "ja" : "en";
        ShowPolicyText();
    }

    private void SetSoundOff(bool off)
    {
        Place(rectSound, off);
        Db.IsSound = !off;
        World.Audio.MasterVolume = off ? 0f : 1f;
    }

    private void SetBotOff(bool off)
    {
        Place(rectBot, off);
        Db.IsBot = !off;
    }

    private void ShowPolicyText()
    {
        goTxPolicyJa?.SetActive(Db.Lang == "ja");
        goTxPolicyEn?.SetActive(Db.Lang != "ja");
    }

    /// <summary>The back action's first look: an open policy page closes alone.</summary>
    public bool IsPolicyBack()
    {
        if (!IsPolicyOpen) return false;
        goPolicy!.SetActive(false);
        return true;
    }

    public const string PolicyJa =
        "プライバシーポリシー\n\n" +
        "このゲームが保存するもの\n" +
        "・この端末：設定（言語・サウンド・ボット）、EX、コイン、X、スタミナ、トリック、服装、パークのファイル。\n" +
        "  ログイン情報は暗号化して保存します。\n" +
        "・サーバー：ユーザー名、表示名、コイン・X・EX、トリックと服装、バトルの成績、訪問の記録、\n" +
        "  公開したパークと、その画像と顔の画像。\n\n" +
        "このゲームが送るもの\n" +
        "・上記の記録を、ゲームのサーバーにだけ送ります。位置情報、連絡先、端末の識別子は集めません。\n" +
        "・公開したパークと表示名は、他のプレイヤーが見ることができます。\n\n" +
        "広告\n" +
        "・スポンサー表示はゲーム内のカードだけで、外部の広告ネットワークへは何も送りません。\n\n" +
        "データの削除\n" +
        "・起動オプション --wipe でこの端末のデータを消去できます。";

    public const string PolicyEn =
        "Privacy policy\n\n" +
        "What the game stores\n" +
        "- On this computer: your settings (language, sound, bots), EX, coins, X, stamina, tricks, wear and your\n" +
        "  park file. Your login is stored encrypted.\n" +
        "- On the game server: your user name and display name, coins, X and EX, tricks and wear, battle results,\n" +
        "  visits, and the parks you release with their picture and your face picture.\n\n" +
        "What the game sends\n" +
        "- Only the records above, and only to the game server. No location, contacts or device identifiers.\n" +
        "- Other players can see the parks you release and your display name.\n\n" +
        "Advertising\n" +
        "- Sponsored messages are cards inside the game; nothing is sent to an ad network.\n\n" +
        "Removing your data\n" +
        "- Start the game with --wipe to erase the data on this computer.";
}
