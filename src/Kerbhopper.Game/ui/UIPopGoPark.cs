using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>
/// The preview of another player (name, skater look, park picture) that takes the player to that player's park,
/// or back home from there. Opened by the other-parks list and the visitors list.
/// </summary>
public sealed class UIPopGoPark : Behaviour
{
    public const float PoseDelay = 0.01f;
    /// <summary>The preview skater's turn about the vertical from facing the camera with its board's nose.</summary>
    public const float PreviewTurn = -65f;

    public UIController? uiController;
    /// <summary>Run when the player leaves for a park; set by the list that opened the preview.</summary>
    public Action? ActChangePark;
    public string CurrentStrWear = "", CurrentStrTrick = "";
    public SceneObject? goPop;
    public UIText? txName;
    public UIRect? rectTxPark;
    public UIImageWidget? imgPark;
    public SkaterEdit? skaterEdit;
    /// <summary>Makes the preview skater on first use (scene content); none leaves the preview without a figure.</summary>
    public Func<SkaterEdit?>? makePreviewSkater;
    /// <summary>Where the preview skater's feet are, relative to the main camera: along its right, up and forward axes.</summary>
    public Vec3 previewOffset = new(-2.3f, -0.9f, 3.2f);
    public UIButton? btnGoPark, btnClose;
    public SceneObject? goNotOpen;
    public string currentUserName = "";

    private bool _wired, _previewed, _wideDone;

    private DB Db => DB.Of(World);
    private UIDialog? Dialog => uiController?.dialog;
    private Connect? Conn => DB.Of(World).connect as Connect;

    public static string MyParkText => GameText.Parks.MyPark.Current;
    public static string GoHomeQuestion => GameText.Parks.GoHomeQuestion.Current;

    protected override void Start() => Wire();

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        if (btnGoPark != null) btnGoPark.OnClick += GoPark;
        if (btnClose != null) btnClose.OnClick += ToPopClose;
    }

    /// <summary>On wide screens the pop-up moves left with the other-parks screen it covers.</summary>
    protected override void Update()
    {
        if (_wideDone) return;
        _wideDone = true;
        if (Db.IsWide && goPop != null) UIRect.Of(goPop).AnchoredPosition += new Vec2(-Db.WideMargin, 0);
    }

    public bool IsPop() => goPop != null && goPop.ActiveSelf;

    public void ToPopClose()
    {
        goPop?.SetActive(false);
        skaterEdit?.SceneObject.SetActive(false);
    }

    /// <summary>Previews a player; with isOpen their park picture (the given one, else downloaded) and the go button.</summary>
    public void ShowPopup(bool isOpen, string uname, string dname, string wear, string trick, PictureSprite? sprite)
    {
        Wire();
        PrepareSkater();
        if (_previewed && uname == currentUserName)
        {
            goPop?.SetActive(true);
            ShowSkater();
            return;
        }
        _previewed = true;
        imgPark?.Clear();
        currentUserName = uname;
        if (txName != null) txName.Text = dname;
        CurrentStrWear = wear;
        CurrentStrTrick = trick;
        Dress(wear);
        if (rectTxPark != null && txName != null)
            rectTxPark.AnchoredPosition = new Vec2(txName.PreferredWidth + 50f, rectTxPark.AnchoredPosition.Y);
        if (isOpen)
        {
            if (sprite != null) imgPark?.SetSprite(sprite);
            else Conn?.GetParkImage(imgPark, uname);
        }
        rectTxPark?.SceneObject.SetActive(isOpen);
        btnGoPark?.SceneObject.SetActive(isOpen);
        goNotOpen?.SetActive(!isOpen);
        goPop?.SetActive(true);
        ShowSkater();
    }

    private void PrepareSkater()
    {
        if (skaterEdit != null || makePreviewSkater == null) return;
        skaterEdit = makePreviewSkater();
        skaterEdit?.SetSkater();
        skaterEdit?.SceneObject.SetActive(false);
    }

    /// <summary>Dresses the preview from another player's wear string; one that does not read shows the default look.</summary>
    private void Dress(string wear)
    {
        if (skaterEdit == null) return;
        try { skaterEdit.SetAllTex(Db.GetHashByStrWear(wear)); }
        catch (Exception e) when (e is FormatException or OverflowException or IndexOutOfRangeException or ArgumentException)
        {
            Log.Warning("UIPopGoPark: the wear \"" + wear + "\" is unreadable; the default look is shown.");
            skaterEdit.SetAllTex(Db.GetHashByStrWear(DB.DefaultStrWear));
        }
    }

    /// <summary>The preview skater stands in the left of the view, facing the camera, and takes its pose a moment later.</summary>
    private void ShowSkater()
    {
        if (skaterEdit == null) return;
        var cam = Camera.Main?.Transform;
        var t = skaterEdit.Transform;
        if (cam != null)
        {
            t.Position = cam.Position + cam.Right * previewOffset.X + cam.Up * previewOffset.Y + cam.Forward * previewOffset.Z;
            // upright on the screen however the camera is pitched; the body faces its toe edge (+x), so that
            // side turns to the camera, a little to the open left
            t.Rotation = Quat.LookRotation(-cam.Forward, cam.Up) * Quat.Euler(0f, PreviewTurn, 0f);
        }
        skaterEdit.SceneObject.SetActive(true);
        Invoke(nameof(SetPose), PoseDelay);
    }

    public void SetPose() => skaterEdit?.SetPose();

    /// <summary>The go button: to the previewed player's park, or, for the player's own, home or a notice.</summary>
    public void GoPark()
    {
        ToPopClose();
        Dialog?.PutDialogLoading();
        if (currentUserName == Db.UserID)
        {
            switch (Db.gameMode)
            {
                case DB.GameMode.OTHERPARK:
                    if (Dialog == null) { GoHome(); return; }
                    Dialog.ActYes = GoHome;
                    Dialog.PutDialogYesNo(GoHomeQuestion);
                    break;
                case DB.GameMode.MYPARK:
                    Dialog?.PutDialogOk(MyParkText);
                    break;
                default:
                    Dialog?.RemoveDialog();
                    break;
            }
            return;
        }
        var c = Conn;
        if (c == null) { Dialog?.PutDialogOk(GameText.Common.FailedConnection.Current); return; }
        string owner = currentUserName, wear = CurrentStrWear, trick = CurrentStrTrick;
        string before = Db.dbJib.JsonParkOther;
        c.GetParkJson("pj_" + owner + ".json", () =>
        {
            if (!ParkFile.IsPark(Db.dbJib.JsonParkOther))
            {
                // A damaged park file: the park that is shown stays, and so does its text.
                Log.Warning("UIPopGoPark: the park file of " + owner + " is not a park; staying here.");
                Db.dbJib.JsonParkOther = before;
                Dialog?.PutDialogOk(GameText.Common.FailedConnection.Current);
                return;
            }
            Db.CurrentParkOwnerName = owner;
            // the owner's best run, when one was released with the park, rides as the visitor's ghost
            c.GetParkGhost(owner);
            c.ClearVisitCache();
            c.Visit(1);
            Dialog?.RemoveDialog();
            Db.OtherParkWear = wear;
            Db.OtherParkTricks = trick;
            ActChangePark?.Invoke();
            uiController?.GoOtherPark(1);
        }, () => Dialog?.PutDialogOk(GameText.Common.FailedConnection.Current));
    }

    private void GoHome()
    {
        Db.CurrentParkOwnerName = Db.UserID ?? "";
        Conn?.ClearVisitCache();
        ActChangePark?.Invoke();
        uiController?.GoOtherPark(0);
    }
}
