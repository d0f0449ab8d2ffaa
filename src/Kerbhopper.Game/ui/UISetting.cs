using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>
/// The settings: slide switches for the language (English, Japanese, Chinese), the sound and the bots, the
/// privacy-policy page, and the button that brings the controls card back. The switches change the game-state record at once; the back action stores the values
/// and adds or removes bots.
/// </summary>
public sealed class UISetting : Behaviour
{
    /// <summary>The knob's first place and the step between places (horizontal anchored positions).</summary>
    public const float KnobFirst = 45f, KnobStep = 170f;
    /// <summary>The two places of the sound and bot switches: on at the left, off at the right.</summary>
    public const float KnobLeft = KnobFirst, KnobRight = KnobFirst + KnobStep;
    /// <summary>Pixels a drag must pass to select the neighbouring place.</summary>
    public const float DragToSwitch = 20f;
    /// <summary>The languages in the order of the language switch's places.</summary>
    public static readonly Language[] LanguagePlaces = [Language.English, Language.Japanese, Language.Chinese];

    public static float KnobAt(int place) => KnobFirst + KnobStep * place;

    public UIController? uiController;
    public ButtonUD? btnLangEn, btnLangJa, btnLangZh, btnSoundOn, btnSoundOff, btnBotOn, btnBotOff;
    public UIRect? rectLang, rectSound, rectBot;
    public UIButton? btnPolicy, btnPolicyDetail;
    /// <summary>Opens the controls page.</summary>
    public UIButton? btnControls;
    /// <summary>Brings the controls card back for the next rides.</summary>
    public UIButton? btnControlsCard;
    public UIPolicyPage? policyPage;
    /// <summary>The ad-technology policy link.</summary>
    public string PolicyDetailUrl = "https://kerbhopper.example/privacy/ads";
    private bool _wired;

    private DB Db => DB.Of(World);

    public void Show(bool isShow) => SceneObject.SetActive(isShow);
    public bool IsActive => SceneObject.ActiveInHierarchy;
    public bool IsPolicyOpen => policyPage != null && policyPage.IsOpen;

    public void SetInfo()
    {
        PlaceLanguage();
        Place(rectSound, !Db.IsSound ? 1 : 0);
        Place(rectBot, !Db.IsBot ? 1 : 0);
        if (_wired) return;
        _wired = true;
        if (btnPolicy != null) btnPolicy.OnClick += () => policyPage?.Open();
        if (btnControls != null) btnControls.OnClick += () => uiController?.uiControls?.Open();
        if (btnControlsCard != null) btnControlsCard.OnClick += () => UIControlsCard.SetDismissed(World, false);
        if (btnPolicyDetail != null) btnPolicyDetail.OnClick += () => GameSeams.Of(World).AppQuit.OpenLink(PolicyDetailUrl);
        ButtonUD?[] langs = [btnLangEn, btnLangJa, btnLangZh];
        for (int i = 0; i < langs.Length; i++) Switch(langs[i], i, langs.Length, p => SetLanguage(LanguagePlaces[p]));
        Switch(btnSoundOn, 0, 2, p => SetSoundOff(p == 1));
        Switch(btnSoundOff, 1, 2, p => SetSoundOff(p == 1));
        Switch(btnBotOn, 0, 2, p => SetBotOff(p == 1));
        Switch(btnBotOff, 1, 2, p => SetBotOff(p == 1));
    }

    /// <summary>
    /// A switch button in place <paramref name="place"/> of <paramref name="places"/>: a plain tap selects its own place,
    /// a drag of more than <see cref="DragToSwitch"/> pixels to a side the neighbouring place there.
    /// </summary>
    private static void Switch(ButtonUD? b, int place, int places, Action<int> apply)
    {
        if (b == null) return;
        b.ActBtnUp = () => apply(Target(place, places, b.DistanceDrag.X));
    }

    /// <summary>The place a release selects: the pressed one, or its neighbour past a drag of more than 20 pixels.</summary>
    public static int Target(int place, int places, float drag)
    {
        int p = drag < -DragToSwitch ? place - 1 : drag > DragToSwitch ? place + 1 : place;
        return Math.Clamp(p, 0, places - 1);
    }

    private static void Place(UIRect? knob, int place)
    {
        if (knob != null) knob.AnchoredPosition = new Vec2(KnobAt(place), knob.AnchoredPosition.Y);
    }

    private void PlaceLanguage() => Place(rectLang, Array.IndexOf(LanguagePlaces, Db.Language));

    private void SetLanguage(Language l)
    {
        Db.Language = l;
        PlaceLanguage();
    }

    private void SetSoundOff(bool off)
    {
        Place(rectSound, off ? 1 : 0);
        Db.IsSound = !off;
        World.Audio.MasterVolume = off ? 0f : 1f;
    }

    private void SetBotOff(bool off)
    {
        Place(rectBot, off ? 1 : 0);
        Db.IsBot = !off;
    }

    /// <summary>The back action's first look: an open policy page closes alone.</summary>
    public bool IsPolicyBack()
    {
        if (!IsPolicyOpen) return false;
        policyPage!.Close();
        return true;
    }
}
