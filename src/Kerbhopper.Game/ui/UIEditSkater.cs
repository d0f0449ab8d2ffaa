using System.Globalization;
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>
/// The skater edit screen: the player dresses the own skater by category (body type, head, top, pants, shoes,
/// deck) with colours and cuts, tries everything on the live skater for free, and buys the items not yet owned
/// with coins. Unowned choices collect as a pending purchase with a running total on the buy button; leaving
/// with an unpaid choice puts the last saved look back.
/// </summary>
public sealed partial class UIEditSkater : Behaviour
{
    public const int CatPersons = 0, CatHeads = 1, CatTops = 2, CatPants = 3, CatShoes = 4, CatDecks = 5;
    public const int CategoryCount = 6;
    public const int ItemButtons = 10, ColorButtons = 10, CutButtons = Avater.TypeCount;
    /// <summary>How many items each category offers (the player's body types, the pants that exist).</summary>
    public static readonly int[] ItemCounts = { 5, 10, 10, Avater.PantsCount, 10, 10 };

    public UIController? uiController;
    public SkaterEdit? skedi;
    public IWearCamera? wearCamera;

    // ---- widgets (set by the screen's content) ----
    public SceneObject? goWearRoot;
    public UIButton?[] btnRoots = new UIButton?[CategoryCount];
    public SceneObject? goWakuBtnsTex;
    public UIText? txCategory;
    public UIButton?[] btnItems = new UIButton?[ItemButtons];
    public UIText?[] txItems = new UIText?[ItemButtons];
    /// <summary>Each item button's picture of its item (hidden where no pictures are made).</summary>
    public UIImage?[] imgItems = new UIImage?[ItemButtons];
    public SceneObject?[] goPriceTags = new SceneObject?[ItemButtons];
    public UIText?[] txPriceTags = new UIText?[ItemButtons];
    public UIRect? rectSelector;
    public SceneObject? goSelPrice;
    public UIText? txSelPrice;
    public UIButton? btnInnerSelector;
    public UIText? txInnerPrice;
    public SceneObject? goColors;
    public UIButton?[] btnColors = new UIButton?[ColorButtons];
    public UIImage?[] imgColors = new UIImage?[ColorButtons];
    public UIRect? rectColorSelector;
    public SceneObject? goCuts;
    public UIButton?[] btnCuts = new UIButton?[CutButtons];
    public UIText?[] txCuts = new UIText?[CutButtons];
    public UIRect? rectCutSelector;
    public UIButton? BtnCheck;
    public UIText? txCheck;

    /// <summary>Item names per category (both languages: Japanese, other), and the category titles.</summary>
    /// <summary>The item names per category and the categories' names, from the text table.</summary>
    public IReadOnlyList<IReadOnlyList<LocalText>> itemNames = [];
    public IReadOnlyList<LocalText> categoryNames = [];
    /// <summary>Swatches: skin for the human bodies, the colour list of the robot, skeleton and bear (one list each), hair, and the cloth colours.</summary>
    public Color[][] swatchBodies = { new Color[ColorButtons], new Color[ColorButtons], new Color[ColorButtons] };
    public Color[] swatchSkin = new Color[ColorButtons], swatchHair = new Color[ColorButtons], swatchCloth = new Color[ColorButtons];
    public IReadOnlyList<LocalText> capCutNames = [], knitCutNames = [], topCutNames = [];

    // ---- the choices ----
    /// <summary>The body type being dressed (0–4).</summary>
    public int sex;
    /// <summary>Body type and skin colour.</summary>
    public int[] personsSelector = { 0, 2, 0 };
    /// <summary>Per human body type (man, woman): item, colour, cut.</summary>
    public int[,] headsSelector = { { 2, 1, 0 }, { 4, 1, 0 } };
    public int[,] topsSelector = { { 1, 0, 0 }, { 1, 0, 0 } };
    public int[,] pantsSelector = { { 2, 4, 0 }, { 1, 4, 0 } };
    public int[] shoesSelector = new int[2];
    public int[] decksSelector = new int[5];
    /// <summary>Per body type and category: the price of the chosen item when it is not owned (tops with the locked inner top).</summary>
    public int[,] cordinatePrices = new int[5, CategoryCount];
    public int[] defaultCordinate = new int[CategoryCount];
    public int defaultInner = 1;
    public int lockInnerId = -1;
    public int lockInnerPrice;
    /// <summary>The open category, −1 on the root menu.</summary>
    public int openCategory = -1;
    private bool _wired, _firstShown;

