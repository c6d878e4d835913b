/*
 * Defines how BindableProperty notifies its listeners: when an assignment calls them, in what
 * order, and what happens with duplicates, failures and nested assignments. Listeners run
 * synchronously inside the assignment, so each test assigns and then looks at once at what was
 * recorded. SubscribeToChanged calls the new listener immediately with the current value, while
 * adding to OnChanged does not; most tests pick one or the other for that reason.
 */
using Game.DataBinding;

namespace Tumbleberry.Tests.Ui.Bindable;

public class BindablePropertyTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the list starts empty every
    /// time.
    /// </summary>
    private readonly List<int> _heard = [];

    /// <summary>
    /// Starting from 5, assigning 5 is silent, assigning 6 notifies once, and ForceInvoke makes
    /// even the equal assignment notify.
    /// </summary>
    [Theory]
    [InlineData(5, false, 0)]
    [InlineData(6, false, 1)]
    [InlineData(5, true, 1)]
    public void An_assignment_notifies_when_the_value_changes_or_when_forced(int assigned, bool force, int expectedCalls)
    {
        var property = new BindableProperty<int>(5) { ForceInvoke = force };
        property.OnChanged += Listen;

        property.Value = assigned;

        Assert.Equal(expectedCalls, _heard.Count);
        Assert.All(_heard, v => Assert.Equal(assigned, v));
        Assert.Equal(assigned, property.Value);
    }

    [Fact]
    public void A_float_NaN_counts_as_equal_to_itself()
    {
        var property = new BindableProperty<float>(float.NaN);
        var calls = 0;
        property.OnChanged += _ => calls++;

        // The == operator says NaN differs from itself, so a comparison built on it would notify
        // on every such assignment.
        property.Value = float.NaN;

        Assert.Equal(0, calls);
    }

    [Fact]
    public void Subscribing_calls_at_once_and_the_same_delegate_object_registers_once()
    {
        var property = new BindableProperty<int>(3);
        // Kept in a variable so that both calls pass the very same delegate object. The second
        // call then neither registers nor calls it again, hence one 3 and one 4.
        Action<int> listener = Listen;

        property.SubscribeToChanged(listener);
        property.SubscribeToChanged(listener);
        property.Value = 4;

        Assert.Equal([3, 4], _heard);
    }

    [Fact]
    public void An_equal_fresh_delegate_is_a_second_copy_until_one_unsubscribe()
    {
        var property = new BindableProperty<int>(0);
        // Each use of the method name creates a new delegate, equal to the last but a different
        // object, so both are registered.
        property.SubscribeToChanged(Listen);
        property.SubscribeToChanged(Listen);
        // Drops the calls made by subscribing itself, leaving just those caused by assignments.
        _heard.Clear();

        property.Value = 1;
        Assert.Equal([1, 1], _heard);

        // Removal compares by equality, so a third fresh delegate takes away one of the two copies
        // and the value 2 is heard once.
        property.UnsubscribeFromChanged(Listen);
        property.Value = 2;
        Assert.Equal([1, 1, 2], _heard);
    }

    [Fact]
    public void Unsubscribe_removes_the_latest_equal_listener_and_ignores_unknown_ones()
    {
        var property = new BindableProperty<int>(0);
        var order = new List<string>();
        var first = new Recorder("first", order);
        var second = new Recorder("second", order);
        property.OnChanged += first.Hear;
        property.OnChanged += second.Hear;
        property.OnChanged += first.Hear;

        // The listeners are first, second, first. Taking away the latest match leaves first,
        // second; taking the earliest would leave second, first.
        property.UnsubscribeFromChanged(first.Hear);
        // This delegate has the same method but another target object, so it equals none of the
        // registered ones and removes nothing.
        property.UnsubscribeFromChanged(new Recorder("stranger", order).Hear);
        property.Value = 1;

        Assert.Equal(["first", "second"], order);
    }

    [Fact]
    public void InvokeOnChanged_repeats_the_current_value_and_ClearBindings_silences_without_touching_it()
    {
        var property = new BindableProperty<int>(7);
        // Called with no listener yet, which must do nothing and not throw.
        property.InvokeOnChanged();
        property.OnChanged += Listen;

        property.InvokeOnChanged();
        Assert.Equal([7], _heard);

        property.ClearBindings();
        property.Value = 8;
        Assert.Equal([7], _heard);
        Assert.Equal(8, property.Value);
    }

    [Fact]
    public void A_failing_listener_stops_the_later_ones_and_the_value_stays()
    {
        var property = new BindableProperty<int>(0);
        property.OnChanged += _ => throw new InvalidOperationException("listener broke");
        property.OnChanged += Listen;

        var failure = Assert.Throws<InvalidOperationException>(() => property.Value = 9);

        Assert.Equal("listener broke", failure.Message);
        Assert.Empty(_heard);
        // The value is stored before the listeners run and is not rolled back, while the exception
        // reaches the code that made the assignment.
        Assert.Equal(9, property.Value);
    }

    [Fact]
    public void A_listener_assigning_again_finishes_its_nested_assignment_before_the_next_listener()
    {
        var property = new BindableProperty<int>(0);
        // Assigning 1 calls this listener, which assigns 2. That inner assignment runs through all
        // listeners first, so Listen hears 2, and then the outer one resumes and passes it 1. The
        // last value heard is therefore older than the one stored. The test for 1 ends the
        // recursion.
        property.OnChanged += v =>
        {
            if (v == 1)
            {
                property.Value = 2;
            }
        };
        property.OnChanged += Listen;

        property.Value = 1;

        Assert.Equal([2, 1], _heard);
        Assert.Equal(2, property.Value);
    }

    [Fact]
    public void Conversions_and_text_form_follow_the_value()
    {
        // Implicit conversions work both ways: a plain value makes a new property, and a property
        // reads as its value.
        BindableProperty<bool> flag = true;
        bool value = flag;

        Assert.True(value);
        Assert.Equal("True", flag.ToString());
        Assert.Equal("SegmentB", new BindableProperty<ABTestSegment>(ABTestSegment.SegmentB).ToString());
        // A null value has an empty text form instead of throwing.
        Assert.Equal(string.Empty, new BindableProperty<string?>(null).ToString());
    }

    private void Listen(int value) => _heard.Add(value);

    private sealed class Recorder(string name, List<string> order)
    {
        public void Hear(int value) => order.Add(name);
    }
}
