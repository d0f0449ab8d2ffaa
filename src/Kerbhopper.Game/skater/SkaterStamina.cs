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

    /// <summary>A copy of the record's <see cref="DB.StartRecover"/> (game seconds) at the last check.</summary>
    public double staTime;
    /// <summary>What was left of the wait at the last check (negative once it has passed).</summary>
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

    /// <summary>
    /// The game seconds left of a wait of <paramref name="seconds"/> from the last stamina change (negative once it
    /// has passed), compared as a whole, never by its seconds or minutes part.
    /// </summary>
    private double SecondsLeft(double seconds)
    {
        staTime = Db.StartRecover;
        double left = staTime + seconds - World.Clock.Time;
        staLastTime = Math.Abs(left) < 1e9 ? TimeSpan.FromSeconds(left) : left < 0 ? TimeSpan.MinValue : TimeSpan.MaxValue;
        return left;
    }

    /// <summary>In the menu: one stamina point once a minute of game time has passed since the last change.</summary>
    public void RecoverInMenu()
    {
        if (SecondsLeft(GameRules.StaminaRecoverySeconds) <= 0)
        {
            Db.FluctStamina(1);
            _sk.uiController?.ResetHeaderInfo();
        }
    }

    /// <summary>
    /// Riding: every second passed check turns the score into EX (and a visit's EX for the park's owner); checks pass
    /// from 6 s of game time after the last stamina change on.
    /// </summary>
    public void ConvertScore()
    {
        if (SecondsLeft(GameRules.ExConversionPauseSeconds) > 0) return;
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