    private DB Db => DB.Of(World);
    private int H => sex <= 1 ? sex : 0;
    private bool Human => sex <= 1;

    public void Init()
    {
        if (_wired) return;
        _wired = true;
        for (int i = 0; i < CategoryCount; i++)
        {
            int c = i;
            if (btnRoots[i] != null) btnRoots[i]!.OnClick += () => OpenCategory(c);
        }
        for (int i = 0; i < ItemButtons; i++)
        {
            int n = i;
            if (btnItems[i] != null) btnItems[i]!.OnClick += () => SelectItem(n);
        }
        for (int i = 0; i < ColorButtons; i++)
        {
            int n = i;
            if (btnColors[i] != null) btnColors[i]!.OnClick += () => SelectColor(n);
        }
        for (int i = 0; i < CutButtons; i++)
        {
            int n = i;
            if (btnCuts[i] != null) btnCuts[i]!.OnClick += () => SelectCut(n);
        }
        if (btnInnerSelector != null) btnInnerSelector.OnClick += SelectInner;
        if (BtnCheck != null) BtnCheck.OnClick += Buy;
    }

    protected override void Update()
    {
        if (_firstShown || !(IsRootShown || IsTexShown)) return;
        _firstShown = true;
        if (Db.IsWide && goWakuBtnsTex != null) UIRect.Of(goWakuBtnsTex).AnchoredPosition += new Vec2(-Db.WideMargin, 0);
        skedi?.DesideBody();
    }

    public bool IsRootShown => goWearRoot != null && goWearRoot.ActiveSelf;
    public bool IsTexShown => goWakuBtnsTex != null && goWakuBtnsTex.ActiveSelf;
    public bool IsCheckShown => BtnCheck != null && BtnCheck.SceneObject.ActiveSelf;

    /// <summary>The pending total of the body type being dressed.</summary>
    public int Total
    {
        get
        {
            int t = 0;
            for (int c = 0; c < CategoryCount; c++) t += cordinatePrices[sex, c];
            return t;
        }
    }

    // ---- choices by category ----

    /// <summary>The chosen item of a category for the body type being dressed.</summary>
    public int Item(int cat) => cat switch
    {
        CatPersons => personsSelector[0],
        CatHeads => headsSelector[H, 0],
        CatTops => topsSelector[H, 0],
        CatPants => pantsSelector[H, 0],
        CatShoes => shoesSelector[H],
        _ => decksSelector[sex],
    };

    private void SetItem(int cat, int n)
    {
        switch (cat)
        {
            case CatPersons: personsSelector[0] = n; break;
            case CatHeads: headsSelector[H, 0] = n; break;
            case CatTops: topsSelector[H, 0] = n; break;
            case CatPants: pantsSelector[H, 0] = n; break;
            case CatShoes: shoesSelector[H] = n; break;
            default: decksSelector[sex] = n; break;
        }
    }

    /// <summary>The chosen colour of a category, −1 where it has none.</summary>
    public int ColorOf(int cat) => cat switch
    {
        CatPersons => personsSelector[1],
        CatHeads => headsSelector[H, 1],
        CatTops => topsSelector[H, 1],
        CatPants => pantsSelector[H, 1],
        _ => -1,
    };

    /// <summary>The chosen cut of a category, −1 where it has none.</summary>
    public int CutOf(int cat) => cat switch
    {
        CatHeads => headsSelector[H, 2],
        CatTops => topsSelector[H, 2],
        _ => -1,
    };

    /// <summary>Whether the open category shows its colour list.</summary>
    public static bool HasColors(int cat) => cat <= CatPants;

    /// <summary>Whether the category shows a cut list for its current item: caps and the knit cap, and every top but the plain shirt.</summary>
    public bool HasCuts(int cat) => cat switch
    {
        CatHeads => Item(CatHeads) is 6 or 7 or 8,
        CatTops => Item(CatTops) >= 1,
        _ => false,
    };

    /// <summary>The price of an item when it is not owned, else 0.</summary>
    public int PriceIfLocked(int cat, int item) => Db.ClothUnlocks[cat, item] == 0 ? Db.ClothPrices[cat, item] : 0;

    // ---- reading the look back into the choices ----

