namespace Tumbleberry.Tests.Ui.Haptics;

/// <summary>
/// A started haptics service publishes itself process-wide; tests that start one, or read the published one,
/// run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PublishedHaptics
{
    public const string Name = "Published haptics service";
}
