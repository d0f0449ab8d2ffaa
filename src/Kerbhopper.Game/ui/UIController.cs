/*
 * Runs the screens of a park scene around one skater, one camera and one scene driver, each
 * reached through an interface. Start settles the wide layout and the dialog; Init takes the
 * skater, wires the buttons once and opens skating, and the first Update with a skater calls its
 * menu action. The current screen is not stored in one place but worked out from the active
 * panels, the camera's mode and the skater's state. The open and close methods therefore set
 * overlay, buttons, camera and pose together, and back() finds the panel to close by testing them
 * in a fixed order.
 */
using System.Globalization;
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>
/// The screen controller of a park scene: switches between skating, the main menu and the list screens,
/// moves the camera and poses the skater to match, pauses and resumes bots, runs the trick draw's start and
/// end, and handles the back action (the back button and the Escape key).
/// </summary>
public sealed class UIController : Behaviour, ISkaterScreens
{
    public const string LaunchScene = "splansh";
    public const float WideMargin = 100f;
    public const float FaceCaptureSeconds = 0.5f;

    public IMenuSkater? skater;
    public IScreenCamera? cameraController;
    public IScreenScene? scene;
    public UIDialog? dialog;
    public UIHeader? uiHeader;
    public UIGacha? uiGacha;
    public UIEx? uiEx;
    public UISetting? uiSetting;
    public UIPractice? uiPractice;
    public UIParkRating? uiParkRating;
    public UIControls? uiControls;
    public UISkate? uiSkate;
    public SceneObject? goUiOnSkate;
    public UIRect? rectUiJoyStick, rectUiJoyStickOllie;
    public SceneObject? goUiBattle;
    public UIMainMenu? uiMainMenu;
    public UIEditTrick? uiEditTrick;
    public UIEditPark? uiEditPark;
    public UIEditSkater? uiEditSkater;
    public UIOtherPark? uiOtherPark;
    public UIPopGoPark? uiPopGoPark;
    public UIVisitor? uiVisitor;
    public Connect? connect;
    public IPictureTaker? pictureController;
    public UIButton? btnBack, btnMenu;
    public Vec3 skaterPosBack;
    /// <summary>
    /// True from CaptureFace until endCapFace half a second later; back() does no more than close a
    /// dialog meanwhile.
    /// </summary>
    public bool onCapture;
    private bool _wired, _firstFrameDone;

    private DB Db => DB.Of(World);

    /// <summary>Once, before any screen's first frame: the wide-screen rule and the dialog seam.</summary>
    protected override void Start()
    {
        wideResolutionSupport();
        if (dialog != null) GameSeams.Of(World).Dialog = dialog;
    }

    /// <summary>True when the window is at least twice as wide as it is high (integer division of width by height above 1).</summary>
    public static bool IsWideScreen(int width, int height) => height > 0 && width / height > 1;

    private void wideResolutionSupport()
    {
        // A window of 2400 by 1080 divides to 2 and is wide; 1920 by 1080 divides to 1 and is not.
        // The flag is stored in both cases, since UIBattle reads it.
        Db.IsWide = IsWideScreen(Input.ScreenWidth, Input.ScreenHeight);
        if (!Db.IsWide) return;
        Db.WideMargin = WideMargin;
        // Half the margin is 50 units. The shifts add to the present positions, so a second call
        // would move the controls again.
        float h = WideMargin / 2f;
        if (rectUiJoyStick != null) rectUiJoyStick.AnchoredPosition += new Vec2(h, 0);
        if (rectUiJoyStickOllie != null) rectUiJoyStickOllie.AnchoredPosition += new Vec2(-h, 0);
        if (btnMenu != null) btnMenu.Rect.AnchoredPosition += new Vec2(h, 0);
    }

