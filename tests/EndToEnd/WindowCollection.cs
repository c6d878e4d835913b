namespace Tumbleberry.EndToEnd.Tests;

/// <summary>The window tests share one display and one GPU context: they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
