using System.Globalization;
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;
using Kerbhopper.Recording;

namespace Kerbhopper.Game;

/// <summary>
/// How the replays, the run summary and the ghosts write numbers, times, dates, parks and refusals (their texts are
/// <see cref="GameText.Replay"/>).
/// </summary>
public static class ReplayText
{
    public static string Num(float v) => MathF.Round(v, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);
    public static string Dec(float v, int places = 2) => v.ToString("F" + places.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    /// <summary>Minutes and seconds: "1:05".</summary>
    public static string Clock(double seconds)
    {
        int s = (int)Math.Floor(Math.Max(0, seconds));
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>The park of a recording as the list names it.</summary>
    public static string ParkName(RecordingHeader h, Language lang) => h.ParkKind switch
    {
        ParkKind.Own => GameText.Replay.MyPark.In(lang),
        ParkKind.Battle => GameText.Replay.BattlePark.In(lang),
        ParkKind.Visited => string.Format(CultureInfo.InvariantCulture, GameText.Replay.ParkOf.In(lang), h.ParkLabel),
        _ => h.ParkLabel,
    };

    public static string KindName(RecordingKind k, Language lang) => k switch
    {
        RecordingKind.Battle => GameText.Replay.Battle.In(lang),
        RecordingKind.Ghost => GameText.Replay.Ghost.In(lang),
        _ => GameText.Replay.Ride.In(lang),
    };

    /// <summary>Why a recording cannot be played, for the player.</summary>
    public static string Refusal(RecordingProblem p, Language lang) => p.Kind == RecordingProblemKind.OtherVersion ? GameText.Replay.OtherVersion.In(lang) : GameText.Replay.Damaged.In(lang);

    /// <summary>The recording's date in the player's local time.</summary>
    public static string Date(RecordingHeader h, TimeZoneInfo zone) =>
        TimeZoneInfo.ConvertTime(h.RecordedAt, zone).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
}

