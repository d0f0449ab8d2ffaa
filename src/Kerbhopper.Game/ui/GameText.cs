namespace Kerbhopper.Game;

/// <summary>The texts of the screens: the Japanese text when the language is "ja", the other text otherwise.</summary>
public static class GameText
{
    public static bool IsJa => DB.instance.Lang == "ja";

    public static string L(string ja, string other) => IsJa ? ja : other;

    public static string FailedConnection => L("通信に失敗しました", "Failed to data connection.");
    public static string NotEnoughX => L("X が足りません", "抱歉，您没有足够的X.");
    public static string StaminaFull => L("スタミナが最大です\nこれ以上増やす事は出来ません", "Stamina is full.\n");
}

/// <summary>A fixed label in both languages: the text on the same object follows the language setting.</summary>
public sealed class LangText : Kerbhopper.Engine.Behaviour
{
    public string Ja = "";
    public string Other = "";
    private string? _shownLang;

    public static LangText Set(Kerbhopper.Engine.UI.UIText text, string ja, string other)
    {
        var l = text.SceneObject.GetComponent<LangText>() ?? text.SceneObject.AddComponent<LangText>();
        l.Ja = ja;
        l.Other = other;
        l.Apply(text);
        return l;
    }

    private void Apply(Kerbhopper.Engine.UI.UIText text)
    {
        _shownLang = DB.Of(World).Lang;
        text.Text = _shownLang == "ja" ? Ja : Other;
    }

    protected override void Update()
    {
        if (_shownLang == DB.Of(World).Lang) return;
        if (SceneObject.GetComponent<Kerbhopper.Engine.UI.UIText>() is { } t) Apply(t);
    }
}
