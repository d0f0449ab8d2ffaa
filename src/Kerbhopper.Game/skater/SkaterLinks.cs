namespace Kerbhopper.Game;

/// <summary>The camera's modes as the skater reads them.</summary>
public enum SkaterCameraMode
{
    SKATE = 0,
    TABPARK = 1,
    TABTRICK = 2,
    TABTOP = 3,
    DESIGN = 4,
    GACHA = 5,
    BATTLEPAUSE = 6,
}

/// <summary>What the skater reads from the camera.</summary>
public interface ISkaterCamera
{
    SkaterCameraMode mode { get; }
}

/// <summary>The screen flow, the dialog, the header and the menu's EX button as the skater calls them.</summary>
public interface ISkaterScreens
{
    bool IsMenu();
    void OpenMenu();
    void ShowSkateUI(bool show);
    void SetSelector();
    bool IsDialogActive();
    void PutDialogYesNo(string text, Action actYes, Action actNo);
    void PutDialogOk(string text, Action actOk);
    void PutDialogLoading();
    void ShowHeader(bool show);
    void ResetHeaderInfo();
    /// <summary>Shows the EX total on the menu's EX button.</summary>
    void SetExOnBtn(int ex);
}

/// <summary>The skating controls and score display as the skater calls them.</summary>
public interface ISkateScreen
{
    void Init(Skater skater);
    void SetTrick(TrickInfo trickInfo, float score);
    void SetTrickNext(TrickInfo trickInfo);
    void PutScore(bool isSmooth, float bonus, float score);
    void RemoveScore();
    void PutAddEx(int num);
}

/// <summary>The bot brain on a bot's skater object.</summary>
public interface ISkaterBrain
{
    void Init(Skater skater);
    /// <summary>The brain's physics step, run before the riding step.</summary>
    void ToFixedUpdate();
    void SetAvatar(string strWear);
    void SetAvatarRandom();
}

/// <summary>The look and body model of a skater.</summary>
public interface ISkaterLook
{
    /// <summary>Prepares the body model.</summary>
    void SetSkater();
    void SetAllTex(Dictionary<string, int> textures);
}

/// <summary>The skater's link to the battle room: clip changes and the battle total go to the other players.</summary>
public interface ISkaterNetwork
{
    void SyncAnmation(string name, float time);
    void SendScore(float totalScore);
}

/// <summary>The battle ranking that re-sorts when a total changes.</summary>
public interface IBattleRanking
{
    void ReList();
}

/// <summary>A back-end layer that credits the EX earned in another player's park to its owner.</summary>
public interface IVisitReporter
{
    void Visit(int ex);
}

