/*
 * Checks the written map of the assemblies against what ProjectGraph.Read finds in the project
 * files. Three independent tests each start from the repository root: one compares the picture's
 * text, one the table's rows, one follows the links. The table test turns the page into TableRow
 * values and joins them to the projects by assembly name, with LayerTests.Allowed giving the
 * expected last column. The table and link tests gather their findings in a list before asserting,
 * so one failing run names them together.
 */
using System.Text.RegularExpressions;
using Tumbleberry.AssemblyGraph;
using Tumbleberry.Testing;

namespace Tumbleberry.Tests.Architecture;

/// <summary>
/// The map in docs/ against the project files: the committed picture of the assemblies and the page's table of them,
/// whose last column is the layer table's row. Reads the files only, so it runs without building anything.
/// </summary>
public sealed partial class MapTests
{
    private const string Page = "docs/architecture.md";
    private const string TableHeader = "| Folder | Assembly | What it holds | May use |";

    [Fact]
    public void The_committed_picture_is_the_one_the_project_files_draw()
    {
        var root = Repository.Root();
        var drawn = ProjectGraph.Picture(ProjectGraph.Read(root));
        // Line endings are normalised on the committed side alone, so a checkout with CRLF still
        // equals a drawn picture that uses "\n".
        var committed = File.ReadAllText(Path.Combine(root, ProjectGraph.PicturePath)).ReplaceLineEndings("\n");
        Assert.True(committed == drawn,
            ProjectGraph.PicturePath + " is stale against the project files; to regenerate: " + ProjectGraph.RegenerateCommand);
    }

    [Fact]
    public void The_pages_table_has_each_assembly_once_in_its_folder_with_its_layer_row()
    {
        var root = Repository.Root();
        var rows = TableRows(File.ReadAllLines(Path.Combine(root, Page)));
        var stale = new List<string>();
        foreach (var project in ProjectGraph.Read(root))
        {
            // A project without an entry in LayerTests.Allowed is treated as allowed nothing, so
            // its row is expected to show "—" instead of the lookup throwing.
            var allowed = LayerTests.Allowed.TryGetValue(project.Name, out var row) ? row.Select(ShortName).ToList() : [];
            var expected = "| " + project.Folder + " | " + project.Name + " | … | " + (allowed.Count == 0 ? "—" : string.Join(", ", allowed)) + " |";
            var found = rows.Where(candidate => candidate.Name == project.Name).ToList();
            // A missing row and a duplicated one both end here, so found[0] is read below just
            // when there is exactly one. There the folder must match exactly, while the allowed
            // names are compared as sets and may stand in any order.
            if (found.Count != 1)
            {
                stale.Add(project.Name + " has " + found.Count + " rows; it wants " + expected);
            }
            else if (found[0].Folder != project.Folder || !found[0].MayUse.ToHashSet().SetEquals(allowed))
            {
                stale.Add(project.Name + " reads " + found[0].Line + "; it wants " + expected);
            }
        }

        var projects = ProjectGraph.Read(root).Select(project => project.Name).ToHashSet();
        // The loop above starts from the projects and cannot see a row whose project is gone; this
        // looks from the rows' side.
        stale.AddRange(rows.Where(row => !projects.Contains(row.Name)).Select(row => row.Name + " has a row but no project"));
        // A header that no longer matches TableHeader gives no rows at all, and the count makes
        // that a failure in its own right.
        Assert.True(rows.Count > 0 && stale.Count == 0,
            Page + "'s table (\"" + TableHeader + "\") is stale against the project files and LayerTests.Allowed:\n  "
            + string.Join("\n  ", stale) + "\nFix the rows by hand; the picture beside it: " + ProjectGraph.RegenerateCommand);
    }

    [Fact]
    public void Every_relative_link_of_the_page_and_its_folder_notes_leads_to_a_file()
    {
        var root = Repository.Root();
        var pages = new[] { Path.Combine(root, Page), Path.Combine(root, ProjectGraph.PicturePath) }
            .Concat(ProjectGraph.Read(root).Select(project => Path.Combine(root, project.Folder, "README.md")).Where(File.Exists));
        // The part after "#" is cut off, so "notes.md#layers" is checked as "notes.md", while
        // "#layers" becomes empty and is skipped, as is a target with "://". The rest is resolved
        // from the folder of the page holding the link, not from the root.
        var broken = (from page in pages
                      from Match link in Link().Matches(File.ReadAllText(page))
                      let target = link.Groups[1].Value.Split('#')[0]
                      where target.Length > 0 && !target.Contains("://", StringComparison.Ordinal)
                      let path = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(page)!, target))
                      where !File.Exists(path) && !Directory.Exists(path)
                      select Path.GetRelativePath(root, page) + " → " + target).ToList();
        Assert.True(broken.Count == 0, "Links to nothing: " + string.Join(", ", broken));
    }

    private sealed record TableRow(string Line, string Folder, string Name, IReadOnlyList<string> MayUse);

    // The page's first table under the header; a folder cell may be a link to the folder's notes, and a "may use" cell
    // "—" for nothing, both with a remark in parentheses after them.
    private static List<TableRow> TableRows(string[] lines) =>
        lines.SkipWhile(line => line.Trim() != TableHeader).Skip(2)
            .TakeWhile(line => line.StartsWith('|'))
            .Select(line =>
            {
                // The outer pipes go first, otherwise Split would put an empty cell in front and
                // cells[0] would not be the folder.
                var cells = line.Trim().Trim('|').Split('|').Select(cell => cell.Trim()).ToArray();
                var folder = LinkText().Match(cells[0]) is { Success: true } link ? link.Groups[1].Value : cells[0];
                // "Core, Net (tests)" becomes "Core, Net" before the split at commas, so a comma
                // inside the remark cannot make extra names.
                var mayUse = Remark().Replace(cells[^1], "").Trim();
                return new TableRow(
                    line,
                    folder.Trim('`').TrimEnd('/'),
                    cells[1].Trim('`'),
                    mayUse is "—" or "" ? [] : mayUse.Split(',').Select(name => name.Trim()).ToList());
            })
            .ToList();

    private static string ShortName(string assembly) =>
        assembly.StartsWith("Tumbleberry.", StringComparison.Ordinal) ? assembly["Tumbleberry.".Length..] : assembly;

    [GeneratedRegex(@"\]\(([^)\s]+)\)")]
    private static partial Regex Link();

    [GeneratedRegex(@"^\[([^\]]+)\]")]
    private static partial Regex LinkText();

    [GeneratedRegex(@"\s*\(.*\)\s*$")]
    private static partial Regex Remark();
}
