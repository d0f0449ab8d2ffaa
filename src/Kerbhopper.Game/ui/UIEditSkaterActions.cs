using System.Globalization;
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>The skater edit screen's actions: the root menu, the category lists, the try-ons and the purchase.</summary>
public sealed partial class UIEditSkater
{
    public static string RefusedBodyChange => GameText.SkaterEdit.BodyChangeRefused.Current;
    public static string NotEnoughCoins => GameText.Common.NotEnoughCoins.Current;
    public static string BuyQuestion => GameText.SkaterEdit.BuyQuestion.Current;

    private UIDialog? Dialog => uiController?.dialog;

    // ---- root menu ----

    /// <summary>
    /// Opens the root menu (recording the current choices for the undo) or closes it; closing with an unpaid
    /// choice puts the last saved look back.
    /// </summary>
    public void ShowRoot(bool isShow)
    {
        Init();
        if (isShow)
        {
            ReadSelections();
            for (int c = 0; c < CategoryCount; c++) defaultCordinate[c] = Item(c);
            if (lockInnerId != -1) defaultInner = lockInnerId;
            goWakuBtnsTex?.SetActive(false);
            openCategory = -1;
            goWearRoot?.SetActive(true);
            ShowRootButtons();
            UpdatePrices();
            return;
        }
        bool pending = IsCheckShown;
        goWearRoot?.SetActive(false);
        goWakuBtnsTex?.SetActive(false);
        openCategory = -1;
        if (pending) Undo();
        BtnCheck?.SceneObject.SetActive(false);
    }

    /// <summary>The head, top, pants and shoes buttons only for the human bodies.</summary>
    private void ShowRootButtons()
    {
        for (int c = CatHeads; c <= CatShoes; c++) btnRoots[c]?.SceneObject.SetActive(Human);
    }

    private void Undo()
    {
        for (int c = 0; c < CategoryCount; c++)
            if (cordinatePrices[sex, c] > 0) SetItem(c, defaultCordinate[c]);
        skedi?.SetAllTex(Db.Textures);
        ClearPending();
        skedi?.DesideBody();
        // the selectors show the look that is worn again
        ReadSelections();
    }

    // ---- category lists ----

    public void OpenCategory(int cat)
    {
        Init();
        if (cat is < 0 or >= CategoryCount) return;
        if (!Human && cat is >= CatHeads and <= CatShoes) return;
        openCategory = cat;
        goWearRoot?.SetActive(false);
        goWakuBtnsTex?.SetActive(true);
        if (txCategory != null) txCategory.Text = cat < categoryNames.Count ? categoryNames[cat].Current : "";
        RefreshList();
        switch (cat)
        {
            case CatHeads: wearCamera?.SetWearHeads(); break;
            case CatTops: wearCamera?.SetWearTops(); break;
            case CatPants: wearCamera?.SetWearPants(); break;
            case CatShoes or CatDecks: wearCamera?.SetWearDecks(); break;
        }
    }

    /// <summary>Back from a category list to the root menu; the camera returns to the menu framing.</summary>
    public void BackRoot()
    {
        goSelPrice?.SetActive(false);
        btnInnerSelector?.SceneObject.SetActive(false);
        goWakuBtnsTex?.SetActive(false);
        openCategory = -1;
        goWearRoot?.SetActive(true);
        ShowRootButtons();
        uiController?.cameraController?.ToMenu();
    }

    /// <summary>The item buttons, their price tags, the selectors and the colour and cut lists of the open category.</summary>
    private void RefreshList()
    {
        int cat = openCategory;
        if (cat < 0) return;
        int count = ItemCounts[cat];
        int chosen = Item(cat);
        for (int i = 0; i < ItemButtons; i++)
        {
            bool shown = i < count;
            btnItems[i]?.SceneObject.SetActive(shown);
            if (!shown) continue;
            var names = cat < itemNames.Count ? itemNames[cat] : [];
            if (txItems[i] != null) txItems[i]!.Text = i < names.Count ? names[i].Current : (i + 1).ToString(CultureInfo.InvariantCulture);
            ShowPicture(i, PictureSubject.Wear(cat, i, H));
            bool locked = Db.ClothUnlocks[cat, i] == 0;
            goPriceTags[i]?.SetActive(locked);
            if (locked && txPriceTags[i] != null) txPriceTags[i]!.Text = Db.ClothPrices[cat, i].ToString(CultureInfo.InvariantCulture);
        }
        PlaceOn(rectSelector, btnItems[chosen]);
        int selPrice = PriceIfLocked(cat, chosen);
        goSelPrice?.SetActive(selPrice > 0);
        if (txSelPrice != null) txSelPrice.Text = selPrice.ToString(CultureInfo.InvariantCulture);

        bool inner = cat == CatTops && lockInnerId != -1;
        btnInnerSelector?.SceneObject.SetActive(inner);
        if (inner)
        {
            PlaceOn(btnInnerSelector!.Rect, btnItems[lockInnerId]);
            if (txInnerPrice != null) txInnerPrice.Text = lockInnerPrice.ToString(CultureInfo.InvariantCulture);
        }
        RefreshColors(cat);
        RefreshCuts(cat);
    }

    /// <summary>An item button's picture of its item, for the body being dressed; none where pictures are not made.</summary>
    private void ShowPicture(int button, PictureSubject subject)
    {
        var img = imgItems[button];
        if (img == null) return;
        var picture = ItemPictures.Of(World).Get(subject);
        img.Texture = picture;
        img.SceneObject.SetActive(picture != null);
    }

