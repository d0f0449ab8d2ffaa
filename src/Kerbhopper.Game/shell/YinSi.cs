using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// The privacy-consent scene. It starts the ad bridge's set-up, and passes on to the launcher once the player
/// has agreed (at once when the agreement was given on an earlier start). Refusing quits through the bridge.
/// </summary>
public sealed class YinSi : Behaviour
{
    /// <summary>The preference key set to 1 once the player has agreed.</summary>
    public const string ConsentKey = "YinSi";
    public const string LauncherScene = "splansh";
    /// <summary>Seconds between agreeing and the launcher.</summary>
    public const float DelayToLauncher = 2f;

    public bool Accepted { get; private set; }

    protected override void Start()
    {
        AdBridge.Of(World).Init();
        if (World.Prefs.GetInt(ConsentKey, 0) == 1) Accept();
    }

    /// <summary>The consent panel: the object's second child.</summary>
    private SceneObject? Panel => Transform.ChildCount > 1 ? Transform.GetChild(1).SceneObject : null;

    public void Accept()
    {
        if (Accepted) return;
        Accepted = true;
        Panel?.SetActive(false);
        World.Prefs.SetInt(ConsentKey, 1);
        Invoke(nameof(ToLauncher), DelayToLauncher);
    }

    public void Refuse() => AdBridge.Of(World).Quit();

    private void ToLauncher() => SceneManager.LoadScene(LauncherScene);
}
