using System.Text;

namespace Kerbhopper.Game;

/// <summary>
/// The default bindings as the tables of docs/controls.md, made from the bindings' own table so that the docs say
/// what the game does (a test holds the docs to it; <c>--controls-doc</c> prints it).
/// </summary>
public static class ControlsDoc
{
    public static string Table()
    {
        var d = ControlBindings.Defaults();
        var sb = new StringBuilder();
        (ControlContext context, string title)[] groups =
            [(ControlContext.Skating, "Skating"), (ControlContext.Menus, "Menus"), (ControlContext.ParkEditor, "Park editor")];
        foreach (var (context, title) in groups)
        {
            sb.Append("### ").Append(title).Append("\n\n");
            sb.Append("| Action | Keyboard and mouse | Gamepad |\n|---|---|---|\n");
            foreach (var info in ControlBindings.Table.Where(i => i.Context == context))
            {
                string Names(bool pad)
                {
                    var names = d.Of(info.Action).Where(b => b.IsPad == pad).Select(b => b.NameIn(Language.English)).ToList();
                    if (info.Action == ControlAction.Back && !pad) names.Insert(0, "Esc (always)");
                    return names.Count == 0 ? "—" : string.Join(" or ", names);
                }
                sb.Append("| ").Append(info.Label.In(Language.English)).Append(" | ").Append(Names(false)).Append(" | ").Append(Names(true)).Append(" |\n");
            }
            sb.Append('\n');
        }
        return sb.ToString().TrimEnd() + "\n";
    }
}