    private void RefreshColors(int cat)
    {
        bool has = HasColors(cat);
        goColors?.SetActive(has);
        if (!has) return;
        var swatch = cat switch
        {
            CatPersons => Human ? swatchSkin : swatchBodies[sex - 2],
            CatHeads => Item(CatHeads) <= 5 ? swatchHair : swatchCloth,
            _ => swatchCloth,
        };
        // the robot, skeleton and bear have five colours
        int count = cat == CatPersons && !Human ? 5 : ColorButtons;
        for (int i = 0; i < ColorButtons; i++)
        {
            btnColors[i]?.SceneObject.SetActive(i < count);
            if (imgColors[i] != null && i < swatch.Length) imgColors[i]!.Color = swatch[i];
        }
        int chosen = ColorOf(cat);
        if (chosen >= 0 && chosen < ColorButtons) PlaceOn(rectColorSelector, btnColors[chosen]);
    }

    private void RefreshCuts(int cat)
    {
        bool has = HasCuts(cat);
        goCuts?.SetActive(has);
        if (!has) return;
        var names = cat == CatTops ? topCutNames : Item(CatHeads) == 8 ? knitCutNames : capCutNames;
        for (int i = 0; i < CutButtons; i++)
            if (txCuts[i] != null && i < names.Count) txCuts[i]!.Text = names[i].Current;
        int chosen = CutOf(cat);
        if (chosen >= 0 && chosen < CutButtons) PlaceOn(rectCutSelector, btnCuts[chosen]);
    }

    /// <summary>Puts a selector frame over a button of the same list.</summary>
    private static void PlaceOn(UIRect? selector, UIButton? target)
    {
        if (selector == null || target == null) return;
        selector.AnchoredPosition = target.Rect.AnchoredPosition;
        selector.SceneObject.SetActive(true);
    }

    // ---- try-ons ----

    /// <summary>Item button n of the open category.</summary>
    public void SelectItem(int n)
    {
        int cat = openCategory;
        if (cat < 0 || skedi == null || n < 0 || n >= ItemCounts[cat]) return;
        if (Item(cat) == n) return;
        if (cat == CatPersons && IsCheckShown && Human)
        {
            Dialog?.PutDialogOk(RefusedBodyChange);
            return;
        }
        switch (cat)
        {
            case CatPersons:
                skedi.ChangePersons(n, SkaterEdit.Keep);
                sex = n;
                skedi.DesideBody();
                break;
            case CatHeads: skedi.ChangeHeads(n); break;
            case CatTops: skedi.ChangeTops(n); skedi.DesideBody(); break;
            case CatPants: skedi.ChangePants(n); skedi.DesideBody(); break;
            case CatShoes: skedi.ChangeShoes(n); break;
            default: skedi.ChangeDecks(n); break;
        }
        SetItem(cat, n);
        AfterChange();
    }

    /// <summary>Colour button n of the open category: free, ignored when already chosen.</summary>
    public void SelectColor(int n)
    {
        int cat = openCategory;
        if (skedi == null || !HasColors(cat) || ColorOf(cat) == n) return;
        if (cat == CatPersons && !Human && n >= 5) return;
        switch (cat)
        {
            case CatPersons: skedi.ChangeColorPersons(n); break;
            case CatHeads: skedi.ChangeColorHeads(n); break;
            case CatTops: skedi.ChangeColorTops(n); break;
            default: skedi.ChangeColorPants(n); break;
        }
        AfterChange();
    }

    /// <summary>Cut button n: the cap or knit shape, or the cut of the top; free, ignored when already chosen.</summary>
    public void SelectCut(int n)
    {
        int cat = openCategory;
        if (skedi == null || !HasCuts(cat) || CutOf(cat) == n) return;
        if (cat == CatHeads) skedi.ChangeTypeHeads(n);
        else
        {
            skedi.ChangeTypeTops(n);
            skedi.DesideBody();
        }
        AfterChange();
    }

    /// <summary>The extra inner selector: wears the locked inner top.</summary>
    public void SelectInner()
    {
        if (openCategory != CatTops || lockInnerId == -1) return;
        SelectItem(lockInnerId);
    }

    // ---- the purchase ----

    /// <summary>The buy button: not enough coins is refused, otherwise the player confirms.</summary>
    public void Buy()
    {
        int total = Total;
        if (total <= 0) return;
        if (Db.CurrentCoin < total)
        {
            Dialog?.PutDialogOk(NotEnoughCoins);
            return;
        }
        if (Dialog == null) { BuyNow(); return; }
        Dialog.ActYes = BuyNow;
        Dialog.PutDialogYesNo(BuyQuestion);
    }

    private void BuyNow()
    {
        Dialog?.PutDialogLoading();
        Db.GetItem(CatPersons, sex);
        Db.GetItem(CatDecks, Item(CatDecks));
        if (Human)
        {
            Db.GetItem(CatHeads, Item(CatHeads));
            Db.GetItem(CatTops, Item(CatTops));
            if (lockInnerId != -1) Db.GetItem(CatTops, lockInnerId);
            Db.GetItem(CatPants, Item(CatPants));
            Db.GetItem(CatShoes, Item(CatShoes));
        }
        World.Prefs.SetString("unlockWear", Db.StrUnlockWear);
        World.Prefs.SetString("wear", Db.StrWear);
        World.Prefs.SetInt("coin", Db.CurrentCoin);
        ClearPending();
        if (openCategory >= 0) RefreshList();
        uiController?.uiHeader?.ResetHeaderInfo();
        Dialog?.RemoveDialog();
    }
}
