using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>What the launch shell remembers for the whole run of a world, across its scene loads.</summary>
public sealed class ShellRun
{
    /// <summary>The gift panel was offered at a menu in this run (it is offered once).</summary>
    public bool GiftOfferedAtMenu { get; set; }
    /// <summary>The timed gift offer has been made in this run.</summary>
    public bool TimedGiftOffered { get; set; }
    /// <summary>The run's park gift box, while a park scene has one.</summary>
    public GiftManager? Gift { get; set; }
    /// <summary>The run's tap bar, made on first use and kept across scene loads.</summary>
    public CheckTouch? TapBar { get; set; }

    public static ShellRun Of(World world) => world.Service(static _ => new ShellRun());
}

/// <summary>
/// The launch shell as a skater's menu sees it: whether ads are shielded, the interstitial and the gift panel.
/// The park's screens register one in their world; without one a skater rides on its own (tests, bots).
/// </summary>
public interface ISkaterShell
{
    bool IsShielded { get; }
    void ShowInterstitial();
    void InitGiftPanel();
}

/// <summary>The shell of a park scene: the world's ad bridge and gift box.</summary>
public sealed class ParkShell(World world) : ISkaterShell
{
    public bool IsShielded => AdBridge.Of(world).IsShielded;
    public void ShowInterstitial() => AdBridge.Of(world).ShowInterstitial();
    public void InitGiftPanel() => GiftManager.Of(world)?.InitGiftPanel();
}