    /// <summary>The scene start: the player's skater is set and skating opens.</summary>
    public void Init(Skater s)
    {
        // the scene's camera and driver, when the scene set them and the screens were not given others
        if (cameraController == null && s.cameraController is CameraController cc) cameraController = new CameraAdapter(cc);
        if (scene == null && World.FindObjectOfType<ProgressManager>() is { } pm) scene = new SceneAdapter(pm, pm.parkEditor);
        if (uiEditSkater != null)
        {
            uiEditSkater.skedi ??= s.GetComponent<SkaterEdit>();
            if (uiEditSkater.wearCamera == null && s.cameraController is CameraController wc) uiEditSkater.wearCamera = new WearCameraAdapter(wc);
        }
        // The skater gets its link to the screens before Init(adapter), because that call ends in
        // OpenSkate, which already drives the skater.
        var adapter = new SkaterAdapter(s);
        s.SetUic(this);
        Init(adapter);
        uiSkate?.Init(s);
    }

    /// <summary>
    /// Can be called again with another skater: the click handlers are added only the first time,
    /// so one click acts once, and the menu handler reads the skater field at the click, which
    /// reaches the newest one. OpenSkate comes last, after the screens are initialised.
    /// </summary>
    public void Init(IMenuSkater s)
    {
        skater = s;
        if (!_wired)
        {
            _wired = true;
            if (btnBack != null) btnBack.OnClick += back;
            if (btnMenu != null) btnMenu.OnClick += () => skater?.MenuAction();
        }
        uiSkate?.Init(s);
        uiMainMenu?.Init();
        uiHeader?.Init();
        uiEditTrick?.Init();
        uiEditPark?.Init();
        uiEditSkater?.Init();
        OpenSkate();
    }

    protected override void Update()
    {
        if (skater == null) return;
        if (!_firstFrameDone)
        {
            _firstFrameDone = true;
            skater.MenuAction();
        }
        if (IsMenu() && (uiEditTrick == null || !uiEditTrick.IsActive())) skater.StopMotion();
        var controls = ControlBindings.Of(World);
        // Keys that go into a text field or are being captured by the controls screen must not
        // also trigger back or the menu.
        if (UIInput.IsTyping(World) || (uiControls?.IsCapturing ?? false)) return;
        if (controls.Down(ControlAction.Back)) back();
        // a modal panel over the ride has the input: the menu key waits
        else if (IsSkating && !UIModal.IsOpen(World) && controls.Down(ControlAction.Menu)) skater.MenuAction();
    }

    /// <summary>
    /// The overlay's active flag is the mode itself, so ShowSkateUI is what enters and leaves
    /// skating; without an overlay this stays false.
    /// </summary>
    public bool IsSkating => goUiOnSkate != null && goUiOnSkate.ActiveSelf;

    /// <summary>
    /// Found by exclusion, so list screens opened from the menu count as menu too. CurrentScreen
    /// allows for that by ruling out the panels first and asking this last.
    /// </summary>
    public bool IsMenu() =>
        !IsSkating && !(cameraController?.IsGacha ?? false) && !(skater?.IsTired ?? false);

    /// <summary>
    /// The warps are read again on each call, so after a park change scene.ChangePark has to run
    /// first, as in GoOtherPark. Bots paused by OpenMenu resume only when the bot setting is on.
    /// </summary>
    public void OpenSkate()
    {
        Db.dbTrick.SetQueueTrick();
        ShowSkateUI(true);
        uiHeader?.ShowHeader(false);
        btnBack?.SceneObject.SetActive(false);
        uiMainMenu?.ShowBtns(false);
        cameraController?.ToSkate();
        skater?.ToSkate();
        if (scene != null) Db.WarpPositions = scene.GetAllWarps();
        if (Db.IsBot) scene?.PauseBots(false);
    }

    /// <summary>
    /// The overlay goes first, so IsSkating is already false for what follows, and a switch stance
    /// is turned back before toMain poses the skater.
    /// </summary>
    public void OpenMenu()
    {
        ShowSkateUI(false);
        uiHeader?.ShowHeader(true);
        if (skater != null && skater.IsSwitchStance) skater.SwitchBack();
        toMain();
        scene?.PauseBots(true);
    }

    /// <summary>
    /// The common way back to the menu from the other screens and from a face capture. It leaves
    /// the skate overlay and the bots alone, so leaving the ride itself takes OpenMenu.
    /// </summary>
    private void toMain()
    {
        btnBack?.SceneObject.SetActive(true);
        uiMainMenu?.ShowBtns(true);
        cameraController?.ToMenu();
        skater?.IdleOnMenu(0f);
        skater?.StopSounds();
    }

