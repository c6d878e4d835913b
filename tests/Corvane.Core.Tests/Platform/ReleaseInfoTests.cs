/*
 * Checks the text forms of a release, its version and its sorted package list, and the constant
 * values of the two feature descriptors.
 */
using Corvane.Core.Platform;

namespace Corvane.Core.Tests.Platform;

public sealed class ReleaseInfoTests
{
    [Fact]
    public void The_stat_texts_list_the_version_and_the_packages_by_id()
    {
        var release = new ReleaseInfo(new Version(3, 4, 5));
        release.AddPackage(new PackageVersionIdentifier("b", new Version(1, 0)));
        release.AddPackage(new PackageVersionIdentifier("a", new Version(2, 1)));
        // Added last but listed first: ids sort by character code, where capitals come before
        // small letters, and "B" and "b" stay separate packages.
        release.AddPackage(new PackageVersionIdentifier("B", new Version(9, 9, 9)));

        // Dashes replace the dots only in the release's own version; package versions keep theirs.
        Assert.Equal("3-4-5", release.VersionStatString);
        Assert.Equal("B-9.9.9;a-2.1;b-1.0", release.PackageStatString);
        Assert.Equal(["B", "a", "b"], release.Packages.Select(p => p.Id));
    }

    [Fact]
    public void The_feature_descriptors_name_core_and_engine()
    {
        // Two types are named FeatureInfo, so each is written with part of its namespace.
        Assert.Equal(("Core", "Core", "The Core Feature", false), (Core.FeatureInfo.Id, Core.FeatureInfo.Name, Core.FeatureInfo.Description, Core.FeatureInfo.IsVisible));
        Assert.Equal(("EnginesEngine", "Engine", "Engines", true), (Core.Platform.FeatureInfo.Id, Core.Platform.FeatureInfo.Name, Core.Platform.FeatureInfo.CategoryId, Core.Platform.FeatureInfo.IsVisible));
        Assert.Empty(Core.Platform.FeatureInfo.FeatureDependencies);
    }
}
