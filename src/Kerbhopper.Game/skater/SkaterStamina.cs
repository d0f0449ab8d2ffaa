using Kerbhopper.Engine;
using St = Kerbhopper.Game.SkaterState.State;

namespace Kerbhopper.Game;

/// <summary>
/// The stamina and EX economy of the player's own skater in a park (not in battles): once a second of physics
/// steps it checks the record's recovery time, and recovers stamina while the menu is open or turns the score
/// of the last checks into EX while riding; when the stamina has run out it offers the recovery for X.
/// The skater keeps one and forwards its fields under their old names.
/// </summary>
public sealed class SkaterStamina
{
    /// <summary>Physics steps between two checks (one a second).</summary>
    public const int CheckSpan = 50;
    /// <summary>The X a recovery from the out-of-stamina stop costs.</summary>
    public const int RecoveryCost = 5;

    private readonly Skater _sk;

    /// <summary>A copy of the record's <see cref="DB.StartRecover"/> at the last check.</summary>
    public DateTime staTime;
    /// <summary>What was left of the wait at the last check.</summary>
    public TimeSpan staLastTime;
    /// <summary>Physics steps since the last check.</summary>
    public int cntCheckSpan;
    /// <summary>Passed EX checks since the score was last turned into EX.</summary>
    public int consumptionStaminaOnePark;

    internal SkaterStamina(Skater skater) => _sk = skater;

    internal SkaterStamina CopyFor(Skater skater) => new(skater)
    {
        staTime = staTime,
        staLastTime = staLastTime,
        cntCheckSpan = cntCheckSpan,
        consumptionStaminaOnePark = consumptionStaminaOnePark,
    };

    private DB Db => DB.Of(_sk.World);
    private World World => _sk.World;

    /// <summary>True once every <see cref="CheckSpan"/> calls.</summary>
    public bool CountCheck()
    {
        if (cntCheckSpan >= CheckSpan) { cntCheckSpan = 0; return true; }
        cntCheckSpan++;
        return false;
    }

    /// <summary>In the menu: one stamina point once a minute has passed since the last change.</summary>
    public void RecoverInMenu()
    {
        staTime = Db.StartRecover;
        staLastTime = staTime.AddMinutes(1) - World.WallClock.LocalNow();
        if (staLastTime.Minutes <= 0 && staLastTime.Seconds <= 0)
        {
            Db.FluctStamina(1);
            _sk.uiController?.ResetHeaderInfo();
        }
    }

    /// <summary>Riding: every second passed check turns the score into EX (and a visit's EX for the park's owner).</summary>
    public void ConvertScore()
    {
        staTime = Db.StartRecover;
        staLastTime = staTime.AddSeconds(6) - World.WallClock.LocalNow();
        if (staLastTime.Seconds > 0) return;
        consumptionStaminaOnePark++;
        if (consumptionStaminaOnePark < 2) return;
        var score = _sk.score;
        int ex = Db.AddEx(score?.Sum ?? 0f);
        if (ex >= 1)
        {
            _sk.uiController?.SetExOnBtn(Db.CurrentEx);
            _sk.skeui?.PutAddEx(ex);
            if (Db.gameMode == DB.GameMode.OTHERPARK)
            {
                Log.Info("visit");
                (Db.connect as IVisitReporter)?.Visit(ex);
            }
            World.Prefs.SetInt("Ex", Db.CurrentEx);
            _sk.OnExConverted(ex);
        }
        consumptionStaminaOnePark = 0;
        if (score != null) score.Sum = 0f;
    }

    /// <summary>A new park: the checks toward EX start again.</summary>
    public void ResetPark() => consumptionStaminaOnePark = 0;


    /// <summary>The out-of-stamina stop: recover for 5 X, or go back to the menu.</summary>
    public void OutOfStamina()
    {
        var ui = _sk.uiController!;
        if (Db.GetTotalX() >= RecoveryCost)
        {
            ui.PutDialogYesNo(GameText.Skate.OutOfStaminaQuestion.Current,
                () =>
                {
                    ui.PutDialogLoading();
                    Db.PayX(RecoveryCost, true, () =>
                    {
                        _sk.skst?.ToState(St.IDLE);
                        Db.FluctStamina(100);
                        ui.ShowHeader(false);
                        ui.ShowSkateUI(true);
                        ui.PutDialogOk(GameText.Common.StaminaRecovered.Current, () => { });
                    }, () => ui.PutDialogOk(GameText.Skate.RefillFailedToMenu.Current, _sk.ToMenu));
                },
                _sk.ToMenu);
            ui.ShowHeader(true);
        }
        else ui.PutDialogOk(GameText.Skate.OutOfStaminaToMenu.Current, _sk.ToMenu);
    }
}
