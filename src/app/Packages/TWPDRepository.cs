namespace Game.Packages;

/// <summary>
/// The packages the build was assembled from, with their versions and the compiler flags they bring. Read-only;
/// the rows are generated (<c>TWPDRepository.Rows.cs</c>) from the solution's package list, and a test keeps them current.
/// </summary>
public sealed partial class TWPDRepository
{
    private static TWPDRepository? _instance;

    private readonly string[] _packageNames;
    private readonly string[] _packageVersions;
    private readonly CompilerFlagBase[] _compilerFlags;

    public TWPDRepository()
    {
        _packageNames = [.. PackageNames];
        _packageVersions = [.. PackageVersions];
        _compilerFlags = [.. CompilerFlags()];
        _instance ??= this;
    }

    public static TWPDRepository Instance => _instance ?? new TWPDRepository();

    /// <summary>The index of <paramref name="name"/> ("owner/package", any case), or -1.</summary>
    public int GetPackageIndexByName(string? name) =>
        name is null ? -1 : Array.IndexOf(_packageNames, name.ToLowerInvariant());

    public bool IsInstalled(string? name) => GetPackageIndexByName(name) != -1;

    /// <summary>The package's version, or null when it is not installed.</summary>
    public string? GetVersion(string? name) => GetPackageIndexByName(name) is var i and >= 0 ? _packageVersions[i] : null;

    public string[] GetAllPackages() => [.. _packageNames];

    public Dictionary<string, string> GetPackageVersionMap()
    {
        var map = new Dictionary<string, string>(_packageNames.Length, StringComparer.Ordinal);
        for (var i = 0; i < _packageNames.Length; i++)
        {
            map[_packageNames[i]] = _packageVersions[i];
        }

        return map;
    }

    public CompilerFlagBase[] GetAllCompilerFlags() => [.. _compilerFlags];

    /// <summary>Whether a flag of the kind <paramref name="value"/> ("define", "reference"…; case-sensitive) is there.</summary>
    public bool IsCompilerFlagExists(string? value) => GetCompilerFlagInfo(value) is not null;

    public CompilerFlagBase? GetCompilerFlagInfo(string? value) => Array.Find(_compilerFlags, f => string.Equals(f.Flag, value, StringComparison.Ordinal));
}

/// <summary>A compiler flag of some kind and the packages that contribute it.</summary>
public abstract class CompilerFlagBase(string flag, string[] packageOwnerList)
{
    public string Flag { get; } = flag ?? throw new ArgumentNullException(nameof(flag));

    public string[] PackageOwnerList { get; } = packageOwnerList ?? throw new ArgumentNullException(nameof(packageOwnerList));
}

public abstract class CompilerFlag<T>(string flag, string[] packageOwnerList, T value) : CompilerFlagBase(flag, packageOwnerList)
{
    public T Value { get; } = value;

    public Type GetValueType() => typeof(T);
}

public abstract class CompilerFlagStringList(string flag, string[] packageOwnerList, string[] value)
    : CompilerFlag<string[]>(flag, packageOwnerList, value);

public abstract class CompilerFlagBoolean(string flag, string[] packageOwnerList, bool value)
    : CompilerFlag<bool>(flag, packageOwnerList, value);

/// <summary>Assemblies a package asks the build to reference.</summary>
public sealed class ReferenceFlag(string[] packageOwnerList, string[] value) : CompilerFlagStringList(Kind, packageOwnerList, value)
{
    public const string Kind = "reference";
}

/// <summary>Symbols the build defines for the code.</summary>
public sealed class DefineFlag(string[] packageOwnerList, string[] value) : CompilerFlagStringList(Kind, packageOwnerList, value)
{
    public const string Kind = "define";
}

/// <summary>Folders of libraries a package adds to the build's search.</summary>
public sealed class LibFlag(string[] packageOwnerList, string[] value) : CompilerFlagStringList(Kind, packageOwnerList, value)
{
    public const string Kind = "lib";
}

/// <summary>Whether a package needs unsafe code allowed.</summary>
public sealed class UnsafeFlag(string[] packageOwnerList, bool value) : CompilerFlagBoolean(Kind, packageOwnerList, value)
{
    public const string Kind = "unsafe";
}
