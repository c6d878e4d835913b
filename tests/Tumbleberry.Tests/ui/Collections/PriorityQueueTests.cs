/*
 * Checks the heap-backed priority queue through its public surface: dequeue order, bulk loading,
 * capacity, enumeration and copying. Most tests fill a queue with Of and compare what DrainAll
 * takes out, while the capacity tests read the size through EnsureCapacity(0). Several
 * expectations depend on the exact array layout and tie handling, so a change of heap shape breaks
 * them even when the priorities still come out sorted.
 */
using System.Collections;

namespace Tumbleberry.Tests.Ui.Collections;

public class PriorityQueueTests
{
    /// <summary>
    /// Empties the queue it is given, so any check on the count or heap layout must come before
    /// this call.
    /// </summary>
    private static List<string> DrainAll(Tarnwell.Utils.PriorityQueue<string, int> queue)
    {
        var result = new List<string>();
        while (queue.Count > 0)
        {
            result.Add(queue.Dequeue());
        }

        return result;
    }

    /// <summary>
    /// Enqueues one pair at a time, so the heap layout follows from the argument order;
    /// EnqueueRange could lay the same pairs out differently.
    /// </summary>
    private static Tarnwell.Utils.PriorityQueue<string, int> Of(params (string, int)[] pairs)
    {
        var queue = new Tarnwell.Utils.PriorityQueue<string, int>();
        foreach (var (e, p) in pairs)
        {
            queue.Enqueue(e, p);
        }

        return queue;
    }

    // Equal priorities come out in heap order, not insertion order.
    [Theory]
    [InlineData("ABC", "ACB")]
    [InlineData("ABCDEF", "AFEDCB")]
    public void Equal_priorities_do_not_keep_insertion_order(string enqueued, string dequeued)
    {
        // With ABC, removing A moves the last element, C, to the root. B ties with it and so does
        // not rise, which leaves C to come out before B.
        var queue = Of([.. enqueued.Select(c => (c.ToString(), 7))]);
        Assert.Equal(dequeued.Select(c => c.ToString()), DrainAll(queue));
    }

    [Fact]
    public void The_heap_array_and_the_dequeue_order_of_the_worked_example()
    {
        var queue = Of(("a", 5), ("b", 3), ("c", 8), ("d", 1), ("e", 3));

        // The layout is that of a heap with four children per node. Here b rises above a, then d
        // at index 3 is compared straight with the root b and swaps with it, while e stays at
        // index 4. With two children per node, d would have met a first.
        Assert.Equal([("d", 1), ("a", 5), ("c", 8), ("b", 3), ("e", 3)], queue.UnorderedItems.ToList());
        // After d leaves, the last element e moves to the root and stays there, because b only
        // ties with it at 3. That is why e precedes b.
        Assert.Equal(["d", "e", "b", "a", "c"], DrainAll(queue));
    }

    [Fact]
    public void Bulk_loads_heapify_to_the_same_order_as_single_enqueues()
    {
        var pairs = new[] { ("a", 5), ("b", 3), ("c", 8), ("d", 1), ("e", 3), ("f", 0), ("g", 9), ("h", 4) };
        // The Select passes a lazy sequence instead of the array, so the constructor and
        // EnqueueRange are fed different kinds of source.
        var fromSequence = new Tarnwell.Utils.PriorityQueue<string, int>(pairs.Select(p => p));
        var fromRange = new Tarnwell.Utils.PriorityQueue<string, int>();
        fromRange.EnqueueRange(pairs);

        // Only priorities are compared, because b and e share priority 3 and their relative order
        // depends on the heap layout.
        var expected = pairs.OrderBy(p => p.Item2).Select(p => p.Item2).ToList();
        Assert.Equal(expected, Priorities(fromSequence));
        Assert.Equal(expected, Priorities(fromRange));

        static List<int> Priorities(Tarnwell.Utils.PriorityQueue<string, int> q)
        {
            var result = new List<int>();
            while (q.TryDequeue(out _, out var p))
            {
                result.Add(p);
            }

            return result;
        }
    }

