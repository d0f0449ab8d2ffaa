using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>
/// The start-up screen, shown while the game reaches its server before any park exists: the title, a line that
/// says what it waits for, and the OK dialog through which the start-up login tells of a failed connection, a
/// maintenance or a version too old. OK runs the dialog's action (quitting); Escape does the same, and quits
/// while nothing is asked. It is the world's dialog for as long as it lives.
/// </summary>
public sealed class BootScreen : Behaviour, IGameDialog
{
    public SceneObject? goDialog;
    public UIText? txQuestion, txStatus;
    public UIButton? btnOk;
    private Action? _actOk;
    private bool _wired;

    public bool IsDialogShown => goDialog != null && goDialog.ActiveSelf;
    public string Text => txQuestion?.Text ?? "";

    /// <summary>Makes this screen the world's dialog, so that the start-up login's messages reach the player.</summary>
    public void Register()
    {
        Wire();
        GameSeams.Of(World).Dialog = this;
    }

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        if (btnOk != null) btnOk.OnClick += PressOk;
    }

    public void PutDialogOk(string text, Action? actOk)
    {
        Wire();
        _actOk = actOk;
        if (txQuestion != null) txQuestion.Text = text;
        txStatus?.SceneObject.SetActive(false);
        goDialog?.SetActive(true);
    }

    private void PressOk()
    {
        goDialog?.SetActive(false);
        var a = _actOk;
        _actOk = null;
        a?.Invoke();
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        if (IsDialogShown) PressOk();
        else GameSeams.Of(World).AppQuit.Quit();
    }

    protected override void OnDestroy()
    {
        // the park's screens set their own dialog; until then nobody could press this one
        var seams = GameSeams.Of(World);
        if (ReferenceEquals(seams.Dialog, this)) seams.Dialog = new LoggingGameDialog();
    }
}
