namespace Kerbhopper.Game;

/// <summary>The built-in battle park, used until a battle park is downloaded.</summary>
public static class BattleParkText
{
    public const string Text = "{\"idu\":0,\"idmg\":2,\"parkInfo\":[]}";
}
