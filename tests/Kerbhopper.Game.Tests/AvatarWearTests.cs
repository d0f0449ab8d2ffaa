/*
 * Dresses skaters through SkaterEdit and checks which models, textures, skeletons and saved values
 * result. AvatarFixture builds a world with one live skater, and its Wear helper turns a
 * comma-separated wear string into values, applies them and steps a frame. The tests then change
 * single parts and read the outcome from the skin set (Set), the avatar's current numbers (Av) and
 * the log. AvatarSkaterTests starts from the full skater template instead, to check that the state
 * machine follows the body that is worn.
 */
using Kerbhopper.Content.Body;
using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

/// <summary>A live skater dressed by the wear model, on the real body and part content.</summary>
public abstract class AvatarFixture : StateFixture
{
    protected readonly HeadlessHost Host;
    protected readonly SkaterEdit Edit;
    protected readonly Skater Skater;

    protected AvatarFixture()
    {
        // The order matters: the body content is registered before anything is dressed from it,
        // and the skater is in the DB's list before SetSkater ties the edit to it. The step at the
        // end lets the first dressing settle.
        Host = new HeadlessHost(World);
        BodyContent.Register();
        var go = new SceneObject("skater");
        Skater = go.AddComponent<Skater>();
        DB.instance.Skaters.Add(Skater);
        Edit = BodyContent.DressSkater(go);
        Edit.SetSkater();
        Host.Step();
    }

    protected SKINS Set => Edit.GetSkins();
    protected Avater Av => Edit.avater!;

    protected void Wear(string strWear)
    {
        // Replaces the whole outfit in one go. The frame afterwards lets replaced objects
        // disappear before a test counts or compares them.
        Edit.SetAllTex(DB.instance.GetHashByStrWear(strWear));
        Host.Step();
    }

    /// <summary>
    /// Gives a readable placeholder instead of null, so a failed comparison tells a missing part
    /// from a part without a texture in that slot.
    /// </summary>
    protected static string Tex(SkinnedMeshRenderer? r, int slot = 0) => r == null ? "(none)" : PartSlots.GetTexture(r, slot)?.Name ?? "(no texture)";
    /// <summary>
    /// The renderer sits below the model's root object, so the model's name is read from its
    /// parent.
    /// </summary>
    protected static string Model(SkinnedMeshRenderer? r) => r?.Transform.Parent?.SceneObject.Name ?? "(none)";

    public override void Dispose()
    {
        // The host was built on the world, so it goes before the base class cleans up.
        Host.Dispose();
        base.Dispose();
    }
}

public sealed class AvatarWearTests : AvatarFixture
{
    [Fact]
    public void DefaultWearDressesTheManExactly()
    {
        Wear(DB.DefaultStrWear);
        Assert.Equal("person_man_t1p1", Edit.goPerson!.Name);
        Assert.Equal("head_m2", Model(Set.Heads));
        Assert.Equal("hair_mid_c1", Tex(Set.Heads));
        Assert.Equal("tops_m1_tp0", Model(Set.Tops));
        Assert.Equal("t_muji_white", Tex(Set.Tops));
        Assert.Equal("pants_m2", Model(Set.Pants));
        Assert.Equal("pants_blue", Tex(Set.Pants));
        Assert.Equal("shoes0_white", Tex(Set.Shoes));
        Assert.Equal("deck_muji", Tex(Set.Decks));
        Assert.Equal("male_body_c2", Tex(Set.PersonBody));
        // The body renderer carries two textures: the skin in slot 0 and the face in slot 1.
        Assert.Equal("male_face_c2", Tex(Set.PersonBody, 1));
        // Every part moves with the body's own skeleton, not the skeleton of a body that was replaced.
        var bones = Set.PersonBody!.Bones;
        foreach (var part in new[] { Set.Heads, Set.Tops, Set.Pants, Set.Shoes, Set.Decks })
        {
            // Zip stops at the shorter list, so the lengths are compared first. The next check
            // then asks for the same bone objects in the same order, not just equal names.
            Assert.Equal(bones.Length, part!.Bones.Length);
            Assert.All(part.Bones.Zip(bones), p => Assert.Same(p.Second, p.First));
            Assert.True(part.IsVisible);
        }
        // Dressing may load a different body, and the one it replaces must be gone from the
        // skater.
        Assert.Single(Edit.Transform.Children, c => c.SceneObject.Name.StartsWith("person_", StringComparison.Ordinal));
    }

