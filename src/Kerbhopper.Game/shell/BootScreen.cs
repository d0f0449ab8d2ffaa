using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>
/// The start-up screen, shown while the game reaches its server before any park exists: the title, a line that
/// says what it waits for, and the OK dialog through which the start-up login tells of a failed connection, a
/// maintenance or a version too old. OK runs the dialog's action (quitting); Escape does the same, and quits
/// while nothing is asked. A failed connection may also offer a second choice (playing offline), on a button beside
/// OK. It is the world's dialog for as long as it lives.
/// </summary>
public sealed class BootScreen : Behaviour, IGameDialog
{
    public SceneObject? goDialog;
    public UIText? txQuestion, txStatus;
    public UIButton? btnOk, btnOther;
    /// <summary>Where OK stands alone and where it stands beside the second choice.</summary>
    public Vec2 okAlone, okBeside;
    private Action? _actOk, _actOther;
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
        if (btnOther != null) btnOther.OnClick += PressOther;
    }

    public void PutDialogOk(string text, Action? actOk) => Show(text, actOk, null, null);

    public void PutDialogOkOr(string text, Action? actOk, LocalText otherLabel, Action actOther) =>
        Show(text, actOk, otherLabel, actOther);

    private void Show(string text, Action? actOk, LocalText? otherLabel, Action? actOther)
    {
        Wire();
        _actOk = actOk;
        _actOther = actOther;
        if (txQuestion != null) txQuestion.Text = text;
        txStatus?.SceneObject.SetActive(false);
        if (btnOther != null)
        {
            btnOther.SceneObject.SetActive(otherLabel != null);
            if (otherLabel != null && btnOther.GetComponentInChildren<UIText>(true) is { } label) LangText.Set(label, otherLabel);
        }
        if (btnOk != null) btnOk.Rect.AnchoredPosition = otherLabel != null ? okBeside : okAlone;
        goDialog?.SetActive(true);
    }

    private void PressOk() => Close(_actOk);
    private void PressOther() => Close(_actOther);

    private void Close(Action? chosen)
    {
        goDialog?.SetActive(false);
        _actOk = _actOther = null;
        chosen?.Invoke();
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
