using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

public class CatalogBattleParkTests
{
    [Fact]
    public void PrintSource() => File.WriteAllText("/tmp/cat/battle.cs", CatalogBattleParkLayout.Source());
}
