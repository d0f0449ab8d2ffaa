using System.Globalization;

namespace Kerbhopper.Game;

/// <summary>
/// What one picture of the screens shows: a jib of the catalogue, or one wear item (a body type, or a head, top,
/// pants, shoes or deck; heads, tops and pants are cut for the man or the woman, <see cref="Person"/> 0 or 1).
/// </summary>
public readonly record struct PictureSubject(PictureSubject.Kinds Kind, int Item, int Person = 0)
{
    public enum Kinds { Jib, Body, Head, Top, Pants, Shoes, Deck }

    public static PictureSubject Jib(int id) => new(Kinds.Jib, id);

    /// <summary>Item <paramref name="item"/> of a skater edit category (0 body type … 5 deck) for the man (0) or the woman (1).</summary>
    public static PictureSubject Wear(int category, int item, int person) => category switch
    {
        UIEditSkater.CatPersons => new(Kinds.Body, item),
        UIEditSkater.CatHeads => new(Kinds.Head, item, person),
        UIEditSkater.CatTops => new(Kinds.Top, item, person),
        UIEditSkater.CatPants => new(Kinds.Pants, item, person),
        UIEditSkater.CatShoes => new(Kinds.Shoes, item),
        _ => new(Kinds.Deck, item),
    };

    /// <summary>Whether the item looks different on the woman (her own head, top and pants models).</summary>
    public static bool CutPerPerson(Kinds kind) => kind is Kinds.Head or Kinds.Top or Kinds.Pants;

    /// <summary>A name for files and logs: "jib_008", "head_w3", "deck_5".</summary>
    public string Key => Kind switch
    {
        Kinds.Jib => "jib_" + Item.ToString("000", CultureInfo.InvariantCulture),
        _ when CutPerPerson(Kind) => Kind.ToString().ToLowerInvariant() + "_" + (Person == 1 ? "w" : "m") + Item.ToString(CultureInfo.InvariantCulture),
        _ => Kind.ToString().ToLowerInvariant() + "_" + Item.ToString(CultureInfo.InvariantCulture),
    };

    public override string ToString() => Key;

    /// <summary>Every jib of the catalogue.</summary>
    public static IEnumerable<PictureSubject> Jibs(DBJib catalogue) => catalogue.defaultJibStockInfoes.Select(e => Jib(e.IdPrefab));

    /// <summary>Every item of the skater edit lists, for both cuts where they differ.</summary>
    public static IEnumerable<PictureSubject> WearItems()
    {
        for (int cat = 0; cat < UIEditSkater.CategoryCount; cat++)
        {
            var probe = Wear(cat, 0, 0);
            int people = CutPerPerson(probe.Kind) ? 2 : 1;
            for (int person = 0; person < people; person++)
                for (int item = 0; item < UIEditSkater.ItemCounts[cat]; item++)
                    yield return Wear(cat, item, person);
        }
    }

    /// <summary>Every jib and every wear item.</summary>
    public static IEnumerable<PictureSubject> Every(DBJib catalogue) => Jibs(catalogue).Concat(WearItems());
}