    public void ShowSkateUI(bool isShow)
    {
        goUiOnSkate?.SetActive(isShow);
        var s = isShow ? Vec3.One : Vec3.Zero;
        if (rectUiJoyStick != null) rectUiJoyStick.Transform.LocalScale = s;
        if (rectUiJoyStickOllie != null) rectUiJoyStickOllie.Transform.LocalScale = s;
    }

    /// <summary>The battle overlay and the skating controls; a battle park has no menu, so its row, the header and the menu and back buttons go.</summary>
    public void ShowBattleUI()
    {
        uiMainMenu?.ShowBtns(false);
        uiHeader?.ShowHeader(false);
        btnBack?.SceneObject.SetActive(false);
        btnMenu?.SceneObject.SetActive(false);
        goUiBattle?.SetActive(true);
        ShowSkateUI(true);
    }

    /// <summary>
    /// Old bots go before the park id changes, and scene and skater move to the new park before
    /// OpenSkate collects its warps. With bots on, park 0 gets three and park 1 gets one; a battle,
    /// park 2, gets none here.
    /// </summary>
    public void GoOtherPark(int parkId)
    {
        Db.RemoveBots();
        Db.ParkID = parkId;
        Db.gameMode = parkId switch { 1 => DB.GameMode.OTHERPARK, 2 => DB.GameMode.BATTLE, _ => DB.GameMode.MYPARK };
        scene?.ChangePark();
        skater?.ChangePark();
        OpenSkate();
        if (Db.IsBot)
        {
            if (parkId == 0) scene?.PutBot(3);
            else if (parkId == 1) scene?.PutBot(1);
        }
    }

    public void OpenEditTrick(bool isOpen)
    {
        if (uiEditTrick == null) return;
        cameraController?.ToTrickList();
        if (isOpen)
        {
            uiEditTrick.ShowTrick(true);
            skater?.IdleOnMenu(40f);
            cameraController?.ToTrickList();
        }
        else
        {
            uiEditTrick.ShowTrick(false);
            toMain();
        }
    }

    /// <summary>Opens the park edit screen (header and back button hidden) or closes it back to the menu.</summary>
    public void OpenEditPark(bool isOpen)
    {
        uiHeader?.ShowHeader(!isOpen);
        btnBack?.SceneObject.SetActive(!isOpen);
        if (isOpen)
        {
            uiEditPark?.StartDesign();
            return;
        }
        toMain();
    }

    /// <summary>Opens the other players' parks with the camera at the park-list framing, or closes them back to the menu.</summary>
    public void OpenOtherPark(bool isOpen)
    {
        if (uiOtherPark == null) return;
        uiOtherPark.ShowOtherParks(isOpen);
        if (isOpen) cameraController?.ToParkList();
        else toMain();
    }

    public void OpenEditSkater(bool isOpen)
    {
        if (uiEditSkater == null) return;
        uiEditSkater.ShowRoot(isOpen);
        uiHeader?.ShowNameBtn(isOpen);
        if (!isOpen) toMain();
    }

    public static string UnpaidQuestion => GameText.SkaterEdit.UnpaidQuestion.Current;

    /// <summary>Back on the skater edit root menu: asks first with an unpaid choice, else keeps the look and saves it.</summary>
    private void backEditSkater()
    {
        if (uiEditSkater == null) return;
        if (uiEditSkater.IsCheckShown)
        {
            if (dialog == null) return;
            dialog.ActYes = () => OpenEditSkater(false);
            dialog.PutDialogYesNo(UnpaidQuestion);
            return;
        }
        uiEditSkater.ShowRoot(false);
        uiHeader?.ShowNameBtn(false);
        var av = uiEditSkater.skedi?.avater;
        // Asked before ReserveTextures, so that call cannot affect the answer.
        bool faceChanged = av != null && av.IsChangeFace();
        av?.ReserveTextures();
        connect ??= SceneObject.Find(Connect.ConnectorName)?.GetComponent<Connect>();
        connect?.SaveEditSkater();
        // A capture returns to the menu by itself in endCapFace, so toMain runs here only when no
        // capture starts.
        if (faceChanged) CaptureFace();
        else toMain();
    }

