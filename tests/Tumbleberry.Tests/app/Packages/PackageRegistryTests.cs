/*
 * Checks the lookups of TWPDRepository and compares its rows with the solution's build files. The
 * lookup tests read the shared Instance, while the tests that overwrite results or walk all rows
 * build a repository of their own. The last test works out the expected rows from
 * Directory.Packages.props, global.json and Directory.Build.props; Name forms each key, and Rows
 * prints the rows for the failure message.
 */
using System.Text;
using System.Text.Json;
using System.Xml.Linq;
using Game.Packages;
using Tumbleberry.Testing;

namespace Tumbleberry.Tests.AppPackages;

public sealed class PackageRegistryTests
{
    [Theory]
    [InlineData("Microsoft/Microsoft.Data.Sqlite", true, "10.0.1")]
    [InlineData("RAYLIB-CS/RAYLIB-CS", true, "7.0.2")]
    [InlineData("xunit/xunit", true, "2.9.3")]
    [InlineData("someone/unknown.package", false, null)]
    [InlineData("", false, null)]
    [InlineData(null, false, null)]
    public void Packages_are_found_by_name_in_any_case_and_an_unknown_one_has_no_version(string? name, bool installed, string? version)
    {
        var registry = TWPDRepository.Instance;

        Assert.Equal((installed, version), (registry.IsInstalled(name), registry.GetVersion(name)));
    }

    [Fact]
    public void Flags_are_found_by_their_exact_kind()
    {
        var registry = TWPDRepository.Instance;

        var define = Assert.IsType<DefineFlag>(registry.GetCompilerFlagInfo(DefineFlag.Kind));
        Assert.Equal(typeof(string[]), define.GetValueType());
        Assert.Contains("NET10_0_OR_GREATER", define.Value);
        Assert.False(registry.IsCompilerFlagExists(UnsafeFlag.Kind));
        // Kinds match exactly, unlike package names: "Define" is not found although
        // DefineFlag.Kind is.
        Assert.False(registry.IsCompilerFlagExists("Define"));
        Assert.Null(registry.GetCompilerFlagInfo(ReferenceFlag.Kind));
    }

    [Fact]
    public void What_the_registry_hands_out_is_a_copy()
    {
        var registry = new TWPDRepository();
        // Overwrites the first element of each returned array; if the registry handed out its own
        // array, the second call below would show the change.
        registry.GetAllPackages()[0] = "changed";
        registry.GetAllCompilerFlags()[0] = null!;

        Assert.NotEqual("changed", registry.GetAllPackages()[0]);
        Assert.NotNull(registry.GetAllCompilerFlags()[0]);
        Assert.Equal(registry.GetAllPackages(), registry.GetPackageVersionMap().Keys);
    }

    /// <summary>The generated rows against the solution's package list, SDK and target framework.</summary>
    [Fact]
    public void The_registry_rows_are_those_of_the_solutions_package_list()
    {
        var root = Repository.Root();
        var packages = XDocument.Load(Path.Combine(root, "Directory.Packages.props"))
            .Descendants("PackageVersion")
            .Select(p => ((string)p.Attribute("Include")!, (string)p.Attribute("Version")!))
            .ToList();
        using var global = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "global.json")));
        // The SDK goes in after the packages, and SequenceEqual below compares order, so its row
        // has to be the last one in the registry.
        packages.Add(("Microsoft.NET.Sdk", global.RootElement.GetProperty("sdk").GetProperty("version").GetString()!));
        var framework = (string)XDocument.Load(Path.Combine(root, "Directory.Build.props")).Descendants("TargetFramework").Single();
        // Drops the leading "net" and swaps dots for underscores: "net10.0" becomes "10_0", which
        // gives NET10_0 and NET10_0_OR_GREATER below.
        var version = framework["net".Length..].Replace('.', '_');
        string[] defines = ["NET", "NET" + version, "NET" + version + "_OR_GREATER", "NETCOREAPP"];

        var expected = packages.Select(p => (Name(p.Item1), p.Item2)).ToList();
        var registry = new TWPDRepository();
        var found = registry.GetAllPackages().Select(n => (n, registry.GetVersion(n)!)).ToList();

        Assert.True(expected.SequenceEqual(found), "TWPDRepository.Rows.cs is out of date; its rows should read:\n" + Rows(expected));
        var define = Assert.IsType<DefineFlag>(registry.GetCompilerFlagInfo(DefineFlag.Kind));
        Assert.Equal(defines, define.Value);
    }

    /// <summary>
    /// Key of a row: the id up to its first dot, a slash, then the whole id, in lower case.
    /// "Microsoft.Data.Sqlite" gives "microsoft/microsoft.data.sqlite"; an id without a dot is
    /// doubled, as in "xunit/xunit".
    /// </summary>
    private static string Name(string id) => (id.Split('.')[0] + "/" + id).ToLowerInvariant();

    private static string Rows(List<(string Name, string Version)> rows)
    {
        var text = new StringBuilder();
        foreach (var (name, version) in rows)
        {
            text.Append("        \"").Append(name).Append("\",  \"").Append(version).AppendLine("\"");
        }

        return text.ToString();
    }
}
