/*
 * Holds docs/jib-templates.md to the table generated from the jib templates, finding the
 * repository root by walking up from the test binaries.
 */
using Kerbhopper.Content;

namespace Kerbhopper.Game.Tests;

public class JibReferenceTests : StateFixture
{
    private static string DocPath()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kerbhopper.slnx"))) return Path.Combine(d.FullName, "docs", "jib-templates.md");
        throw new InvalidOperationException("repository root not found");
    }

    [Fact]
    public void The_reference_table_matches_the_templates()
    {
        string table = JibReference.Markdown();
        string path = DocPath();
        // With KH_WRITE_DOCS set to 1 the file is rewritten before it is read back, which is how
        // to update it after a template changes.
        if (Environment.GetEnvironmentVariable("KH_WRITE_DOCS") == "1") File.WriteAllText(path, table);
        Assert.Equal(table, File.Exists(path) ? File.ReadAllText(path).ReplaceLineEndings("\n") : "", ignoreLineEndingDifferences: true);
    }
}
