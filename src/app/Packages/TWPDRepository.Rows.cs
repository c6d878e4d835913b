// Generated from Directory.Packages.props, global.json and Directory.Build.props; PackageRegistryTests checks it is
// current and prints the rows to paste when it is not. Names are "owner/package" in lower case: the owner is the
// package id's first dotted part.
namespace Game.Packages;

public sealed partial class TWPDRepository
{
    private static readonly string[] PackageNames =
    [
        "raylib-cs/raylib-cs",
        "aether/aether.physics2d",
        "microsoft/microsoft.data.sqlite",
        "microsoft/microsoft.codeanalysis.csharp",
        "microsoft/microsoft.codeanalysis.analyzers",
        "microsoft/microsoft.net.test.sdk",
        "xunit/xunit",
        "xunit/xunit.runner.visualstudio",
        "microsoft/microsoft.codeanalysis.bannedapianalyzers",
        "benchmarkdotnet/benchmarkdotnet",
        "microsoft/microsoft.net.sdk",
    ];

    private static readonly string[] PackageVersions =
    [
        "7.0.2",
        "2.2.0",
        "10.0.1",
        "4.14.0",
        "3.11.0",
        "18.0.1",
        "2.9.3",
        "3.1.5",
        "4.14.0",
        "0.15.8",
        "10.0.100",
    ];

    private static CompilerFlagBase[] CompilerFlags() =>
    [
        new DefineFlag(["microsoft/microsoft.net.sdk"], ["NET", "NET10_0", "NET10_0_OR_GREATER", "NETCOREAPP"]),
    ];
}
