using System.Globalization;
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>The camera moves the park edit screen asks for.</summary>
public interface IParkEditCamera
{
    void SetDesignPosition(float halfExtent);
    void SetMenuPosition();
    void SetSlider(bool on);
}

/// <summary>
/// The park edit screen: design mode, the buttons of the selected jib, the add board with prices and stock,
/// the texture board, undo and redo, snapping, saving, and the release of the park with a thumbnail.
/// </summary>
public sealed class UIEditPark : Behaviour, IParkEditScreen
{
    public const float CaptureDelay = 0.1f, ReleaseShownDelay = 1f;
    public const int TileCount = 63;
    public static readonly Color TabColor = new(0f, 0.02f, 0.08f);

    public IParkEditCamera? cameraController;
    public UIController? uiController;
    public ParkEditor? parkEditor;
    /// <summary>The back-end layer for the park upload; the game-state record's when not set.</summary>
    public IParkPublisher? publisher;
    /// <summary>The export and import of park files.</summary>
    public UIParkFiles? parkFiles;

    public SceneObject? goOutline, RightBoard, onNoSelectBoard, onSelectBoard, AddBoard, TextureBoard,
        texBankBoard, texRailBoard, texCtnBoard, UndoRedoBoard, captureBoard;
    public UIRect? rectBlackL, rectBlackR;
    public UIButton? btnAdd, btnMove, btnRot, btnScale, btnRelease, btnReserve, btnTexAll, btnTexEach, btnRemove, btnSnap,
        btnCopy, btnUndo, btnRedo, btnEnd, btnCapture, btnCaptureCancel, btnOkPut, btnCoinHeader, btnAddPopYes, btnAddPopNo;
    /// <summary>The looks of the move, turn and scale buttons: the one whose handles are shown is lit.</summary>
    public ToolButtonLook? lookMove, lookRot, lookScale;
    public UIButton?[] btnsThmObject = [];
    public UIButton?[] btnsTabTex = [];
    public UIImage?[] imgsTabTex = [];
    public UIButton?[] btnsThmTex = [];
    public SceneObject? addPop;
    public UIImage? imgAddPopThm;
    public SceneObject? goAddPopCoinThm;
    public UIText? txAddPopCoinNum, txCoinHeaderNum;
    public UIParkJibAddThm?[] thmsAddObject = new UIParkJibAddThm?[100];
    public UIParkJibAddThm?[] thmsAddSection = new UIParkJibAddThm?[100];
    public int nowTabTex;
    public int idAdd;
    public bool isChangeTex;
    private bool _wired, _layoutDone;

    private DB Db => DB.Of(World);
    private UIDialog? Dialog => uiController?.dialog;
    private JibList? List => parkEditor?.jibList;
    private IParkPublisher? Publisher => publisher ??= Db.connect as IParkPublisher ?? SceneObject.Find("Connector")?.GetComponent<Connect>();

    public static string MaxJibsText => GameText.ParkEdit.MaxObjects.Current;
    public static string NoCoinsText => GameText.Common.NotEnoughCoins.Current;
    public static string NoCopyText => GameText.ParkEdit.NoCopy.Current;
    public static string SavedText => GameText.ParkEdit.Saved.Current;
    public static string HourText => GameText.ParkEdit.OncePerHour.Current;
    public static string CaptureText => GameText.ParkEdit.CaptureFirst.Current;
    public static string ReleasedText => GameText.ParkEdit.Released.Current;
    public static string UploadFailedText => GameText.ParkEdit.UploadFailed.Current;

    /// <summary>The jib id of add-board tile e: tiles 45 to 55 hold the sections 500 to 510, tile 58 holds 511.</summary>
    public static int TileJibId(int e) => e is >= 45 and <= 55 ? e + 455 : e == 58 ? 511 : e;

    /// <summary>Whether the rotate button shows for the selected jib id (−1: none selected).</summary>
    public static bool ShowsRotate(int id) => id < 0 || DBJib.Is(id, JibCategory.Rotatable);

