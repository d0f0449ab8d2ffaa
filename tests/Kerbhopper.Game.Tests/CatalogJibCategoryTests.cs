using Kerbhopper.Content.Screens;
using Kerbhopper.Engine;
using Kerbhopper.Game;
using Target = Kerbhopper.Game.SkaterAI.JibTarget;

namespace Kerbhopper.Game.Tests;

/// <summary>
/// What the game answers about each catalogue jib: how it is drawn, handled in the editor, coloured on the add
/// board and seen by the bots. The expected answers are written out by id here, once, so that a change to
/// where those answers come from cannot change one of them unnoticed.
/// </summary>
public class CatalogJibCategoryTests
{
    private sealed record Answers(bool Glowing, bool Section, bool UniformScale, bool Copyable, bool ShowsRotate,
        bool ShowsScale, string Tint, Target BotTarget, bool ShowsJumpArc);

    private static Answers Expected(int id) => new(
        Glowing: id is >= 59 and <= 62,
        Section: id >= 500,
        UniformScale: id is >= 30 and <= 34 or 40 || id >= 500,
        Copyable: id is not (59 or 60 or 61 or 62 or 511),
        ShowsRotate: true,
        ShowsScale: id is >= 0 and <= 44 || id is >= 500 and <= 544,
        Tint: id >= 500 ? "sky" : id is >= 59 and <= 62 or 511 ? "gold" : "mint",
        BotTarget: id is 5 or 8 or 9 or 10 or 17 ? Target.Ramp
            : id is >= 25 and <= 29 or >= 35 and <= 40 ? Target.Rail
            : id is >= 20 and <= 24 ? Target.DoubleRail
            : Target.None,
        ShowsJumpArc: id is 5 or (>= 8 and <= 15) or 30 or 32 or 34 or 56 or 72 or (>= 85 and <= 87) or 95 or 96);

    private static string TintName(Color c) =>
        c == GameStyle.Sky ? "sky" : c == GameStyle.Gold ? "gold" : c == GameStyle.Mint ? "mint" : c.ToString();

    private static Answers Actual(int id) => new(
        Glowing: ParkEditor.DrawLayer(id) == Layers.NameToLayer("Glow"),
        Section: ParkEditor.IsSection(id),
        UniformScale: ParkEditor.UsesUniformScale(id),
        Copyable: ParkEditor.IsCopyable(id),
        ShowsRotate: UIEditPark.ShowsRotate(id),
        ShowsScale: UIEditPark.ShowsScale(id),
        Tint: TintName(ParkEditScreen.TileTint(id)),
        BotTarget: SkaterAI.TargetOf(id.ToString("000")),
        ShowsJumpArc: JumpArcPreview.Shows(id));

    [Fact]
    public void Every_catalogue_jib_keeps_its_answers()
    {
        var wrong = new List<string>();
        foreach (var info in new DBJib().defaultJibStockInfoes)
        {
            var (expected, actual) = (Expected(info.IdPrefab), Actual(info.IdPrefab));
            if (expected != actual) wrong.Add($"{info.IdPrefab}: expected {expected}, got {actual}");
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void With_nothing_selected_the_editor_shows_rotate_and_scale()
    {
        Assert.True(UIEditPark.ShowsRotate(-1));
        Assert.True(UIEditPark.ShowsScale(-1));
        Assert.Equal(Target.None, SkaterAI.TargetOf(""));
        foreach (int unknown in new[] { -1, 50, 550 }) Assert.Equal(JibCategory.None, DBJib.CategoryOf(unknown));
    }
}