    /// <summary>
    /// Brings the park in line with the bot setting when the settings screen closes. It acts only
    /// on a mismatch, so bots already present are not doubled. The counts match GoOtherPark: three
    /// in park 0, one in park 1, none elsewhere.
    /// </summary>
    private void switchBots()
    {
        bool anyBot = Db.Skaters.Any(s => s != null && s.IsAi);
        if (Db.IsBot && !anyBot)
        {
            if (Db.ParkID == 1) scene?.PutBot(1);
            else if (Db.ParkID == 0) scene?.PutBot(3);
        }
        else if (!Db.IsBot && anyBot) Db.RemoveBots();
    }

    // ---- trick draw ----

    public static int GachaCost(int len) => len == 11 ? 100 : 10;

    /// <summary>
    /// For 11 draws the text is filled with 11 and the price 100; any other count is priced at 10.
    /// </summary>
    public static string GachaQuestion(int len)
    {
        var question = len == 1 ? GameText.Tricks.DrawOneQuestion : GameText.Tricks.DrawElevenQuestion;
        return question.Format(len, GachaCost(len));
    }

    /// <summary>
    /// The balance is checked before the question, and the request goes out only on yes. Its
    /// loading dialog makes back() do nothing until the reply: success goes to GachaStarted, which
    /// removes it, and failure puts up a message instead.
    /// </summary>
    public void StartGacha(int len)
    {
        int cost = GachaCost(len);
        if (Db.GetTotalX() < cost) { dialog?.PutDialogOk(GameText.Common.NotEnoughX.Current); return; }
        if (dialog == null) return;
        dialog.ActYes = () =>
        {
            dialog.PutDialogLoading();
            Db.dbTrick.GetGachaResult(len, cost, () => GachaStarted(len), () => dialog.PutDialogOk(GameText.Common.FailedConnection.Current));
        };
        dialog.PutDialogYesNo(GachaQuestion(len));
    }

    /// <summary>
    /// Order matters: OpenEditTrick(false) and OpenSkate both set the camera and the screen parts,
    /// so the overlay is hidden and the camera sent to the draw only after them. The position is
    /// saved after OpenSkate too, and EndGacha returns the skater to it.
    /// </summary>
    private void GachaStarted(int len)
    {
        dialog?.RemoveDialog();
        OpenEditTrick(false);
        OpenSkate();
        if (skater != null) skaterPosBack = skater.Position;
        ShowSkateUI(false);
        uiGacha?.Begin(len);
        scene?.HidePark();
        cameraController?.ToGacha();
        skater?.GachaSound(true);
        World.Prefs.SetString("trick", Db.dbTrick.StrTrick);
        uiHeader?.ResetHeaderInfo();
    }

    /// <summary>
    /// OpenMenu shows the menu row and sends the camera to the menu, so the row is hidden and the
    /// trick list opened after it. The list is rebuilt before it is shown, and the park hidden by
    /// GachaStarted comes back last.
    /// </summary>
    public void EndGacha()
    {
        skater?.GachaSound(false);
        OpenMenu();
        if (skater != null)
        {
            skater.Position = skaterPosBack;
            skater.StopMotion();
        }
        uiMainMenu?.ShowBtns(false);
        uiEditTrick?.MakeList();
        OpenEditTrick(true);
        scene?.AppearPark();
    }

    // ---- face picture ----

    public void CaptureFace()
    {
        onCapture = true;
        cameraController?.ToFaceCapture(skater?.PersonType ?? 0);
        skater?.PauseStateMachine(true);
        pictureController?.TakeFace();
        Invoke(nameof(endCapFace), FaceCaptureSeconds);
    }

    public void endCapFace()
    {
        skater?.PauseStateMachine(false);
        toMain();
        onCapture = false;
    }

    public void VideoStart()
    {
        if (!AdBridge.Of(World).IsShielded) AdBridge.Of(World).ShowInterstitial();
    }

    // ---- what the skater asks of the screens ----

    public void SetSelector() => uiEditSkater?.SetAllSelector(Db.Textures);
    public bool IsDialogActive() => dialog?.IsDialogActive() ?? false;