    /// <summary>Whether the scale button shows for the selected jib id (−1: none selected).</summary>
    public static bool ShowsScale(int id) => id < 0 || DBJib.Is(id, JibCategory.Scalable);

    /// <summary>Binds every button and fills the add-board tiles from the catalogue.</summary>
    public void Init()
    {
        if (parkEditor != null) parkEditor.uiEditPark = this;
        if (!_wired)
        {
            _wired = true;
            Bind(btnOkPut, () => parkEditor?.ToOk());
            Bind(btnMove, () => parkEditor?.ToMove());
            Bind(btnRot, () => parkEditor?.ToRot());
            Bind(btnScale, () => parkEditor?.ToScale());
            Bind(btnRemove, () => parkEditor?.ToRemove());
            Bind(btnCopy, ToCopy);
            Bind(btnTexAll, ToTexAll);
            Bind(btnTexEach, ToTexEach);
            Bind(btnAdd, ToAdd);
            Bind(btnReserve, ToReserve);
            Bind(btnRelease, ToRelease);
            Bind(btnSnap, ToSnap);
            Bind(btnUndo, () => ToUnRedo(true));
            Bind(btnRedo, () => ToUnRedo(false));
            Bind(btnEnd, toEnd);
            Bind(btnCapture, ToCapture);
            Bind(btnCaptureCancel, ToCaptureCancel);
            Bind(btnAddPopYes, ToBuy);
            Bind(btnAddPopNo, () => addPop?.SetActive(false));
            Bind(btnCoinHeader, () =>
            {
                uiController?.uiHeader?.AddCoinMethod();
                ShowCoins();
            });
            for (int i = 0; i < btnsTabTex.Length; i++)
            {
                int tab = i;
                Bind(btnsTabTex[i], () => toChangeTexTab(tab));
            }
            for (int j = 0; j < btnsThmTex.Length; j++)
            {
                int tex = j;
                Bind(btnsThmTex[j], () => ToThmTex(tex));
            }
            for (int e = 0; e < btnsThmObject.Length; e++)
            {
                int tile = e;
                Bind(btnsThmObject[e], () => ToAddPop(tile));
            }
        }
        for (int e = 0; e < btnsThmObject.Length && e < thmsAddObject.Length; e++)
        {
            var thm = btnsThmObject[e]?.SceneObject.GetComponent<UIParkJibAddThm>();
            var entry = Db.dbJib.GetStockInfo(TileJibId(e));
            thmsAddObject[e] = thm;
            if (thm != null && entry != null) thm.SetNum(entry);
        }
    }

    private static void Bind(UIButton? b, Action a)
    {
        if (b != null) b.OnClick += a;
    }

    private static void Show(UIButton? b, bool on) => b?.SceneObject.SetActive(on);
    private static bool Shown(UIButton? b) => b != null && b.SceneObject.ActiveSelf;
    private static bool Shown(SceneObject? o) => o != null && o.ActiveSelf;

    public bool IsActive() => Shown(RightBoard) || Shown(captureBoard);

    /// <summary>Opens the screen: boards, design mode, the camera over the park.</summary>
    public void StartDesign()
    {
        RightBoard?.SetActive(true);
        onNoSelectBoard?.SetActive(true);
        onSelectBoard?.SetActive(false);
        UndoRedoBoard?.SetActive(true);
        parkEditor?.InitDesign();
        goOutline?.SetActive(true);
        showButtons(true);
        RefreshUndoRedo();
        cameraController?.SetDesignPosition(parkEditor?.GetDistancePark() ?? 0f);
    }

    /// <summary>The edit buttons; when shown, save while something is unsaved, release otherwise.</summary>
    public void showButtons(bool show)
    {
        foreach (var b in new[] { btnEnd, btnTexAll, btnAdd, btnRemove, btnMove, btnRot, btnScale, btnTexEach }) Show(b, show);
        UndoRedoBoard?.SetActive(show);
        if (show) ShowSaveOrRelease();
        else
        {
            Show(btnReserve, false);
            Show(btnRelease, false);
        }
    }

