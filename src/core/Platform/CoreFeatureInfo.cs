/*
 * Holds fixed descriptor values: compile-time constants, plus a dependency array that is empty
 * and, as a static field, shared by its readers.
 */
namespace Corvane.Core;

/// <summary>The core kit's feature descriptor.</summary>
public static class FeatureInfo
{
    public const string Id = "Core";
    public const string Name = "Core";
    public const string Description = "The Core Feature";
    public const string CodeExampleUrl = "docs/architecture.md";
    public const string CategoryId = "";
    public const int Priority = 0;
    public const bool IsVisible = false;

    public static readonly string[] FeatureDependencies = [];
}
