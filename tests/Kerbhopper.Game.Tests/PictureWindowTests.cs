using Kerbhopper.Content;
using Kerbhopper.Engine;
using Kerbhopper.Game;
using Kerbhopper.Render;

namespace Kerbhopper.Game.Tests;

/// <summary>A test that draws in a window of this process on an X server of its own; skipped where Xvfb is missing.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!PrivateDisplay.Installed) Skip = "Xvfb is not installed (scripts/install-test-deps.sh installs it)";
    }
}

/// <summary>
/// Every jib's and every wear item's picture drawn by the game's own renderer from the real models, in a small
/// window on a private display: each shows something (its pixels differ from the studio's backdrop), and no two
/// are alike. Drawn small, so that all of them take a few seconds with software OpenGL.
/// </summary>
public sealed class PictureWindowTests : StateFixture
{
    private const int Side = 48;

    [WindowFact]
    public void Every_jib_and_wear_item_has_a_picture_that_shows_it()
    {
        using var display = new PrivateDisplay();
        using var window = new WindowHost(160, 120, "pictures", vsync: false, sound: false);
        window.Attach(World);
        ContentRegistry.RegisterAssets();
        var pictures = new ItemPictures(World, Side, new PictureCache(null));
        var subjects = PictureSubject.Every(Db.dbJib).ToList();
        var textures = subjects.Select(s => (s, tex: pictures.Get(s))).ToList();
        pictures.MakeWaiting();

        var backdrop = PictureStudio.Backdrop(Side);
        var blank = new List<string>();
        foreach (var (s, tex) in textures)
        {
            if (tex == null) { blank.Add(s.Key + " (none)"); continue; }
            int differing = 0;
            for (int i = 0; i < backdrop.Length; i += 4)
                if (Math.Abs(tex.Pixels[i] - backdrop[i]) + Math.Abs(tex.Pixels[i + 1] - backdrop[i + 1]) + Math.Abs(tex.Pixels[i + 2] - backdrop[i + 2]) > 24) differing++;
            // a thin rail seen whole still covers a few per cent of the frame
            if (differing < Side * Side / 50) blank.Add($"{s.Key} ({differing} pixels)");
        }
        Assert.Empty(blank);
        Assert.Equal(subjects.Count, pictures.Made);
        int alike = textures.GroupBy(t => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(t.tex!.Pixels))).Count(g => g.Count() > 1);
        Assert.Equal(0, alike);
    }
}