    [Fact]
    public void One_priority_for_many_elements_into_a_queue_that_holds_some()
    {
        var queue = Of(("x", 2));
        queue.EnqueueRange(["y", "z"], 1);
        Assert.Equal(3, queue.Count);
        // The order of y and z is left open, since they tie at 1; only x, with the larger priority
        // 2, has a fixed place at the end.
        Assert.Equal("x", DrainAll(queue)[^1]);
    }

    [Fact]
    public void The_capacity_starts_at_nothing_and_grows_by_doubling_from_four()
    {
        var queue = new Tarnwell.Utils.PriorityQueue<int, int>();
        // Asking for a capacity of 0 never forces growth, so the call serves as a plain read of
        // the current capacity.
        var seen = new List<int> { queue.EnsureCapacity(0) };
        for (var i = 0; i < 9; i++)
        {
            queue.Enqueue(i, i);
            seen.Add(queue.EnsureCapacity(0));
        }

        // The first entry is the untouched queue; growth then shows after the 1st, 5th and 9th
        // enqueue, each time the array was full.
        Assert.Equal([0, 4, 4, 4, 4, 8, 8, 8, 8, 16], seen);
    }

    /// <summary>
    /// Nine tenths of 10 is 9. Nine items are not below that, so the capacity stays 10; eight are,
    /// so it shrinks to the count.
    /// </summary>
    [Theory]
    [InlineData(9, 10, 10)]
    [InlineData(8, 10, 8)]
    public void Trimming_shrinks_only_below_nine_tenths(int items, int capacity, int after)
    {
        var queue = new Tarnwell.Utils.PriorityQueue<int, int>(capacity);
        for (var i = 0; i < items; i++)
        {
            queue.Enqueue(i, i);
        }

        queue.TrimExcess();
        Assert.Equal(after, queue.EnsureCapacity(0));
    }

    [Fact]
    public void Enqueue_dequeue_hands_back_the_element_when_it_would_be_the_root()
    {
        var empty = new Tarnwell.Utils.PriorityQueue<string, int>();
        Assert.Equal("n", empty.EnqueueDequeue("n", 4));
        Assert.Equal(0, empty.Count);

        var queue = Of(("root", 3), ("other", 6));
        // A tie with the root also returns the new element: n at 3 meets root at 3 and the queue
        // is left as it was.
        Assert.Equal("n", queue.EnqueueDequeue("n", 3));
        // Here 4 is larger than the root's 3, so the old root comes out and m takes its place in
        // the heap.
        Assert.Equal("root", queue.EnqueueDequeue("m", 4));
        Assert.Equal(["m", "other"], DrainAll(queue));
    }

    [Fact]
    public void An_empty_queue_refuses_peek_and_dequeue_and_tries_give_defaults()
    {
        var queue = new Tarnwell.Utils.PriorityQueue<string, double>();
        Assert.Equal("Invalid Operation, Empty Queue", Assert.Throws<InvalidOperationException>(() => queue.Peek()).Message);
        Assert.Throws<InvalidOperationException>(() => queue.Dequeue());
        // The Try methods report emptiness by returning false, with null and 0 as the out values,
        // where Peek and Dequeue throw.
        Assert.False(queue.TryDequeue(out var element, out var priority));
        Assert.Null(element);
        Assert.Equal(0d, priority);
        Assert.False(queue.TryPeek(out _, out _));
    }

    [Fact]
    public void Negative_sizes_are_refused_before_anything_changes()
    {
        var ctor = Assert.Throws<ArgumentOutOfRangeException>(() => new Tarnwell.Utils.PriorityQueue<int, int>(-1));
        Assert.Equal("initialCapacity", ctor.ParamName);

        var queue = Of(("a", 1));
        var ensure = Assert.Throws<ArgumentOutOfRangeException>(() => queue.EnsureCapacity(-3));
        Assert.Equal("capacity", ensure.ParamName);
        Assert.Equal(-3, ensure.ActualValue);
        // The refused call must leave the stored element in place.
        Assert.Equal(1, queue.Count);
    }

