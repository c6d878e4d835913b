using Xunit.Abstractions;

[assembly: TestCollectionOrderer("Tumbleberry.EndToEnd.Tests.LongestFirst", "Tumbleberry.EndToEnd.Tests")]

namespace Tumbleberry.EndToEnd.Tests;

/// <summary>
/// About how long a class's tests take one after another on an idle machine, for the classes that take longest: a
/// class holds its place among the parallel runs until its last test ends, so one of these started late would end
/// the whole run late.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class RunsForAttribute(int seconds) : Attribute
{
    public int Seconds { get; } = seconds;
}

/// <summary>Starts the classes marked <see cref="RunsForAttribute"/> first, longest first; the others fill the places left.</summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    private const string PerClassPrefix = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.Select((collection, index) => (collection, index))
            .OrderByDescending(c => Seconds(c.collection))
            .ThenBy(c => c.index)
            .Select(c => c.collection)
            .ToList();

    private static int Seconds(ITestCollection collection)
    {
        var name = collection.DisplayName;
        if (!name.StartsWith(PerClassPrefix, StringComparison.Ordinal))
        {
            return 0;
        }

        var type = typeof(LongestFirst).Assembly.GetType(name[PerClassPrefix.Length..].Trim(), throwOnError: false);
        return type?.GetCustomAttributes(typeof(RunsForAttribute), inherit: false).OfType<RunsForAttribute>().FirstOrDefault()?.Seconds ?? 0;
    }
}
