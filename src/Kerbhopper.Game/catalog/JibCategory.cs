namespace Kerbhopper.Game;

/// <summary>
/// What kind of jib a catalogue entry is. Every question the game asks about a jib's kind (how it is drawn,
/// which editor handles it gets, what it costs to copy, what a bot makes of it) is answered from these flags on
/// its catalogue entry, never from its id.
/// </summary>
[Flags]
public enum JibCategory
{
    None = 0,
    /// <summary>Built of parts (ids from 500); turns about the vertical only and switches its own colliders.</summary>
    Section = 1 << 0,
    /// <summary>Bought with coins one piece at a time; never copied.</summary>
    Limited = 1 << 1,
    /// <summary>The warp gate, placed in linked pairs; bought, never in stock, never copied.</summary>
    Warp = 1 << 2,
    /// <summary>Drawn on the "Glow" layer, so the bloom lights it.</summary>
    Glowing = 1 << 3,
    /// <summary>The editor offers the scale handles.</summary>
    Scalable = 1 << 4,
    /// <summary>Scaled by one factor on all axes (curved pieces and sections).</summary>
    UniformScale = 1 << 5,
    /// <summary>The editor offers the rotate handles.</summary>
    Rotatable = 1 << 6,
    /// <summary>A ramp a bot rides up to jump.</summary>
    BotRamp = 1 << 7,
    /// <summary>One rail ("col") a bot grinds.</summary>
    Rail = 1 << 8,
    /// <summary>Two rails side by side ("col", "col (1)") a bot grinds.</summary>
    DoubleRail = 1 << 9,
    /// <summary>A ramp, kicker or quarter pipe rising toward its +z end: the editor shows where a jump off it lands.</summary>
    Launcher = 1 << 10,
}