    public void PutDialogYesNo(string text, Action actYes, Action actNo)
    {
        if (dialog == null) return;
        dialog.ActYes = actYes;
        dialog.ActNo = actNo;
        dialog.PutDialogYesNo(text);
    }

    public void PutDialogOk(string text, Action actOk) => dialog?.PutDialogOk(text, actOk);
    public void PutDialogLoading() => dialog?.PutDialogLoading();
    public void ShowHeader(bool show) => uiHeader?.ShowHeader(show);
    public void ResetHeaderInfo() => uiHeader?.ResetHeaderInfo();
    public void SetExOnBtn(int ex) => uiMainMenu?.SetExOnBtn(ex);

    // ---- the back action ----

    public static string QuitQuestion => GameText.Menu.QuitQuestion.Current;

    /// <summary>The back button and the Escape key.</summary>
    public void back()
    {
        // a loading dialog stays up and nothing else happens under it
        if (dialog != null && dialog.IsLoading()) return;
        if (dialog != null && dialog.IsDialogActive()) dialog.RemoveDialog();
        // In a battle and during a face capture, back goes no further than closing a dialog.
        if (Db.gameMode == DB.GameMode.BATTLE || onCapture) return;
        // the gift box lies over the menu like a dialog: back closes it (a reward on its way still comes)
        if (uiMainMenu != null && uiMainMenu.IsActive() && GiftManager.Of(World) is { IsPanelShown: true } gift)
        {
            gift.ClosePanel();
            return;
        }
        // Has to come after the gift test: the menu is active under the gift panel as well, and
        // this branch would leave the park instead of closing the panel.
        if (uiMainMenu != null && uiMainMenu.IsActive())
        {
            if (scene != null) scene.LoadScene(LaunchScene);
            else SceneManager.LoadScene(LaunchScene);
            return;
        }
        if (uiPractice != null && uiPractice.IsActive)
        {
            uiPractice.Close();
            return;
        }
        if (uiParkRating != null && uiParkRating.IsPanelOpen)
        {
            uiParkRating.Close();
            return;
        }
        if (uiEx != null && uiEx.IsActive)
        {
            uiEx.Show(false);
            uiMainMenu?.ShowBtns(true);
            return;
        }
        if (uiSetting != null && uiSetting.IsActive)
        {
            // Settings close from the inside out: first the controls panel, then the policy, and
            // only then the screen itself, one press for each.
            if (uiControls != null && uiControls.IsOpen)
            {
                uiControls.Close();
                return;
            }
            if (uiSetting.IsPolicyBack()) return;
            // The choices are stored on this way out: the language through Db, sound and bots as
            // the words True and False. switchBots then applies the bot choice to the park.
            uiSetting.Show(false);
            Db.StoreLanguage();
            World.Prefs.SetString("Sound", Db.IsSound ? "True" : "False");
            World.Prefs.SetString("Bot", Db.IsBot ? "True" : "False");
            switchBots();
            uiMainMenu?.ShowBtns(true);
            return;
        }
        if (uiEditSkater != null && uiEditSkater.IsRootShown)
        {
            backEditSkater();
            return;
        }
        if (uiEditTrick != null && uiEditTrick.IsActive())
        {
            Db.dbTrick.SaveInactives(World.Prefs);
            OpenEditTrick(false);
            return;
        }
        if (uiEditSkater != null && uiEditSkater.IsTexShown)
        {
            uiEditSkater.BackRoot();
            return;
        }
        if (uiOtherPark != null && uiOtherPark.IsActive())
        {
            // The preview belongs to the park list, so one press closes it and the next closes the
            // list.
            if (uiPopGoPark != null && uiPopGoPark.IsPop()) uiPopGoPark.ToPopClose();
            else OpenOtherPark(false);
            return;
        }
        // skating and the other views
        if (cameraController?.IsDesign ?? false)
        {
            uiEditPark?.BackAction();
            return;
        }
        // No panel has claimed the press, so back asks before quitting and stops the skater; Quit
        // runs only as the yes action.
        if (dialog == null) return;
        dialog.ActYes = AdBridge.Of(World).Quit;
        dialog.PutDialogYesNo(QuitQuestion);
        skater?.StopMotion();
    }
}
