using Tarnwell.Analytics;
using Tumbleberry.Tests.Framework.Core.FileSystem;

namespace Tumbleberry.Tests.Analytics.Sdk;

public sealed class EventNumbersTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private DictionaryFile Store() => new(SdkKeys.Test, TAnalytics.Filename, folder: _folder.Path);

    [Theory]
    [InlineData(1)]
    [InlineData(999)]
    [InlineData(1000)]
    [InlineData(2500)]
    public void Numbers_rise_and_a_run_stopped_after_any_of_them_never_gives_one_again(int givenBeforeTheStop)
    {
        var first = new EventNumbers(Store());
        var given = Enumerable.Range(0, givenBeforeTheStop).Select(_ => first.Next()).ToList();

        // Nothing is written at the stop: the next run reads only what the store already holds.
        var after = new EventNumbers(Store());
        var next = Enumerable.Range(0, 3).Select(_ => after.Next()).ToList();

        Assert.Equal(Enumerable.Range(1, givenBeforeTheStop).Select(n => (long)n), given);
        Assert.True(next[0] > given[^1]);
        Assert.Equal([next[0], next[0] + 1, next[0] + 2], next);
    }

    [Fact]
    public void An_event_keeps_its_number_through_its_json_and_an_event_without_one_writes_none()
    {
        var numbered = new Event { t = 1, u = "u", a = "a", e = "l" };
        new EventNumbers(Store()).Stamp(numbered);
        var again = Event.FromJson(numbered.ToJson());
        new EventNumbers(Store()).Stamp(again);

        Assert.Equal(1, Event.FromJson(numbered.ToJson()).n);
        Assert.Equal(1, again.n);
        Assert.EndsWith("\"p\":null,\"n\":1}", numbered.ToJson(), StringComparison.Ordinal);
        Assert.EndsWith("\"p\":null}", new Event { t = 1, u = "u", a = "a", e = "l" }.ToJson(), StringComparison.Ordinal);
    }
}