    [Fact]
    public void Changing_the_queue_under_an_enumerator_fails_its_next_step_and_a_finished_one_stays_finished()
    {
        var queue = Of(("a", 1), ("b", 2));
        var enumerator = queue.UnorderedItems.GetEnumerator();
        Assert.True(enumerator.MoveNext());
        // The enumerator has already taken one step, so the next MoveNext is the first chance to
        // notice the change.
        queue.Enqueue("c", 0);
        var failure = Assert.Throws<InvalidOperationException>(() => enumerator.MoveNext());
        Assert.Equal("InvalidOperation_EnumFailedVersion", failure.Message);

        var fresh = queue.UnorderedItems.GetEnumerator();
        while (fresh.MoveNext())
        {
        }

        // Stepping past the end again must keep returning false instead of throwing or starting
        // over.
        Assert.False(fresh.MoveNext());
    }

    [Fact]
    public void Ensure_capacity_within_the_capacity_does_not_break_enumeration()
    {
        var queue = Of(("a", 1));
        var enumerator = queue.UnorderedItems.GetEnumerator();
        // The single enqueue already made room for four, so nothing is reallocated and the
        // enumerator stays valid.
        queue.EnsureCapacity(0);
        Assert.True(enumerator.MoveNext());
    }

    [Fact]
    public void A_custom_comparer_reverses_the_order()
    {
        // Swapping the operands makes the larger number compare as smaller, which turns the queue
        // into one that serves the highest priority first.
        var queue = new Tarnwell.Utils.PriorityQueue<string, int>(Comparer<int>.Create((a, b) => b.CompareTo(a)));
        queue.Enqueue("low", 1);
        queue.Enqueue("high", 9);
        Assert.Equal("high", queue.Peek());
    }

    [Fact]
    public void Clear_empties_the_queue_and_keeps_its_capacity()
    {
        var queue = Of(("a", 1), ("b", 2), ("c", 3));
        queue.Clear();
        Assert.Equal(0, queue.Count);
        // Three enqueues grew the array to 4, and clearing drops the elements without giving that
        // room back.
        Assert.Equal(4, queue.EnsureCapacity(0));
        Assert.False(queue.TryPeek(out _, out _));
    }

    // Array shape, array length, start index, which check fails.
    public static TheoryData<Array, int, string> BadCopies => new()
    {
        { new (string, int)[2, 2], 0, "Rank multi dim not supported" },
        { Array.CreateInstance(typeof((string, int)), [3], [1]), 0, "Non zero lower bound exception" },
        { new (string, int)[3], 4, "Argument out of range, index must be less or equal" },
        { new (string, int)[3], 2, "Argument invalid off len" },
        { new int[3], 0, "Argument invalid array type" },
    };

    [Theory]
    [MemberData(nameof(BadCopies))]
    public void Copying_the_unordered_view_checks_its_target(Array target, int index, string message)
    {
        // Two elements are needed for the length case: index 2 in an array of 3 leaves one free
        // slot.
        ICollection items = Of(("a", 1), ("b", 2)).UnorderedItems;
        // ThrowsAny also accepts subclasses such as ArgumentOutOfRangeException, and only the
        // start of the message is compared because the framework may append the parameter name.
        var failure = Assert.ThrowsAny<ArgumentException>(() => items.CopyTo(target, index));
        Assert.StartsWith(message, failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Copying_the_unordered_view_writes_the_heap_array_from_the_index()
    {
        ICollection items = Of(("a", 2), ("b", 1)).UnorderedItems;
        var target = new (string, int)[3];
        items.CopyTo(target, 1);
        // b has the smaller priority and so sits at the root, first in the copy; slot 0 lies
        // before the start index and keeps its default.
        Assert.Equal([default, ("b", 1), ("a", 2)], target);
        Assert.Same(items, items.SyncRoot);
        Assert.False(items.IsSynchronized);
    }

    [Fact]
    public void A_sequence_that_fails_part_way_leaves_an_empty_queue_empty()
    {
        var queue = new Tarnwell.Utils.PriorityQueue<string, int>();
        // The iterator body runs only while EnqueueRange enumerates it, so the failure arrives
        // after one pair has been handed over. The count must still read 0.
        Assert.Throws<InvalidOperationException>(() => queue.EnqueueRange(Failing()));
        Assert.Equal(0, queue.Count);

        static IEnumerable<(string, int)> Failing()
        {
            yield return ("a", 1);
            throw new InvalidOperationException("source broke");
        }
    }
}
