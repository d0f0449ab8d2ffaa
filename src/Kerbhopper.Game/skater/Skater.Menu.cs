using Kerbhopper.Engine;
using St = Kerbhopper.Game.SkaterState.State;

namespace Kerbhopper.Game;

public partial class Skater
{
    /// <summary>Lies down on the board, or gets up again.</summary>
    public void Coffin(bool isStart)
    {
        if (skst == null) return;
        if (isStart) skst.ToState(skst.state is St.OLLIE or St.AIR ? St.COFFINJUMP : St.COFFIN);
        else skst.ToState(St.COFFINRETURN);
    }

    public void ToMenu()
    {
        var shell = World.TryGetService<ISkaterShell>(out var s) ? s : null;
        bool shielded = shell?.IsShielded ?? false;
        if (!shielded) shell?.ShowInterstitial();
        Rigi?.Stop();
        uiController?.OpenMenu();
        skst?.ToState(St.POSE);
        if (!IsGiftPaused(World.WallClock.LocalNow()) && !TheFirst && !shielded)
        {
            TheFirst = true;
            shell?.InitGiftPanel();
        }
    }

    /// <summary>No gift at the first menu on 3 July, nor on 4 July before 19:00 (device time).</summary>
    public static bool IsGiftPaused(DateTime now) => now.Month == 7 && (now.Day == 3 || (now.Day == 4 && now.Hour < 19));

    public void MenuToSkate()
    {
        skst?.ToState(St.IDLE);
        SetReceiver();
    }

    public void IdleOnMenu()
    {
        skst?.ToState(St.IDLE);
        Tra.Rotate(Vec3.Up, 40f, Space.Self);
        SetReceiver();
    }

    public void PoseOnMenu(bool returnRot)
    {
        if (returnRot) Tra.Rotate(Vec3.Up, -40f, Space.Self);
        skst?.ToState(St.POSE);
        SetReceiver();
    }

    /// <summary>The return button: back to a random point over the park, facing its origin.</summary>
    public void ToEntry()
    {
        Rigi?.Stop();
        Tra.Position = Db.GetRandomPosition();
        FaceParkOrigin();
    }

    public void ChangePark()
    {
        if (score != null) score.Sum = 0f;
        Stamina.ResetPark();
        skrun?.InitStepPlate();
        Tra.Position = Db.GetRandomPosition();
        skst?.ToState(St.AIR);
    }

    public void Warp(Vec3 topos) => Tra.Position = topos;

    /// <summary>Moves to the partner of <paramref name="fromPos"/> among the warp points (0↔1, 2↔3, …).</summary>
    public void SeekAndWarp(Vec3 fromPos)
    {
        var list = Db.WarpPositions;
        if (list.Count < 2)
        {
            AddForce(Vec3.Up * 30000f);
            return;
        }
        int i = list.IndexOf(fromPos);
        int to = i >= 0 && i % 2 == 1 ? i - 1 : i + 1;
        if (to >= list.Count) to = list.Count - 2; // the last point of an odd list pairs with the one before it
        Warp(list[to]);
    }
}