    /// <summary>Copies the worn look of the body type in use into the choices, so the selectors show what is worn.</summary>
    private void ReadSelections()
    {
        if (skedi == null) return;
        sex = Math.Clamp(skedi.numCurrentPerson, 0, 4);
        personsSelector[0] = sex;
        personsSelector[1] = skedi.GetMainColorPersons();
        decksSelector[sex] = skedi.eachDecks[sex];
        var av = skedi.avater;
        if (!Human || av == null) return;
        int h = H;
        headsSelector[h, 0] = av.numCurrentTexHeads;
        headsSelector[h, 1] = av.GetMainColorHeads();
        headsSelector[h, 2] = av.GetCurrentTypeHeads();
        topsSelector[h, 0] = av.numCurrentTexTops;
        topsSelector[h, 1] = av.GetMainColorTops();
        topsSelector[h, 2] = av.GetCurrentTypeTops();
        pantsSelector[h, 0] = av.numCurrentTexPants;
        pantsSelector[h, 1] = av.GetMainColorPants();
        shoesSelector[h] = av.numCurrentTexShoes;
    }

    /// <summary>The choices from a wear table (the player's skater when it is set up); a body type above 1 dresses the man's rows.</summary>
    public void SetAllSelector(Dictionary<string, int> texs)
    {
        int body = texs["Persons"];
        sex = Math.Clamp(body, 0, 4);
        personsSelector[0] = sex;
        personsSelector[1] = texs["ColorPerson"];
        decksSelector[sex] = texs["TexDecks"];
        int h = body <= 1 ? body : 0;
        int head = texs["TexHeads"];
        headsSelector[h, 0] = head;
        headsSelector[h, 1] = head <= 5 ? texs["ColorHair"] : texs["ColorBousi"];
        headsSelector[h, 2] = texs["TypeCap"];
        int top = texs["TexTops"];
        topsSelector[h, 0] = top;
        topsSelector[h, 1] = top > 6 ? texs["ColorOuter"] : texs["ColorInner"];
        topsSelector[h, 2] = top > 6 ? texs["TypeOuter"] : texs["TypeInner"];
        pantsSelector[h, 0] = texs["TexPants"];
        pantsSelector[h, 1] = texs["ColorPants"];
        shoesSelector[h] = texs["TexShoes"];
        UpdateInnerLock();
        UpdatePrices();
    }

    // ---- the inner-top lock and the pending total ----

    /// <summary>An outer top that shows the inner top (any outer top with cut 2, the hoodie with cut 1) locks an unowned inner top into the purchase.</summary>
    public static bool ShowsInner(int top, int outerCut) => top >= 7 && (outerCut == 2 || (top == 9 && outerCut == 1));

    private void UpdateInnerLock()
    {
        var av = skedi?.avater;
        if (Human && av != null && ShowsInner(av.numCurrentTexTops, av.outerType) && Db.ClothUnlocks[CatTops, av.InnerTexture] == 0)
        {
            lockInnerId = av.InnerTexture;
            lockInnerPrice = Db.ClothPrices[CatTops, lockInnerId];
        }
        else ClearInnerLock();
    }

    private void ClearInnerLock()
    {
        lockInnerId = -1;
        lockInnerPrice = 0;
    }

    /// <summary>The pending prices of the row being dressed, the total and the buy button.</summary>
    private void UpdatePrices()
    {
        for (int c = 0; c < CategoryCount; c++)
        {
            bool worn = Human || c is CatPersons or CatDecks;
            int p = worn ? PriceIfLocked(c, Item(c)) : 0;
            if (c == CatTops && worn && Item(CatTops) > 6 && lockInnerId != -1) p += lockInnerPrice;
            cordinatePrices[sex, c] = p;
        }
        int total = Total;
        BtnCheck?.SceneObject.SetActive(total > 0);
        if (txCheck != null) txCheck.Text = total.ToString(CultureInfo.InvariantCulture);
    }

    private void ClearPending()
    {
        ClearInnerLock();
        for (int c = 0; c < CategoryCount; c++) cordinatePrices[sex, c] = 0;
        BtnCheck?.SceneObject.SetActive(false);
        if (txCheck != null) txCheck.Text = "0";
        goSelPrice?.SetActive(false);
        btnInnerSelector?.SceneObject.SetActive(false);
    }

    /// <summary>After every try-on: the choices follow the look, then the lock, the prices and the open list.</summary>
    private void AfterChange()
    {
        ReadSelections();
        UpdateInnerLock();
        UpdatePrices();
        if (openCategory >= 0) RefreshList();
    }
}
