using Kerbhopper.Content;
using Kerbhopper.Engine;

namespace Kerbhopper.Game.Tests;

/// <summary>The draw effects on the real skater: shown above 2 stars, and the skater they sit on never hides with them.</summary>
public sealed class ScreenDrawEffectTests : StateFixture
{
    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(5, true)]
    public void TheDrawEffectsShowAboveTwoStarsAndTheSkaterStays(int stars, bool shown)
    {
        using var host = new HeadlessHost(World, 0.02f);
        var sk = SkaterTemplate.Spawn(new Vec3(0f, 0.05f, 0f));
        host.Run(2);
        new SkaterAdapter(sk).SetGachaEffects(stars);
        Assert.True(sk.SceneObject.ActiveSelf, "the skater hid with its draw effects");
        Assert.All(sk.effectsGacha, fx => Assert.Equal(shown, fx.ActiveInHierarchy));
    }
}
