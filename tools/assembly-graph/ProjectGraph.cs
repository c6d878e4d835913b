using System.Text;
using System.Xml.Linq;

namespace Tumbleberry.AssemblyGraph;

/// <summary>One assembly of the system: its name, its folder from the checkout's root and what its project references.</summary>
internal sealed record AssemblyProject(string Name, string Folder, IReadOnlyList<AssemblyReference> References);

/// <summary>A project reference; an analyzer one runs in the compiler and is not referenced at run time.</summary>
internal sealed record AssemblyReference(string Name, bool Analyzer);

/// <summary>
/// The system's assemblies read from their project files, and the picture of them committed to docs/. The architecture
/// tests compile this file too, so they check the committed picture against the same reading.
/// </summary>
internal static class ProjectGraph
{
    public const string PicturePath = "docs/assemblies.md";

    public const string RegenerateCommand = "dotnet run --project tools/assembly-graph";

    // What ships; tests, benchmarks and tools sit outside these folders.
    private static readonly string[] SystemFolders = ["src", "platform", "services", "desktop"];

    public static string FindRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tumbleberry.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("No Tumbleberry.slnx at or above " + start);
    }

    /// <summary>The project files of the system's assemblies.</summary>
    public static IEnumerable<string> SystemProjects(string root) =>
        SystemFolders
            .SelectMany(folder => Directory.EnumerateFiles(Path.Combine(root, folder), "*.csproj", SearchOption.AllDirectories))
            .Where(path => !IsBuildOutput(path));

    public static bool IsBuildOutput(string path) =>
        path.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj" or ".art");

    public static string AssemblyName(string project) =>
        XDocument.Load(project).Descendants("AssemblyName").FirstOrDefault()?.Value ?? Path.GetFileNameWithoutExtension(project);

    public static IReadOnlyList<AssemblyReference> References(string project)
    {
        var folder = Path.GetDirectoryName(project)!;
        return XDocument.Load(project).Descendants("ProjectReference")
            .Select(reference => new AssemblyReference(
                AssemblyName(Path.GetFullPath(Path.Combine(folder, reference.Attribute("Include")!.Value))),
                string.Equals(reference.Attribute("OutputItemType")?.Value, "Analyzer", StringComparison.OrdinalIgnoreCase)))
            .ToList();
    }

    public static IReadOnlyList<AssemblyProject> Read(string root) =>
        SystemProjects(root)
            .Select(project => new AssemblyProject(
                AssemblyName(project),
                Path.GetRelativePath(root, Path.GetDirectoryName(project)!).Replace('\\', '/'),
                References(project)))
            .OrderBy(project => project.Name, StringComparer.Ordinal)
            .ToList();

    /// <summary>
    /// A mermaid flowchart, highest layer at the top. A reference that a path through the assembly's other references
    /// already makes is left out, so the picture shows the layers rather than every edge.
    /// </summary>
    public static string Picture(IReadOnlyList<AssemblyProject> projects)
    {
        var byName = projects.ToDictionary(project => project.Name, StringComparer.Ordinal);
        var height = new Dictionary<string, int>(StringComparer.Ordinal);
        var reach = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);

        int Height(string name) => height.TryGetValue(name, out var known) ? known : height[name] =
            byName.TryGetValue(name, out var project) && project.References.Count > 0
                ? 1 + project.References.Max(reference => Height(reference.Name))
                : 0;

        HashSet<string> Reach(string name)
        {
            if (reach.TryGetValue(name, out var known))
            {
                return known;
            }

            var found = new HashSet<string>(StringComparer.Ordinal);
            if (byName.TryGetValue(name, out var project))
            {
                foreach (var reference in project.References.Where(reference => !reference.Analyzer))
                {
                    found.Add(reference.Name);
                    found.UnionWith(Reach(reference.Name));
                }
            }

            return reach[name] = found;
        }

        var ordered = projects.OrderByDescending(project => Height(project.Name)).ThenBy(project => project.Name, StringComparer.Ordinal).ToList();
        var text = new StringBuilder()
            .Append("# Assemblies\n\n")
            .Append("Generated from the project files by `").Append(RegenerateCommand).Append("`; not edited by hand.\n")
            .Append("An arrow runs from an assembly to one its project references. A reference that a path of other arrows\n")
            .Append("already makes is left out; the table in [architecture.md](architecture.md) lists every one. The dashed\n")
            .Append("arrow is a source generator the compiler runs, not an assembly referenced at run time.\n\n")
            .Append("```mermaid\nflowchart TB\n");
        foreach (var project in ordered)
        {
            text.Append("    ").Append(Id(project.Name)).Append("[\"").Append(project.Name).Append("<br/>")
                .Append(project.Folder).Append("/\"]\n");
        }

        foreach (var project in ordered)
        {
            var references = project.References.OrderBy(reference => reference.Name, StringComparer.Ordinal).ToList();
            foreach (var reference in references)
            {
                var implied = !reference.Analyzer && references.Any(other =>
                    !other.Analyzer && other.Name != reference.Name && Reach(other.Name).Contains(reference.Name));
                if (!implied)
                {
                    text.Append("    ").Append(Id(project.Name)).Append(reference.Analyzer ? " -.-> " : " --> ")
                        .Append(Id(reference.Name)).Append('\n');
                }
            }
        }

        return text.Append("```\n").ToString();
    }

    private static string Id(string name) => name.Replace(".", "", StringComparison.Ordinal);
}