    [Fact]
    public void SwitchingBetweenInnerTopsKeepsTheModelAndRetextures()
    {
        Wear(DB.DefaultStrWear);
        Edit.ChangeTops(2);
        var model = Set.Tops!.Transform.Parent;
        Assert.Equal("t_logo_white", Tex(Set.Tops));
        Edit.ChangeTops(5);
        Host.Step();
        // Tops 2 and 5 share a model and differ in texture, so the object itself must survive the
        // change.
        Assert.Same(model, Set.Tops!.Transform.Parent);
        Assert.False(model!.IsDestroyed);
        Assert.Equal("t_raglan_white", Tex(Set.Tops));
        Assert.Equal(5, Av.InnerTexture);
    }

    [Theory]
    [InlineData(0, 0, "tops_m9_tp2s", 2, "tops_m9_tp2")]
    [InlineData(0, 2, "tops_m9_tp2", 4, "tops_m9_tp2s")]
    [InlineData(1, 0, "tops_w9_tp2", 3, "tops_w9_tp2s")]
    [InlineData(1, 5, "tops_w9_tp2s", 6, "tops_w9_tp2")]
    public void TheHoodFollowsTheHair(int body, int head, string first, int nextHead, string second)
    {
        // Keep asks for no particular silhouette. In the first row head 0 gives the model ending
        // in "s", and changing to head 2 alone must swap it for the plain one while both textures
        // stay.
        Edit.ChangePersons(body, SkaterEdit.Keep);
        Edit.ChangeHeads(head);
        Edit.ChangeTops(9);
        Edit.ChangeTypeTops(2);
        Assert.Equal(first, Model(Set.Tops));
        Edit.ChangeHeads(nextHead);
        Host.Step();
        Assert.Equal(second, Model(Set.Tops));
        Assert.Equal("hoodie_white", Tex(Set.Tops));
        Assert.Equal("t_muji_white", Tex(Set.Tops, 1));
    }

    [Fact]
    public void TheRobotHidesTheClothesAndTheManGetsThemBack()
    {
        Wear("0,5,8,3,0,7,2,4,6,3,5,6,1,2,1,0,0");
        Edit.ChangePersons(2, SkaterEdit.Keep);
        Host.Step();
        Assert.Equal("person_robot", Edit.goPerson!.Name);
        Assert.Equal("robo_c0", Tex(Set.PersonBody));
        foreach (var part in new[] { Set.Heads, Set.Tops, Set.Pants, Edit.ShoesThin })
            Assert.False(part!.IsVisible);
        Assert.Equal("deck_muji", Tex(Set.Decks)); // each body type keeps its own deck

        // No wear is applied again here: the man's clothes come back from the values kept while
        // the robot was shown, such as head 5, top 8 and hair colour 3 from the string above.
        Edit.ChangePersons(0, SkaterEdit.Keep);
        Host.Step();
        Assert.Equal("head_m5", Model(Set.Heads));
        Assert.Equal("hair_mbn_c3", Tex(Set.Heads));
        Assert.Equal("tops_m8_tp2", Model(Set.Tops));
        Assert.Equal("flannel_green", Tex(Set.Tops));
        Assert.Equal("t_ride_red", Tex(Set.Tops, 1));
        Assert.Equal("pants_m0", Model(Set.Pants));
        Assert.Equal("pants_gray", Tex(Set.Pants));
        Assert.Equal("shoes1_blbr", Tex(Set.Shoes));
        Assert.True(Edit.ShoesThin!.IsVisible);
        Assert.Equal("male_body_c4", Tex(Set.PersonBody));
        foreach (var part in new[] { Set.Heads, Set.Tops, Set.Pants, Edit.ShoesThin })
        {
            Assert.True(part!.IsVisible);
            // The man's body is a new object after the switch, so the parts must hang on its bones
            // rather than on those of the earlier body.
            Assert.Same(Set.PersonBody!.Bones[0], part.Bones[0]);
        }
        // One model of each part: the hidden ones went when the new ones came.
        var parts = Av.skaterTr!.Children.Where(c => !c.IsDestroyed).Select(c => c.SceneObject.Name).ToList();
        // Sorted by name because the order of the children does not matter here. A leftover hidden
        // part would show up as an extra entry.
        Assert.Equal(new[] { "head_m5", "pants_m0", "tops_m8_tp2" }, parts.OrderBy(n => n, StringComparer.Ordinal));
    }

