using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>
/// The battle's clocks, in game time: the fill-up wait before the battle (the master adds a bot or prepares
/// when it runs out) and the contest clock with its countdowns: "4" to "1", "GO!", 100 seconds of riding, the
/// red "3" to "1", "FINISH!", and the end three seconds later.
/// </summary>
public sealed class TimeManager : Behaviour
{
    public Action? ActBattleWait, ActBattleGo, ActOnFinish, ActEndFinish;
    public float startSec, nowSec, pauseSec;
    public int LastSec;
    public float LastSecFloat;
    public bool onTime;
    public float maxTime = 103.4f;
    public float battleInTime;
    public float maxOneWait = 10f;
    public SceneObject? goTimer;
    public UIText? txtLastSec, txtCountDown;

    private float Now => (float)Clock.Time;

    /// <summary>Restarts the fill-up wait (an entry on the master, or a new master).</summary>
    public void battleParkIn() => battleInTime = Now;

    public void StartTimer()
    {
        SetCountDown("3", Color.White);
        startSec = Now;
        battleInTime = 0f;
        onTime = true;
    }

    public void SetWideReso(float margin)
    {
        if (goTimer != null) goTimer.Transform.LocalPosition += new Vec3(margin, 0f, 0f);
    }

    protected override void Update()
    {
        if (!onTime)
        {
            if (battleInTime > 0f && Now - battleInTime > maxOneWait)
            {
                battleInTime = 0f;
                maxOneWait = Rand.Range(5f, 15f);
                ActBattleWait?.Invoke();
            }
            return;
        }
        nowSec = Now - startSec;
        LastSecFloat = maxTime - nowSec;
        LastSec = (int)MathF.Ceiling(LastSecFloat);
        if (LastSec >= 0 && txtLastSec != null) txtLastSec.Text = LastSec.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (LastSec >= 101)
        {
            SetCountDown((LastSec - 100).ToString(System.Globalization.CultureInfo.InvariantCulture), Color.White);
        }
        else if (LastSec == 100)
        {
            SetCountDown(GameText.Battle.Go.Current, Color.White);
            goTimer?.SetActive(true);
            ActBattleGo?.Invoke();
        }
        else if (LastSec == 99)
        {
            if (txtCountDown != null) { txtCountDown.Text = ""; txtCountDown.SceneObject.SetActive(false); }
        }
        else if (LastSec is >= 1 and <= 3)
        {
            if (LastSecFloat < 2.7f) SetCountDown(LastSecFloat > 1.8f ? "3" : LastSecFloat > 0.9f ? "2" : "1", Color.Red);
        }
        else if (LastSec == 0)
        {
            SetCountDown(GameText.Battle.Finish.Current, Color.White);
            ActOnFinish?.Invoke();
        }
        else if (LastSec <= -3)
        {
            onTime = false;
            txtCountDown?.SceneObject.SetActive(false);
            goTimer?.SetActive(false);
            ActEndFinish?.Invoke();
        }
    }

    /// <summary>The countdown text as shown now.</summary>
    public string CountDownText => txtCountDown != null && txtCountDown.SceneObject.ActiveSelf ? txtCountDown.Text : "";

    private void SetCountDown(string text, Color color)
    {
        if (txtCountDown == null) return;
        txtCountDown.Text = text;
        txtCountDown.Color = color;
        txtCountDown.SceneObject.SetActive(true);
    }
}
