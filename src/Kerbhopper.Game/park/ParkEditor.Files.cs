using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>What a park load left out: entries beyond the stock (by jib id), past the jib limit, or breaking the rules.</summary>
public sealed class ParkLoadReport
{
    public readonly List<int> NoStock = [];
    public int PastLimit;
    public int Bad;

    public bool LeftAnythingOut => NoStock.Count > 0 || PastLimit > 0 || Bad > 0;
}

public sealed partial class ParkEditor
{
    /// <summary>
    /// Replaces the own park by a park text (an import): what the old park took from the stock goes back, the new one
    /// is placed as the own park is (the stock and the jib limit leave out what they must), then saved. The history
    /// starts empty. Returns what was left out.
    /// </summary>
    public ParkLoadReport ImportPark(string parkText)
    {
        if (Db.gameMode != DB.GameMode.MYPARK) throw new InvalidOperationException("only the own park takes an imported park");
        SelectTransform = null;
        ClearPark();
        deployPark(parkText);
        var report = LastLoad;
        ReservePark();
        jibList.ResetAction();
        activateSnap(OnDesign);
        Log.Info($"ParkEditor: a park was imported ({jibList.GetJibsCount()} jibs; left out: {report.NoStock.Count} for the stock, {report.PastLimit} past the limit, {report.Bad} bad).");
        return report;
    }

    /// <summary>
    /// Takes the whole own park out, removed jibs too: the stock it took goes back and the deploy ids start over,
    /// so the next park is placed (and saved) in its own order, as a park loaded at the start is.
    /// </summary>
    private void ClearPark()
    {
        HidePark();
        foreach (var child in Transform.Children.ToList())
            if (child.SceneObject.Tag == Tags.Jib) SceneObject.Destroy(child.SceneObject);
        jibList.Jibs.Clear();
        jibList.idDepInc = 0;
        jibList.ResetAction();
    }
}
