using System.Globalization;

namespace Corvane.Core.Platform;

public sealed class PackageVersionIdentifier(string id, Version version)
{
    public string Id { get; } = id;

    public Version Version { get; } = version;
}

/// <summary>The kit's version and the versions of the packages shipped with it.</summary>
public sealed class ReleaseInfo(Version cdkVersion)
{
    private readonly List<PackageVersionIdentifier> _packages = [];

    public Version CdkVersion { get; } = cdkVersion ?? throw new ArgumentNullException(nameof(cdkVersion));

    public IReadOnlyList<PackageVersionIdentifier> Packages => _packages;

    public string VersionStatString =>
        string.Format(CultureInfo.InvariantCulture, "{0}-{1}-{2}", CdkVersion.Major, CdkVersion.Minor, CdkVersion.Build);

    /// <summary>Every package as "id-version", sorted by id, joined with ";"; sorts the package list in place.</summary>
    public string PackageStatString
    {
        get
        {
            _packages.Sort(static (a, b) => string.CompareOrdinal(a.Id, b.Id));
            return string.Join(";", _packages.Select(static p => string.Format(CultureInfo.InvariantCulture, "{0}-{1}", p.Id, p.Version)));
        }
    }

    public void AddPackage(PackageVersionIdentifier package)
    {
        ArgumentNullException.ThrowIfNull(package);
        _packages.Add(package);
    }
}

public sealed class FeatureCategory(string id, string name, string description, string parentCategoryId, int priority, string displaySection)
{
    public string Id { get; } = id;

    public string Name { get; } = name;

    public string Description { get; } = description;

    public string ParentCategoryId { get; } = parentCategoryId;

    public int Priority { get; } = priority;

    public string DisplaySection { get; } = displaySection;
}

/// <summary>The engine platform's feature descriptor.</summary>
public static class FeatureInfo
{
    public const string Id = "EnginesEngine";
    public const string Name = "Engine";
    public const string Description = "The Engine Feature";
    public const string CodeExampleUrl = "";
    public const string CategoryId = "Engines";
    public const int Priority = 0;
    public const bool IsVisible = true;

    public static readonly string[] FeatureDependencies = [];
}

/// <summary>The outcome of running a command line: its exit code and output, or the exception that stopped it.</summary>
public sealed class CommandLineResults
{
    public CommandLineResults(int exitCode, string stdOut, string stdErr, string combinedOutput)
    {
        ExitCode = exitCode;
        StdOut = stdOut;
        StdErr = stdErr;
        CombinedOutput = combinedOutput;
    }

    public CommandLineResults(Exception exception)
    {
        Exception = exception;
    }

    public int ExitCode { get; }

    public string? StdOut { get; }

    public string? StdErr { get; }

    public string? CombinedOutput { get; }

    public Exception? Exception { get; }
}
