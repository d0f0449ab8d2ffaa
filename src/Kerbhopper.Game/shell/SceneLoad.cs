using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>
/// The launcher's loader: once enabled it loads the solo park in the background and moves the bar by one
/// percent a frame toward the load's progress (all the way once the load is ready), then lets the park in.
/// </summary>
public sealed class SceneLoad : Behaviour
{
    /// <summary>The build index of the solo park scene.</summary>
    public const int ParkSceneIndex = 1;

    public UISlider? slider;
    /// <summary>The percentage label beside the bar, when there is one.</summary>
    public UIText? label;
    public int currentProgress;
    public int targetProgress;
    private SceneLoadOperation? _op;

    public SceneLoadOperation? Operation => _op;

    protected override void OnEnable()
    {
        if (_op != null) return;
        currentProgress = 0;
        targetProgress = 0;
        Show();
        DB.Of(World).gameMode = DB.GameMode.MYPARK;
        _op = SceneManager.LoadSceneAsync(ParkSceneIndex);
        if (_op != null) _op.AllowSceneActivation = false;
    }

    protected override void Update()
    {
        if (_op == null) return;
        targetProgress = _op.Progress < SceneLoadOperation.Prepared ? (int)(_op.Progress * 100f) : 100;
        if (currentProgress < targetProgress)
        {
            currentProgress++;
            Show();
        }
        if (currentProgress >= 100) _op.AllowSceneActivation = true;
    }

    private void Show()
    {
        slider?.SetValueWithoutNotify(currentProgress / 100f);
        if (label != null) label.Text = currentProgress + "%";
    }
}
