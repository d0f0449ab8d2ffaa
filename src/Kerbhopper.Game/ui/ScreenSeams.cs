using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// What the skating controls ask of the player's skater and read from it. The riding skater implements it;
/// the names are the skater's own calls.
/// </summary>
public interface ISkaterControls
{
    /// <summary>Movement stick, written every physics step.</summary>
    Vec2 VecPush { get; set; }
    /// <summary>Trick stick, written while an ollie is charged.</summary>
    Vec2 VecOllie { get; set; }
    /// <summary>The ollie charge; positive while an ollie is being charged.</summary>
    float TimeOllieBtn { get; }

    /// <summary>Presses the ollie button; with no trick the air queue decides.</summary>
    void OllieBtnDown(TrickInfo? trick = null);
    void OllieBtnUp();
    /// <summary>Back to the park's entry point.</summary>
    void ToEntry();
    /// <summary>Lies down on the board (true) or gets up again (false).</summary>
    void Coffin(bool isStart);
    void SpinRight();
    void SpinBack();
    void SpinBackRight();
    void RunStart();
    void RunEnd();
    /// <summary>Running on foot now.</summary>
    bool OnRun { get; }
    /// <summary>Lying on the board now (states COFFIN and COFFINJUMP).</summary>
    bool IsCoffin { get; }
    /// <summary>On a rail now (grind type not NONE).</summary>
    bool IsGrinding { get; }
    /// <summary>Fallen over now (state FALLOVER).</summary>
    bool IsFallOver { get; }
}

/// <summary>How the skater is posed in the park.</summary>
public enum SkaterPhase { Other, Crouch, Ollie, Landing }

/// <summary>
/// What the screens ask of the player's skater beyond the controls: the menu action and poses, the trick
/// previews, the draw performance and the scene moves.
/// </summary>
public interface IMenuSkater : ISkaterControls
{
    /// <summary>The skater's menu action (the menu button): it opens the main menu through the screen controller.</summary>
    void MenuAction();
    /// <summary>From the menu to skating: idle state, controls attached.</summary>
    void ToSkate();
    /// <summary>Poses for the menu; with a turn angle it also turns about the vertical axis.</summary>
    void IdleOnMenu(float turnDegrees);
    void StopSounds();
    /// <summary>Zero linear and angular velocity; false when the skater was already still.</summary>
    bool StopMotion();
    /// <summary>State TIRED (out of stamina).</summary>
    bool IsTired { get; }
    /// <summary>Riding switch (horizontal scale −1).</summary>
    bool IsSwitchStance { get; }
    void SwitchBack();
    void ShowTrick(string motionName, bool isNollie);
    void ShowTrickGrind(string motionName);
    Vec3 Position { get; set; }
    /// <summary>The park changed: move into it.</summary>
    void ChangePark();
    /// <summary>The draw sound on or off.</summary>
    void GachaSound(bool on);
    /// <summary>Where the draw performance stands, and how far the clip of that phase has played (0..1).</summary>
    SkaterPhase Phase { get; }
    float PhaseClipTime { get; }
    /// <summary>The state machine's trick name, then the ollie with the trick (the draw's tap).</summary>
    void Ollie(TrickInfo trick);
    /// <summary>The draw effects by star count (more than 2 stars shows them).</summary>
    void SetGachaEffects(int stars);
    /// <summary>Stops or resumes the state machine (face capture).</summary>
    void PauseStateMachine(bool pause);
    int PersonType { get; }
}

/// <summary>The camera positions the screens ask for.</summary>
public interface IScreenCamera
{
    void ToSkate();
    void ToMenu();
    void ToTrickList();
    void ToGacha();
    void ToParkList();
    void ToFaceCapture(int personType);
    /// <summary>In the draw mode (GACHA).</summary>
    bool IsGacha { get; }
    /// <summary>In the park editor's design mode.</summary>
    bool IsDesign { get; }
    /// <summary>Seconds left of the camera's move into the draw shot.</summary>
    float OnGachaEnterSec { get; }
}

/// <summary>The park and its bots as the screens change them.</summary>
public interface IScreenScene
{
    List<Vec3> GetAllWarps();
    void ChangePark();
    void HidePark();
    void AppearPark();
    /// <summary>Places this many bot skaters in the running park.</summary>
    void PutBot(int count);
    void PauseBots(bool pause);
    /// <summary>Loads a scene by name (the launch scene).</summary>
    void LoadScene(string name);
    /// <summary>Starts a practice battle against this many bots in the park in play.</summary>
    void StartPractice(int bots) { }
}