    /// <summary>Something is unsaved: a texture was chosen or the history has something to undo.</summary>
    public bool IsUnsaved => isChangeTex || (List?.IsUndo() ?? false);

    private void ShowSaveOrRelease()
    {
        bool unsaved = IsUnsaved;
        Show(btnReserve, unsaved);
        Show(btnRelease, !unsaved);
    }

    private void RefreshUndoRedo()
    {
        Show(btnUndo, List?.IsUndo() ?? false);
        Show(btnRedo, List?.IsRedo() ?? false);
    }

    // ---- what the editor tells the screen ----

    public void Select()
    {
        onNoSelectBoard?.SetActive(false);
        onSelectBoard?.SetActive(true);
        int id = parkEditor?.SelectIdp ?? -1;
        Show(btnRot, ShowsRotate(id));
        Show(btnScale, ShowsScale(id));
        RefreshUndoRedo();
    }

    public void SelectEndUI()
    {
        if (Shown(onNoSelectBoard)) return;
        onNoSelectBoard?.SetActive(true);
        onSelectBoard?.SetActive(false);
        if (Shown(TextureBoard)) TapGround();
        parkEditor?.SelectEnd();
        RefreshUndoRedo();
        if (Shown(btnEnd)) ShowSaveOrRelease();
    }

    public void TapGround()
    {
        if (Shown(TextureBoard)) CloseTexture();
        RefreshUndoRedo();
    }

    public bool OnCapture() => Shown(captureBoard);

    public void UpdateAddBoardInfo(int id)
    {
        var entry = Db.dbJib.GetStockInfo(id);
        if (entry == null) return;
        foreach (var thm in thmsAddObject)
            if (thm != null && thm.id == id) thm.SetNum(entry);
    }

    // ---- edit actions ----

    private void ToUnRedo(bool isUndo)
    {
        parkEditor?.ToUnRedo(isUndo);
        RefreshUndoRedo();
        if (Shown(btnEnd)) ShowSaveOrRelease();
    }

    private bool AtJibLimit => parkEditor != null && List != null && List.GetJibsCount() >= parkEditor.NumJibMax;

    public void ToCopy()
    {
        if (AtJibLimit)
        {
            Dialog?.PutDialogOk(MaxJibsText);
            return;
        }
        if (parkEditor != null && !parkEditor.Duplicate()) Dialog?.PutDialogOk(NoCopyText);
        RefreshUndoRedo();
        if (Shown(btnEnd)) ShowSaveOrRelease();
    }

    public void ToSnap()
    {
        if (parkEditor == null) return;
        parkEditor.IsSnap = !parkEditor.IsSnap;
        var tx = btnSnap?.Transform.FindDeep("txOnOff")?.SceneObject.GetComponent<UIText>();
        if (tx != null) LangText.Set(tx, parkEditor.IsSnap ? GameText.Common.On : GameText.Common.Off);
    }

    // ---- add board ----

    public void ToAdd()
    {
        if (AtJibLimit)
        {
            Dialog?.PutDialogOk(MaxJibsText);
            return;
        }
        bool open = !Shown(AddBoard);
        AddBoard?.SetActive(open);
        cameraController?.SetSlider(!open);
        showButtons(!open);
        Show(btnAdd, true);
        if (open)
        {
            ShowCoins();
            ShowTilePictures();
        }
    }

    /// <summary>
    /// Puts each tile's jib picture on it the first time the board opens (they are made then, or read from the
    /// cache, a few a frame); where no pictures are made the tiles keep their swatches.
    /// </summary>
    private void ShowTilePictures()
    {
        if (_picturesShown) return;
        _picturesShown = true;
        var pictures = ItemPictures.Of(World);
        foreach (var thm in thmsAddObject)
        {
            if (thm?.imgPicture == null) continue;
            if (pictures.Get(PictureSubject.Jib(thm.id)) is { } picture) thm.imgPicture.Texture = picture;
        }
    }

