/*
 * Shows one trick as a row and lets a tap switch it on or off. SetInfo turns a signed count into
 * the row's state: the sign decides on or off, and the size less one becomes the bonus in steps of
 * ten per cent. It also stores the score and bonus that SetMinus works from, so it has to run
 * first. Taps change only the on state and its look, then tell the owner through the two
 * callbacks.
 */
using System.Globalization;
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>One row of the trick list and of the draw results: type, stars, name, score with the level bonus.</summary>
public sealed class UITrickBar : Behaviour
{
    public const string TemplatePath = "Prefab/ui/TrickBar";

    public int TrickId;
    public Action? ActivateAction;
    public Action? DeactivateAction;
    public int addPerCount;
    public int score;
    public Color colorAdd = GameStyle.ColorAdd;
    public Color colorMinus = GameStyle.ColorMinus;
    public SceneObject? goTutaOn, goTutaOff;
    public UIText? txIconType, txStar, txTrickName, txScoreAdd, txScore;
    public UIButton? button;
    /// <summary>Active now (owned count positive).</summary>
    public bool IsOn { get; private set; }
    private bool _wired;

    protected override void Awake() => Wire();

    /// <summary>
    /// The flag keeps Tap subscribed once; a second subscription would flip the row twice per tap.
    /// </summary>
    private void Wire()
    {
        if (_wired || button == null) return;
        _wired = true;
        button.OnClick += Tap;
    }

    /// <summary>
    /// The least is one star, even for 0; 3 gives "★ ★ ★".
    /// </summary>
    public static string Stars(int star)
    {
        var s = "★";
        for (int i = 1; i < star; i++) s += " ★";
        return s;
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// For example, n = -3 gives a row that is off with addPerCount 2, so +20%.
    /// </summary>
    public void SetInfo(int n, TrickInfo ti)
    {
        SetOn(n > 0);
        if (txIconType != null) txIconType.Text = ti.GetTypeText();
        if (txStar != null) txStar.Text = Stars(ti.Star);
        if (txTrickName != null) txTrickName.Text = ti.ShownName;
        int c = Math.Abs(n);
        addPerCount = c - 1;
        TrickId = ti.ID;
        score = ti.Score;
        // Reads score, so it must follow the assignment above.
        ShowBonus(addPerCount);
    }

    private void SetOn(bool on)
    {
        IsOn = on;
        goTutaOn?.SetActive(on);
        goTutaOff?.SetActive(!on);
        if (txTrickName != null) txTrickName.Color = on ? Color.White.WithAlpha(1f) : Color.White.WithAlpha(0.5f);
    }

    /// <summary>The score texts for a bonus of v tens of per cent (negative: a penalty).</summary>
    private void ShowBonus(int v)
    {
        if (txScoreAdd != null)
        {
            // The last zero is literal text: v = 2 with score 150 reads "150 +20%".
            if (v > 0) { txScoreAdd.Text = Num(score) + " +" + Num(v) + "0%"; txScoreAdd.Color = colorAdd; }
            else if (v == 0) txScoreAdd.Text = "";
            else { txScoreAdd.Text = Num(score) + " " + Num(v) + "0%"; txScoreAdd.Color = colorMinus; }
        }
        // Decimal keeps halves exact, and they go to the even number: score 15 with v = 1 is 16.5,
        // shown as 16.
        if (txScore != null) txScore.Text = Num((int)Math.Round((v * 0.1m + 1m) * score, MidpointRounding.ToEven));
    }

    /// <summary>
    /// The stored bonus stays unchanged, so repeated calls don't add up. With addPerCount 1, a
    /// minus of 3 shows -20%; an inactive row ignores it.
    /// </summary>
    public void SetMinus(int minus)
    {
        if (!IsOn)
        {
            if (addPerCount > 0) ShowBonus(addPerCount);
            else ShowBonus(0);
            return;
        }
        ShowBonus(addPerCount - minus);
    }

    public void HideTuta()
    {
        goTutaOn?.SetActive(false);
        goTutaOff?.SetActive(false);
    }

    /// <summary>A tap: an active row turns off when the trick may be switched off; an inactive row turns on.</summary>
    public void Tap()
    {
        if (IsOn)
        {
            // A refusal leaves the row on, yet the callback still runs; IsOn tells it the outcome.
            if (DB.Of(World).dbTrick.IsCanTrickDeactive(TrickId)) SetOn(false);
            DeactivateAction?.Invoke();
        }
        else
        {
            SetOn(true);
            ActivateAction?.Invoke();
        }
    }
}
