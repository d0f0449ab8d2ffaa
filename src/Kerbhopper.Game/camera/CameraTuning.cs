namespace Kerbhopper.Game;

/// <summary>
/// How the camera moves: the chase camera behind the skater (a height in metres above the skater's centre and a
/// downward tilt in degrees, each eased toward a band by a step every physics step), the drags, and the park editor's
/// zoom. Lengths in metres, angles in degrees, rates per second, shares of the way per physics step.
/// </summary>
public sealed record CameraTuning
{
    public static CameraTuning Default { get; } = new();

    // ---- the chase camera ----
    /// <summary>Share of the way the camera turns to its target every step.</summary>
    public float Follow { get; init; } = 0.05f;
    /// <summary>In the air: the tilt eases toward the controller's air tilt by this step while more than 1° off…</summary>
    public float AirTiltStep { get; init; } = 0.5f;
    /// <summary>…and the height toward this band by this step.</summary>
    public float AirHeightLow { get; init; } = 1.2f;
    public float AirHeightHigh { get; init; } = 1.22f;
    public float AirHeightStep { get; init; } = 0.01f;
    /// <summary>On a rail or an edge: the height and tilt bands and their steps.</summary>
    public float RailHeightLow { get; init; } = 1.98f;
    public float RailHeightHigh { get; init; } = 2f;
    public float RailHeightStep { get; init; } = 0.02f;
    public float RailTiltLow { get; init; } = 20f;
    public float RailTiltHigh { get; init; } = 21f;
    public float RailTiltStep { get; init; } = 0.4f;
    /// <summary>High above the coming ground (m): the camera rises toward <see cref="HighHeight"/> and tilts into its band.</summary>
    public float HighAbove { get; init; } = 1.5f;
    public float HighHeight { get; init; } = 2.5f;
    /// <summary>How the climb to the high height is shaped: the span it is spread over, the least climb per step, the share.</summary>
    public float HighClimbSpan { get; init; } = 1.8f;
    public float HighClimbMin { get; init; } = 0.02f;
    public float HighClimbShare { get; init; } = 0.1f;
    public float HighTiltLow { get; init; } = 24f;
    public float HighTiltHigh { get; init; } = 25f;
    public float HighTiltStep { get; init; } = 0.25f;
    /// <summary>On the ground: the height comes down to <see cref="GroundHeight"/> by this step; the tilt is <see cref="GroundTilt"/>.</summary>
    public float GroundHeight { get; init; } = 0.8f;
    public float GroundHeightStep { get; init; } = 0.1f;
    public float GroundTilt { get; init; } = 3f;
    /// <summary>Slower than this the camera looks along the board instead of along the motion, m/s.</summary>
    public float HeadingFromSpeed { get; init; } = 0.1f;
    /// <summary>On a rail the camera moves out to the side up to this (m) at this rate (m/s), and back at <see cref="RailSideBack"/>.</summary>
    public float RailSideMax { get; init; } = 0.5f;
    public float RailSideRate { get; init; } = 0.5f;
    public float RailSideBack { get; init; } = 0.25f;
    /// <summary>The locator shot (a tunnel or a steep ramp): the share of the way per step, the inertia it leaves, the pitch that calls it (degrees) below this height (m).</summary>
    public float LocatorShare { get; init; } = 0.2f;
    public float LocatorInertia { get; init; } = 0.1f;
    public float LocatorPitchFrom { get; init; } = 30f;
    public float LocatorPitchTo { get; init; } = 90f;
    public float LocatorBelow { get; init; } = 0.5f;
    /// <summary>A board tilted more than this (the rotation's x) still counts as in the tunnel.</summary>
    public float TunnelTilt { get; init; } = 0.05f;

    // ---- keeping the skater in sight ----
    /// <summary>The camera keeps a clear line to this height above the board (the head), m.</summary>
    public float SightHeight { get; init; } = 1.5f;
    /// <summary>The sphere swept along that line (wider than the near plane's corners), m.</summary>
    public float SightRadius { get; init; } = 0.3f;
    /// <summary>The camera never comes closer to the head than this, m.</summary>
    public float SightNearest { get; init; } = 0.35f;
    /// <summary>Once the way is clear the camera moves back out by this share of what is left every step, at least <see cref="SightEaseOutLeast"/> m.</summary>
    public float SightEaseOut { get; init; } = 0.06f;
    public float SightEaseOutLeast { get; init; } = 0.01f;
    /// <summary>The chase camera looks down at most this steeply, and up at most this steeply, degrees (it never tips over).</summary>
    public float PitchDownMost { get; init; } = 60f;
    public float PitchUpMost { get; init; } = 30f;

    // ---- the drags ----
    /// <summary>Pixels of drag (on a 1920-wide screen) per degree of orbit while skating, and per degree of turn in the menus.</summary>
    public float OrbitDragPixels { get; init; } = 20f;
    public float MenuTurnPixels { get; init; } = 5f;

    // ---- the trick draw ----
    /// <summary>How fast the camera circles the skater while the draw comes in, degrees per second.</summary>
    public float DrawCircleSpeed { get; init; } = 50f;

    // ---- the wardrobe's deck and shoes ----
    /// <summary>
    /// The deck and the shoes are seen from the skater's toe side, turned this far toward the nose (degrees), this
    /// far from the board and this high, m; the view aims this far to the camera's right of the board, so that the
    /// board stands in the open left of the screen beside the lists.
    /// </summary>
    public float DeckViewTurn { get; init; } = 35f;
    public float DeckViewDistance { get; init; } = 2.3f;
    public float DeckViewHeight { get; init; } = 1.1f;
    public float DeckViewAside { get; init; } = 0.75f;

    // ---- park editing ----
    /// <summary>Ground the view line meets no nearer than this is taken this far ahead, m; placing steps right at most this many times.</summary>
    public float FrontFallback { get; init; } = 30f;
    public int FrontMaxSteps { get; init; } = 100;
    /// <summary>The editing camera starts this high above the menu locator, then this far beyond the park's half extent.</summary>
    public float DesignStartHeight { get; init; } = 20f;
    public float DesignMargin { get; init; } = 50f;
    /// <summary>A pinch zooms in while the front is farther than <see cref="ZoomNearest"/> and out while nearer than <see cref="ZoomFarthest"/>.</summary>
    public float ZoomNearest { get; init; } = 4f;
    public float ZoomFarthest { get; init; } = 300f;
    /// <summary>The zoom moves (pixels ÷ this) × (distance ÷ <see cref="ZoomDistanceDivisor"/>) metres.</summary>
    public float ZoomPixelDivisor { get; init; } = 10f;
    public float ZoomDistanceDivisor { get; init; } = 100f;
    /// <summary>Frames after a pinch in which a pan does nothing.</summary>
    public int PanPauseAfterPinch { get; init; } = 20;
    /// <summary>The automatic zoom aims within this of the wanted distance, moving this far a frame and stopping within <see cref="AutoZoomStop"/>, m.</summary>
    public float AutoZoomBand { get; init; } = 20f;
    public float AutoZoomStep { get; init; } = 7f;
    public float AutoZoomStop { get; init; } = 5f;
    /// <summary>Before a jib is placed the camera is at least this high (m) and pitched at least this much (degrees).</summary>
    public float PlaceMinHeight { get; init; } = 3f;
    public float PlaceMinPitch { get; init; } = 30f;
    /// <summary>The shadows of park editing reach this many times the distance to the ground in view.</summary>
    public float DesignShadowPerDistance { get; init; } = 1.6f;
}