    private bool _picturesShown;

    private void ShowCoins()
    {
        if (txCoinHeaderNum != null) txCoinHeaderNum.Text = Db.CurrentCoin.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The name of a tile picture: "thm" and the jib id as three digits.</summary>
    public static string TilePictureName(int id) => "thm" + id.ToString("000", CultureInfo.InvariantCulture);

    /// <summary>The id in characters 3 to 5 of a tile picture's name, or −1.</summary>
    public static int PictureId(string? name) =>
        name is { Length: >= 6 } && int.TryParse(name.AsSpan(3, 3), NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : -1;

    /// <summary>Opens the add popup for a tile: its picture, and its price when one is due.</summary>
    public void ToAddPop(int tile)
    {
        var tileImage = btnsThmObject.ElementAtOrDefault(tile)?.SceneObject.GetComponent<UIParkJibAddThm>()?.imgPicture;
        var picture = tileImage?.Texture as Texture;
        if (imgAddPopThm != null) imgAddPopThm.Texture = picture;
        int id = PictureId(picture?.Name);
        idAdd = id >= 0 ? id : TileJibId(tile);
        var entry = Db.dbJib.GetStockInfo(idAdd);
        if (entry == null) return;
        bool free = entry.Remain > 0 || entry.IsUnlimited;
        if (txAddPopCoinNum != null) txAddPopCoinNum.Text = free ? "0" : entry.Cost.ToString(CultureInfo.InvariantCulture);
        bool showPrice = !entry.IsUnlimited && entry.Remain <= 0;
        goAddPopCoinThm?.SetActive(showPrice);
        txAddPopCoinNum?.SceneObject.SetActive(showPrice);
        addPop?.SetActive(true);
    }

    /// <summary>Buys (when a price is due) and places the jib of the popup.</summary>
    public void ToBuy()
    {
        int price = int.TryParse(txAddPopCoinNum?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int p) ? p : 0;
        if (parkEditor != null && !parkEditor.HasRoomFor(idAdd))
        {
            // One place left and a warp brings its twin.
            Dialog?.PutDialogOk(MaxJibsText);
            return;
        }
        if (Db.CurrentCoin < price)
        {
            Dialog?.PutDialogOk(NoCoinsText);
            return;
        }
        if (price > 0)
        {
            // The bought piece joins the stock and is saved with the coins: it stays the player's after a relaunch.
            Db.UnlockJibSave(idAdd, price);
            ShowCoins();
            Dialog?.RemoveDialog();
            uiController?.uiHeader?.ResetHeaderInfo();
        }
        parkEditor?.AppearJib(idAdd, true);
        addPop?.SetActive(false);
        AddBoard?.SetActive(false);
        showButtons(true);
        cameraController?.SetSlider(true);
        UpdateAddBoardInfo(idAdd);
        RefreshUndoRedo();
        ShowSaveOrRelease();
    }

    // ---- textures ----

    public void ToTexAll()
    {
        if (Shown(TextureBoard)) { CloseTexture(); return; }
        OpenTexture();
        Show(btnTexAll, true);
    }

    public void ToTexEach()
    {
        if (Shown(TextureBoard)) { CloseTexture(); return; }
        toChangeTexTab(1);
        OpenTexture();
        Show(btnTexEach, true);
    }

    private void OpenTexture()
    {
        showButtons(false);
        TextureBoard?.SetActive(true);
        foreach (var b in btnsTabTex) Show(b, true);
        toChangeTexTab(1);
    }

    private void CloseTexture()
    {
        showButtons(true);
        TextureBoard?.SetActive(false);
    }

    public void toChangeTexTab(int i)
    {
        if (i == nowTabTex && Shown(i <= 2 ? texBankBoard : i == 3 ? texRailBoard : texCtnBoard)) return;
        for (int k = 0; k < imgsTabTex.Length; k++)
            if (imgsTabTex[k] != null) imgsTabTex[k]!.Color = TabColor.WithAlpha(k == i ? 0.71f : 0.55f);
        texBankBoard?.SetActive(i <= 2);
        texRailBoard?.SetActive(i == 3);
        texCtnBoard?.SetActive(i == 4);
        nowTabTex = i;
    }

    public void ToThmTex(int j)
    {
        parkEditor?.ToChangeTex(nowTabTex, j);
        isChangeTex = true;
    }

    // ---- save and release ----

    public void ToReserve()
    {
        if (parkEditor == null || List == null) return;
        parkEditor.ReservePark();
        Db.SetParkMove(List.GetActionCount());
        List.ResetAction();
        Show(btnReserve, false);
        Show(btnUndo, false);
        Show(btnRedo, false);
        Show(btnRelease, true);
        isChangeTex = false;
        Dialog?.PutDialogOk(SavedText);
    }

    public void ToRelease()
    {
        if (!Db.IsParkReleaseDate())
        {
            Dialog?.PutDialogOk(HourText);
            return;
        }
        ShowEditing(false);
        Dialog?.PutDialogOk(CaptureText, () => captureBoard?.SetActive(true));
    }

    /// <summary>The capture board over the park, the editing boards hidden (a release, or an export's thumbnail).</summary>
    public void ShowCaptureBoard()
    {
        ShowEditing(false);
        captureBoard?.SetActive(true);
    }

    /// <summary>Hides the capture board while the picture is taken; <see cref="EndCaptureBoard"/> brings the boards back.</summary>
    public void HideCaptureBoard() => captureBoard?.SetActive(false);

    public void EndCaptureBoard()
    {
        captureBoard?.SetActive(false);
        ShowEditing(true);
    }

    /// <summary>After an import: the new park, nothing to undo, the camera over the whole of it.</summary>
    public void AfterImport()
    {
        isChangeTex = false;
        ShowSaveOrRelease();
        RefreshUndoRedo();
        cameraController?.SetDesignPosition(parkEditor?.GetDistancePark() ?? 0f);
    }

    private void ShowEditing(bool on)
    {
        RightBoard?.SetActive(on);
        goOutline?.SetActive(on);
        UndoRedoBoard?.SetActive(on);
        cameraController?.SetSlider(on);
    }

    public void ToCapture()
    {
        if (parkFiles is { CapturingForExport: true })
        {
            parkFiles.CaptureForExport();
            return;
        }
        Dialog?.PutDialogLoading();
        var pub = Publisher;
        if (pub == null)
        {
            Dialog?.PutDialogOk(UploadFailedText);
            return;
        }
        pub.SaveParkJson(() =>
        {
            Db.SetLastRelease();
            Dialog?.RemoveDialog();
            captureBoard?.SetActive(false);
            Invoke(nameof(TakeParkPicture), CaptureDelay);
        }, () => Dialog?.PutDialogOk(UploadFailedText));
    }

    public void TakeParkPicture()
    {
        uiController?.pictureController?.TakePark();
        Invoke(nameof(EndRelease), ReleaseShownDelay);
    }

    public void EndRelease()
    {
        ShowEditing(true);
        captureBoard?.SetActive(false);
        Dialog?.PutDialogOk(ReleasedText);
    }

    public void ToCaptureCancel()
    {
        parkFiles?.CancelExport();
        captureBoard?.SetActive(false);
        ShowEditing(true);
    }

    // ---- leaving ----

    public void toEnd()
    {
        TextureBoard?.SetActive(false);
        AddBoard?.SetActive(false);
        RightBoard?.SetActive(false);
        goOutline?.SetActive(false);
        UndoRedoBoard?.SetActive(false);
        cameraController?.SetMenuPosition();
        parkEditor?.End();
        uiController?.OpenEditPark(false);
    }

    /// <summary>The device back key: undo, cancel capture, close a board, end the selection, or leave.</summary>
    public void BackAction()
    {
        if (parkFiles is { IsImportOpen: true }) parkFiles.CloseImport();
        else if (Shown(btnUndo) && Shown(UndoRedoBoard)) ToUnRedo(true);
        else if (Shown(captureBoard)) ToCaptureCancel();
        else if (Shown(AddBoard)) ToAdd();
        else if (Shown(TextureBoard)) CloseTexture();
        else if (parkEditor?.SelectTransform != null) SelectEndUI();
        else toEnd();
    }

    protected override void Update()
    {
        if (!_layoutDone)
        {
            _layoutDone = true;
            Layout();
        }
        if (parkEditor != null && parkEditor.OnDesign && !UIInput.IsTyping(World) && !(Dialog?.IsDialogActive() ?? false)) EditorControls();
        ShowTool(parkEditor?.ShownTool ?? ParkEditor.Tool.None);
    }

    /// <summary>Lights the button of the tool in use.</summary>
    private void ShowTool(ParkEditor.Tool tool)
    {
        if (lookMove != null) lookMove.Chosen = tool == ParkEditor.Tool.Move;
        if (lookRot != null) lookRot.Chosen = tool == ParkEditor.Tool.Turn;
        if (lookScale != null) lookScale.Chosen = tool == ParkEditor.Tool.Scale;
    }

    /// <summary>The editor's controls do what its buttons do, and only while those buttons are shown.</summary>
    private void EditorControls()
    {
        var c = ControlBindings.Of(World);
        void On(ControlAction a, UIButton? b) { if (c.Down(a) && b != null && b.SceneObject.ActiveInHierarchy && b.IsInteractable) b.Click(); }
        if (parkFiles is { IsImportOpen: true } || Shown(captureBoard)) return;
        if (c.Down(ControlAction.EditRemove) && Shown(onSelectBoard)) parkEditor?.ToRemove();
        On(ControlAction.EditUndo, btnUndo);
        On(ControlAction.EditRedo, btnRedo);
        On(ControlAction.EditMove, btnMove);
        On(ControlAction.EditTurn, btnRot);
        On(ControlAction.EditScale, btnScale);
        On(ControlAction.EditCopy, btnCopy);
    }

    private void Layout()
    {
        if (Db.IsWide)
        {
            var m = new Vec2(Db.WideMargin, 0f);
            if (RightBoard != null) UIRect.Of(RightBoard).AnchoredPosition -= m;
            if (AddBoard != null) UIRect.Of(AddBoard).AnchoredPosition -= m;
            if (btnUndo != null) btnUndo.Rect.AnchoredPosition += m;
            if (btnRedo != null) btnRedo.Rect.AnchoredPosition -= m;
        }
        float ratio = (float)Math.Max(1, Input.ScreenWidth) / Math.Max(1, Input.ScreenHeight);
        if (ratio < 1.777f)
        {
            float k = (1.777f - ratio) * 0.5f + 1f;
            foreach (var r in new[] { rectBlackL, rectBlackR })
                if (r != null) r.AnchoredPosition = new Vec2(r.AnchoredPosition.X * k, r.AnchoredPosition.Y);
        }
        FitLeftOfButtons(AddBoard);
        FitLeftOfButtons(TextureBoard);
    }

    /// <summary>The space kept between a board, the window's left edge and the buttons at the right.</summary>
    public const float BoardGap = 20f;

    /// <summary>
    /// A board opens beside the buttons at the right, whose add and floor buttons close it again: on a window
    /// too narrow for its width it is drawn smaller, and it never starts left of the window.
    /// </summary>
    private void FitLeftOfButtons(SceneObject? board)
    {
        if (board == null || RightBoard == null) return;
        var r = UIRect.Of(board);
        float room = UIRect.Of(RightBoard).CanvasRect.X - 2 * BoardGap;
        float scale = MathF.Min(1f, room / r.SizeDelta.X);
        r.Transform.LocalScale = new Vec3(scale, scale, 1f);
        // anchored at the left middle with its pivot at its centre
        r.AnchoredPosition = new Vec2(BoardGap + r.SizeDelta.X * scale / 2f, r.AnchoredPosition.Y);
    }
}
