/*
 * Builds one Markdown string: a fixed introduction, then a table row for each catalogue entry
 * whose template can be built. Size, stock and cost come from the catalogue, kind and base notes
 * from the template descriptions, and grind types, snap points and extra notes from a template
 * built for that row and destroyed after it. Nothing is written to disk here; the caller gets the
 * text.
 */
using System.Text;
using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Content;

/// <summary>The reference table of every jib template (docs/jib-templates.md), read off the templates themselves.</summary>
public static class JibReference
{
    public static string Markdown()
    {
        var sb = new StringBuilder();
        // This prose is fixed text that nothing below checks against the templates, so a changed
        // convention must be edited here by hand.
        sb.AppendLine("# Jib templates");
        sb.AppendLine();
        sb.AppendLine("Every jib id of the catalogue has a template made in code (`src/Kerbhopper.Content/Jibs`). Sizes are the");
        sb.AppendLine("catalogue's (the template's longest horizontal extent at scale 1 matches it within 10 %). Local frame: x");
        sb.AppendLine("across, y up, z along the way it is ridden; launch ramps, banks and quarter pipes rise toward +z.");
        sb.AppendLine("Rail triggers: `RAIL` round rails, `EDGE` box and ledge edges and copings, `PIPE` pipes, `BOOST` boost");
        sb.AppendLine("rails. A ramp's solid goes on a few centimetres under the ground past its foot, so the wheels meet its face and");
        sb.AppendLine("never the edge it starts with; a quarter pipe's last facet stands upright. Sections (500 and up)");
        sb.AppendLine("are made of parts tagged \"JibChild\" named \"prt_\" + their own id + \"_\" + a");
        sb.AppendLine("number; their snap column is empty (sections do not snap). This table is written by the test");
        sb.AppendLine("`JibReferenceTests` (run it with KH_WRITE_DOCS=1 to rewrite it after changing a template).");
        sb.AppendLine();
        sb.AppendLine("| id | kind | size (m) | grind types | snap points | notes |");
        sb.AppendLine("|---|---|---|---|---|---|");
        // Sorting by id keeps the row order independent of the catalogue's own order.
        foreach (var info in new DBJib().defaultJibStockInfoes.OrderBy(i => i.IdPrefab))
        {
            // Build returns a live object that this loop owns until the Destroy at its end; an id
            // without a template gets no row.
            var t = JibTemplates.Build(info.IdPrefab);
            var (kind, notes) = JibTemplates.Describe(info.IdPrefab);
            if (t == null) continue;
            // Grouped by type and sorted, so two RAIL triggers and one PIPE give the entries "RAIL
            // ×2" and "PIPE", whatever their order in the hierarchy.
            var types = t.GetComponentsInChildren<GrindCol>(true)
                .GroupBy(g => g.type).OrderBy(g => g.Key)
                .Select(g => g.Count() == 1 ? g.Key.ToString() : $"{g.Key} ×{g.Count()}");
            // A missing child or component counts as 0, which the row shows as an empty cell.
            int snaps = t.Transform.Find("snap")?.SceneObject.GetComponent<Snap>()?.points.Length ?? 0;
            var extra = new List<string>();
            if (t.GetComponentsInChildren<Transform>(true).Any(x => x.SceneObject.CompareTag(Tags.RunPlate))) extra.Add("step plates");
            // Only direct children are looked at here, as with the section parts below.
            if (t.Transform.Children.Any(c => c.SceneObject.Name == "touchCol")) extra.Add("touchCol");
            if (t.GetComponentInChildren<WarpCol>(true) != null) extra.Add("WarpCol");
            if (t.GetComponentInChildren<Kerbhopper.Game.Rotate>(true) != null) extra.Add("spins");
            if (info.Is(JibCategory.Section)) extra.Add($"{t.Transform.Children.Count(c => c.SceneObject.CompareTag(Tags.JibChild))} parts");
            if (!info.IsUnlimited) extra.Add($"stock {info.Stock}, {info.Cost} coins");
            string note = notes + (extra.Count > 0 ? " (" + string.Join(", ", extra) + ")" : "");
            // Cells are not escaped, so a kind or note containing "|" would split its column.
            sb.AppendLine($"| {info.IdPrefab} | {kind} | {info.Size:0.##} | {string.Join(", ", types)} | {(snaps > 0 ? snaps.ToString() : "")} | {note} |");
            SceneObject.Destroy(t);
        }
        return sb.ToString();
    }
}