    [Fact]
    public void ChangePersonsKeepsOrReloadsAsAsked()
    {
        Wear(DB.DefaultStrWear);
        var body = Edit.goPerson;
        // Neither Keep nor the silhouette already worn loads a body, so the object stays the same.
        // A different silhouette, t2p1, replaces it and carries the top over.
        Edit.ChangePersons(0, SkaterEdit.Keep);
        Edit.ChangePersons(0, "t1p1");
        Assert.Same(body, Edit.goPerson);
        Edit.ChangePersons(0, "t2p1");
        Host.Step();
        Assert.NotSame(body, Edit.goPerson);
        Assert.True(body!.IsDestroyed);
        Assert.Equal("person_man_t2p1", Edit.goPerson!.Name);
        Assert.Equal("t2p1", Edit.numCurrentPersonTP);
        Assert.Equal("tops_m1_tp0", Model(Set.Tops));
    }

    [Theory]
    [InlineData("0,2,1,1,2,0,0,2,2,1,0,0,4,0,0,0,0", "t1p1")]
    [InlineData("0,2,0,0,0,0,0,2,2,1,0,0,4,0,0,0,0", "t0p0")]
    [InlineData("0,2,3,3,1,0,0,2,2,1,0,0,4,0,1,0,0", "t2p1")]
    [InlineData("1,2,7,1,0,0,0,2,2,1,0,0,4,0,0,0,0", "t1p0")]
    [InlineData("1,2,9,4,3,0,0,2,2,1,0,0,4,1,0,0,0", "t2p1")]
    public void TheSilhouetteFollowsTheClothes(string wear, string tp)
    {
        Wear(wear);
        // The silhouette is worked out from the clothes, not given in the string. The first two
        // rows differ only in values three to five, which include the top (1 against 0) and the
        // pants (2 against 0), and give t1p1 and t0p0.
        Assert.Equal(tp, Edit.numCurrentPersonTP);
        Assert.EndsWith(tp, Edit.goPerson!.Name, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("0,5,8,3,0,7,2,4,2,3,5,6,1,2,1,0,0")]
    [InlineData("0,8,9,2,3,4,9,7,5,2,8,1,7,2,0,0,2")]
    [InlineData("1,6,7,6,1,9,5,9,9,8,3,2,0,1,2,2,0")]
    [InlineData("1,9,0,0,2,1,1,0,4,0,0,9,3,0,0,0,0")]
    [InlineData("3,2,1,1,2,0,4,1,2,1,0,0,4,0,0,0,0")]
    public void ReserveTexturesGivesBackTheWearThatWasApplied(string wear)
    {
        Wear(wear);
        // Writes the values now worn back to the DB as a string. All 17 must return unchanged,
        // including those of parts that the chosen body or model does not show.
        Edit.avater!.ReserveTextures();
        Assert.Equal(wear, DB.instance.StrWear);
    }

    [Fact]
    public void HeadwearCarriesHairAndWearInTheRightSlots()
    {
        Wear("0,8,1,1,2,0,0,2,7,3,0,0,4,0,0,0,2");
        Assert.Equal("head_m8_tp2", Model(Set.Heads));
        // The slot order depends on the model: this knit cap has the headwear in slot 0 and the
        // hair in slot 1, while the cap further down has them the other way round.
        Assert.Equal("knitC_purple", Tex(Set.Heads, 0));
        Assert.Equal("hair_mid_c3", Tex(Set.Heads, 1));
        // Looks at the material that is drawn as well, since the texture noted for a slot could
        // differ from it.
        Assert.Equal("knitC_purple", PartSlots.SlotRenderer(Set.Heads!, 0)!.Material.Texture!.Name);
        Assert.Equal("hair_mid_c3", PartSlots.SlotRenderer(Set.Heads!, 1)!.Material.Texture!.Name);
        Assert.Equal(3, Av.hairColor);

        Wear("1,6,1,1,2,0,0,2,4,5,0,0,4,0,0,1,0");
        Assert.Equal("head_w6_tp1", Model(Set.Heads));
        Assert.Equal("hair_mid_c5", Tex(Set.Heads, 0));
        Assert.Equal("cap_blue", Tex(Set.Heads, 1));
    }

    [Fact]
    public void TheFacePictureOnlyCaresAboutWhatItShows()
    {
        Wear(DB.DefaultStrWear);
        // Stores the current wear as the state that IsChangeFace compares with. The changes to
        // pants, shoes, deck and top type below must not count as a difference.
        DB.instance.SetTextures(Av.GetWearValues());
        Edit.ChangePants(0);
        Edit.ChangeColorPants(6);
        Edit.ChangeShoes(7);
        Edit.ChangeDecks(4);
        Edit.ChangeTypeTops(1);
        Host.Step();
        Assert.False(Av.IsChangeFace());
        Edit.ChangeColorHeads(5);
        Assert.True(Av.IsChangeFace());
        // Hair colour 1 is the default, so going back to it removes the difference. The comparison
        // is by value and does not remember that something was changed in between.
        Edit.ChangeColorHeads(1);
        Assert.False(Av.IsChangeFace());
        Edit.ChangeColorPersons(7);
        Assert.True(Av.IsChangeFace());
    }

    [Fact]
    public void ValuesOutsideTheTablesFailWithAnErrorAndChangeNothing()
    {
        Wear(DB.DefaultStrWear);
        var top = Set.Tops;
        // Four calls just outside or far from the accepted values, such as top 10 when 9 is the
        // highest used here. Each must leave its part alone and log one line, hence the count of
        // 4.
        Edit.ChangeTops(10);
        Edit.ChangePants(4);
        Edit.ChangeColorHeads(-1);
        Edit.ChangePersons(7, SkaterEdit.Keep);
        Assert.Same(top, Set.Tops);
        Assert.Equal(1, Av.numCurrentTexTops);
        Assert.Equal(2, Av.numCurrentTexPants);
        Assert.Equal(0, Edit.numCurrentPerson);
        Assert.Equal(4, LogLines.Count(l => l.Contains("outside", StringComparison.Ordinal)));
    }

    [Fact]
    public void LowBodiesKeepTheirOwnLookAndTheirDeck()
    {
        Wear("5,2,1,1,2,0,3,7,2,1,0,0,4,0,0,0,0");
        Assert.Equal("person_man_low", Edit.goPerson!.Name);
        Assert.Equal("man_low", Tex(Set.PersonBody));
        Assert.Equal("deck_zxcv", Tex(Set.Decks));
        Assert.DoesNotContain(LogLines, l => l.Contains("Error", StringComparison.OrdinalIgnoreCase) && l.Contains("Avatar", StringComparison.Ordinal));
    }

    [Fact]
    public void PreviewFiguresShareOneSetAndPose()
    {
        var go = new SceneObject("preview");
        var preview = BodyContent.DressSkater(go, isUI: true);
        preview.SetSkater();
        preview.SetAllTex(DB.instance.GetHashByStrWear("1,4,1,1,1,0,0,2,2,1,0,0,4,0,0,0,0"));
        Host.Step();
        // A figure made with isUI takes the shared preview set, while the live skater keeps the
        // set at index 0, so dressing the preview leaves the skater's parts alone.
        Assert.Same(SKINS.instanceUI, preview.GetSkins());
        Assert.Same(SKINS.GetSkinsInstance(0), Edit.GetSkins());
        Assert.Equal("head_w4", Model(SKINS.instanceUI.Heads));
        preview.SetPose();
        Assert.True(preview.GetComponentByModel<Animation>()!.IsPlaying("Pose"));
    }
}

public sealed class AvatarSkaterTests : StateFixture
{
    [Fact]
    public void TheSkaterTemplateRidesTheDressedBodyWithItsStateMachine()
    {
        using var host = new HeadlessHost(World);
        // Spawn builds from registered content, so registration has to come first.
        Kerbhopper.Content.ContentRegistry.RegisterAll(World);
        var sk = Kerbhopper.Content.SkaterTemplate.Spawn(Vec3.Zero);
        sk.SetMySkater();
        host.Run(5);
        var edit = sk.GetComponent<SkaterEdit>()!;
        Assert.Equal("person_man_t1p1", edit.goPerson!.Name);
        // The body the skater drives is the one it wears, not the one replaced while dressing.
        Assert.NotNull(sk.skst);
        Assert.Same(edit.goPerson, sk.skst!.SceneObject);
        Assert.Same(edit.goPerson, sk.eventReceiver!.SceneObject);
        Assert.False(sk.skst.IsDestroyed);
        Assert.NotNull(sk.skst.Anm);
        // A second state component would mean that a body replaced while dressing is still
        // attached and running beside the worn one.
        Assert.Single(sk.GetComponentsInChildren<SkaterState>());
        Assert.DoesNotContain(LogLines, l => l.Contains("Avatar", StringComparison.Ordinal));
    }
}
