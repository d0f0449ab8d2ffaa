namespace Kerbhopper.Game;

/// <summary>One visit another player paid to the player's park.</summary>
public sealed class VisitorInfo
{
    public string VisitorName { get; set; }
    public string VisitorDisplayName { get; set; }
    public string VisitorWear { get; set; }
    public string VisitorTrick { get; set; }
    public int Ex { get; set; }
    /// <summary>When the visit was last updated, as date-time text.</summary>
    public string VisitTime { get; set; }
    /// <summary>The visitor has released a park of their own.</summary>
    public bool IsOpen { get; set; }

    public VisitorInfo(string visitorName, string visitorDisplayName, string visitorWear, string visitorTrick,
        int ex, string visitTime, bool isOpen)
    {
        VisitorName = visitorName;
        VisitorDisplayName = visitorDisplayName;
        VisitorWear = visitorWear;
        VisitorTrick = visitorTrick;
        Ex = ex;
        VisitTime = visitTime;
        IsOpen = isOpen;
    }
}
