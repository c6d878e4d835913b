/*
 * Checks that TryNotifyPropertyUpdated compares the field with the new value and, only when they
 * differ, stores it, raises PropertyUpdated with the notifier as sender and returns true; the row
 * 5, 5 must stay silent.
 */
using Corvane.Core.Util;

namespace Corvane.Core.Tests.Util;

public sealed class PropertyUpdatedNotifierTests
{
    [Theory]
    [InlineData(5, 5, false)]
    [InlineData(5, 6, true)]
    public void Only_a_changed_value_is_stored_and_announced(int current, int value, bool changed)
    {
        var notifier = new PropertyUpdatedNotifier<string>();
        var heard = new List<(object? Sender, string Property)>();
        notifier.PropertyUpdated += (sender, e) => heard.Add((sender, e.Property));
        var field = current;

        Assert.Equal(changed, notifier.TryNotifyPropertyUpdated(ref field, value, "Score"));

        Assert.Equal(value, field);
        Assert.Equal(changed ? [(notifier, "Score")] : [], heard);
    }
}
