namespace Kerbhopper.Game;

/// <summary>One bot identity of a battle room: back-end user name, display name, wear, tricks and class.</summary>
public sealed class BotInfo
{
    public string UserName { get; set; }
    public string UserDisplayName { get; set; }
    public string StrWear { get; set; }
    public string StrTrick { get; set; }
    public string Class { get; set; }

    /// <summary>Built from five strings in field order; an empty class becomes "N".</summary>
    public BotInfo(string userName, string userDisplayName, string strWear, string strTrick, string @class)
    {
        UserName = userName;
        UserDisplayName = userDisplayName;
        StrWear = strWear;
        StrTrick = strTrick;
        Class = string.IsNullOrEmpty(@class) ? "N" : @class;
    }
}
