/*
 * Guards the project structure with tests that compare the repository on disk, and the built
 * assemblies, with one hand-kept table of allowed references. Project files are found and read
 * through ProjectGraph, starting at the folder Repository.Root finds; the small helpers at the end
 * wrap those calls. Some tests check references against the table, others check that each source
 * file belongs to one project's folder. They gather all offenders before asserting, so a failure
 * message names the whole list.
 */
using System.Reflection;
using System.Xml.Linq;
using Tumbleberry.AssemblyGraph;
using Tumbleberry.Testing;

namespace Tumbleberry.Tests.Architecture;

/// <summary>
/// The layer table: which of the system's own assemblies each may reference. Read from the project files, so a
/// reference nothing uses yet still counts, and from the built assemblies, so nothing slips in another way.
/// </summary>
public sealed class LayerTests
{
    /// <summary>
    /// These names do triple duty: keys of the table, values compared with what ProjectGraph
    /// reports, and arguments to Assembly.Load. A renamed assembly must be renamed here too. They
    /// are constants because InlineData takes nothing else.
    /// </summary>
    private const string Platform = "Tumbleberry.Platform";
    private const string Generators = "Tumbleberry.Platform.Generators";
    private const string Raylib = "Tumbleberry.Platform.Raylib";
    private const string Kit = "Corvane.Core";
    private const string Localization = "Corvane.Localization";
    private const string Framework = "Tumbleberry.Framework";
    private const string Persistence = "Tumbleberry.Persistence";
    private const string Net = "Tumbleberry.Net";
    private const string Services = "Tumbleberry.Services";
    private const string Compliance = "Tumbleberry.Compliance";
    private const string Analytics = "Tumbleberry.Analytics";
    private const string Store = "Tumbleberry.Store";
    private const string Contracts = "Tumbleberry.Contracts";
    private const string Ui = "Tumbleberry.Ui";
    private const string Game = "Tumbleberry.Game";
    private const string App = "Tumbleberry.App";
    private const string LocalServices = "Tumbleberry.LocalServices";
    private const string Desktop = "Tumbleberry.Desktop";

    // Lowest first; each layer may reference what it lists, and nothing above it.
    internal static readonly Dictionary<string, string[]> Allowed = new()
    {
        [Platform] = [],
        [Generators] = [],
        [Raylib] = [Platform],
        [Kit] = [Platform],
        [Localization] = [Platform, Kit],
        [Framework] = [Platform],
        [Persistence] = [Platform, Framework],
        [Net] = [Platform, Framework],
        [Services] = [Platform, Kit, Framework, Net],
        [Compliance] = [Platform, Kit, Framework, Net, Services],
        [Analytics] = [Platform, Kit, Framework, Persistence, Net, Services, Compliance],
        [Store] = [Platform, Framework, Net, Services],
        [Contracts] = [Platform, Framework],
        [Ui] = [Platform, Framework, Contracts],
        [Game] = [Platform, Generators, Framework, Persistence, Services, Compliance, Analytics, Store, Contracts, Ui],
        [App] = [Platform, Framework, Persistence, Services, Compliance, Analytics, Store, Contracts, Ui, Game],
        [LocalServices] = [],
        [Desktop] = [Platform, Raylib, Kit, App, LocalServices],
    };

    // Only the executable, the tests that drive its window and the benchmarks that time it may reach the window driver.
    private static readonly string[] WindowDriverUsers = [Desktop, "Tumbleberry.EndToEnd.Tests", "Tumbleberry.Bench"];

    /// <summary>
    /// Gives one test case per row, so a new row in the table is checked against its project file
    /// without further changes.
    /// </summary>
    public static TheoryData<string> Layers => new(Allowed.Keys);

    /// <summary>
    /// Covers the direction the row-by-row test cannot: that one starts from the table and would
    /// never notice a project missing from it.
    /// </summary>
    [Fact]
    public void Every_project_of_the_system_has_a_row_in_the_layer_table()
    {
        var unlisted = SystemProjects().Select(AssemblyName).Where(name => !Allowed.ContainsKey(name)).ToList();
        Assert.True(unlisted.Count == 0, "Projects with no row in the layer table: " + string.Join(", ", unlisted));
    }

    [Theory]
    [MemberData(nameof(Layers))]
    public void A_layers_project_references_only_what_its_row_allows(string layer)
    {
        // Single also fails when a row has no project or two projects share its name, so a row
        // left behind by a deleted project shows up here.
        var project = SystemProjects().Single(path => AssemblyName(path) == layer);
        // Names are not narrowed to the table first, so any project reference missing from the row
        // counts. A reference from the store layer to Corvane.Core, for example, would be
        // reported, as its row does not list it.
        var outside = ProjectReferences(project).Except(Allowed[layer]).ToList();
        Assert.True(outside.Count == 0, layer + " references " + string.Join(", ", outside) + " outside its row");
    }

