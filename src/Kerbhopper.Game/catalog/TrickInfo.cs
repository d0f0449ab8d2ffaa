namespace Kerbhopper.Game;

/// <summary>One entry of the trick catalogue; immutable.</summary>
public sealed class TrickInfo
{
    /// <summary>Kind of trick. Air tricks are FLIP, GRAB, ONEFOOT and NOLLIE.</summary>
    public enum TrickType
    {
        FLIP = 0,
        GRAB = 1,
        ONEFOOT = 2,
        /// <summary>A flip popped from the nose.</summary>
        NOLLIE = 3,
        GRIND = 4,
        OTHER = 5,
    }

    public int ID { get; }
    /// <summary>Rarity 1..5.</summary>
    public int Star { get; }
    public TrickType Type { get; }
    /// <summary>Base score at level 1 without penalty.</summary>
    public int Score { get; }
    public string Name { get; }
    /// <summary>The animation the skater plays for it.</summary>
    public string MotionName { get; }

    public TrickInfo(int id, int star, TrickType type, int score, string name, string motionName)
    {
        ID = id;
        Star = star;
        Type = type;
        Score = score;
        Name = name;
        MotionName = motionName;
    }

    /// <summary>The trick's name in the running world's language (<see cref="Name"/> is the catalogue's own).</summary>
    public string ShownName => GameText.TrickNames.Of(this).Current;

    /// <summary>The shown name, with "Nollie" before it for a nollie trick, as the draw card and the odds list have it.</summary>
    public string ShownNameWithNollie => Type == TrickType.NOLLIE ? GameText.Tricks.Nollie.Format(ShownName) : ShownName;

    /// <summary>True for the kinds performed in the air (FLIP, GRAB, ONEFOOT, NOLLIE).</summary>
    public bool IsAir => Type is TrickType.FLIP or TrickType.GRAB or TrickType.ONEFOOT or TrickType.NOLLIE;

    /// <summary>The short label shown in the trick bar.</summary>
    public string GetTypeText() => Type switch
    {
        TrickType.GRAB => "G",
        TrickType.ONEFOOT => "O",
        TrickType.NOLLIE => "N",
        TrickType.GRIND => "GS",
        _ => "F",
    };

    public override string ToString() => $"{ID} {MotionName} ({Type}, {Score})";
}
