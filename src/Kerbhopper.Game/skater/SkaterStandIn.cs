// stand-in until the riding skater lands
using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>A skater of the running park as the game-state record lists it.</summary>
public class Skater : Behaviour
{
    public bool IsAi;
    public string UserName = "";
}