    /// <summary>
    /// The layers are listed by hand, so a new row in the table needs its own InlineData line to be
    /// checked here. Assembly.Load takes the simple name, so the assembly must be resolvable from
    /// the test run.
    /// </summary>
    [Theory]
    [InlineData(Kit)]
    [InlineData(Framework)]
    [InlineData(Persistence)]
    [InlineData(Net)]
    [InlineData(Services)]
    [InlineData(Compliance)]
    [InlineData(Analytics)]
    [InlineData(Store)]
    [InlineData(Contracts)]
    [InlineData(Ui)]
    [InlineData(Game)]
    [InlineData(App)]
    public void A_built_layer_names_only_the_assemblies_its_row_allows(string layer)
    {
        var own = Allowed.Keys.ToHashSet();
        // The compiler records only assemblies whose types are used. Keeping just the table's own
        // names drops the runtime and third-party libraries, which the table says nothing about.
        var outside = Assembly.Load(layer).GetReferencedAssemblies()
            .Select(reference => reference.Name!)
            .Where(own.Contains)
            .Except(Allowed[layer])
            .ToList();
        Assert.True(outside.Count == 0, layer + " was built against " + string.Join(", ", outside) + " outside its row");
    }

    [Fact]
    public void Only_the_desktop_and_its_window_tests_reference_the_window_driver()
    {
        // Searches the whole checkout rather than the system's projects alone, so that tests,
        // benchmarks and tools are held to the rule as well. An allowed user that does not
        // reference the driver is no failure.
        var users = Directory.EnumerateFiles(Repository.Root(), "*.csproj", SearchOption.AllDirectories)
            .Where(path => !IsBuildOutput(path))
            .Where(path => ProjectReferences(path).Contains(Raylib))
            .Select(AssemblyName)
            .Except(WindowDriverUsers)
            .ToList();
        Assert.True(users.Count == 0, "The window driver is referenced by " + string.Join(", ", users));
    }

    [Fact]
    public void Every_source_file_of_src_has_a_project_in_its_folder_or_above_it()
    {
        var src = Path.Combine(Repository.Root(), "src");
        // Build output is left out because the build writes generated .cs files there.
        var homeless = Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(path => !IsBuildOutput(path))
            .Where(path => OwningProject(path, src) is null)
            .Select(path => Path.GetRelativePath(src, path))
            .ToList();
        Assert.True(homeless.Count == 0, "Source files with no project of their own: " + string.Join(", ", homeless));
    }

    /// <summary>
    /// Looks only at Include attributes of Compile items. Backslashes are turned first, so both
    /// ..\Shared\A.cs and ../Shared/A.cs are caught; an item without Include, such as a Remove, is
    /// passed over.
    /// </summary>
    [Fact]
    public void No_project_compiles_a_folder_outside_its_own()
    {
        var outside = SystemProjects()
            .SelectMany(project => XDocument.Load(project).Descendants("Compile")
                .Select(item => item.Attribute("Include")?.Value)
                .Where(include => include is not null && include.Replace('\\', '/').Contains("../", StringComparison.Ordinal))
                .Select(include => AssemblyName(project) + ": " + include))
            .ToList();
        Assert.True(outside.Count == 0, "Projects compiling another folder: " + string.Join(", ", outside));
    }

    /// <summary>
    /// An SDK-style project compiles every .cs file below its folder by default, so an outer
    /// project would also build an inner one's sources unless it excludes them.
    /// </summary>
    [Fact]
    public void A_project_leaves_the_folders_of_projects_inside_it_to_them()
    {
        var projects = SystemProjects().ToList();
        var shared = (from outer in projects
                      from inner in projects
                      let outerFolder = Path.GetDirectoryName(outer)! + Path.DirectorySeparatorChar
                      where inner != outer && inner.StartsWith(outerFolder, StringComparison.Ordinal)
                      let nested = Path.GetRelativePath(outerFolder, Path.GetDirectoryName(inner)!).Replace('\\', '/')
                      where !File.ReadAllText(outer).Contains(nested + "/**", StringComparison.Ordinal)
                      select AssemblyName(outer) + " also compiles " + nested).ToList();
        Assert.True(shared.Count == 0, string.Join(", ", shared));
    }

    /// <summary>
    /// Climbs from the file's folder and returns the first project met, or null. Comparing lengths
    /// is enough to end the climb because each step is a parent of the last: the stop folder itself
    /// is still searched, its parent is not. The file must therefore lie below stop.
    /// </summary>
    private static string? OwningProject(string file, string stop)
    {
        for (var folder = Path.GetDirectoryName(file); folder is not null && folder.Length >= stop.Length; folder = Path.GetDirectoryName(folder))
        {
            if (Directory.EnumerateFiles(folder, "*.csproj").FirstOrDefault() is { } project)
            {
                return project;
            }
        }

        return null;
    }

    private static IEnumerable<string> SystemProjects() => ProjectGraph.SystemProjects(Repository.Root());

    private static bool IsBuildOutput(string path) => ProjectGraph.IsBuildOutput(path);

    private static string AssemblyName(string project) => ProjectGraph.AssemblyName(project);

    /// <summary>
    /// Reduces each reference to its name, the form in which the table and the window driver's
    /// constant are written.
    /// </summary>
    private static IEnumerable<string> ProjectReferences(string project) =>
        ProjectGraph.References(project).Select(reference => reference.Name);
}
