/*
 * Pins down the helpers for lists, sequences and vectors: random picks, shuffles, moving an entry,
 * copying to an array and rearranging components. The tests share no state; each builds its own
 * lists and generators. Most random cases use a SeededRandom with a fixed seed so the draws
 * repeat, while the two-entry shuffle takes no generator and relies on many rounds instead.
 */
using System.Numerics;
using Game.Utils;
using Tarnwell.Utils;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Tests.Ui.Utils;

public class ListAndVectorTests
{
    [Fact]
    public void Random_of_an_empty_list_names_the_need_for_an_entry()
    {
        var failure = Assert.Throws<IndexOutOfRangeException>(() => new List<int>().Random(new SeededRandom(1)));

        Assert.Equal("List needs at least one entry to call Random()", failure.Message);
    }

    [Fact]
    public void Random_of_one_entry_returns_it_without_a_draw()
    {
        var used = new SeededRandom(9);
        var untouched = new SeededRandom(9);

        Assert.Equal("only", new List<string> { "only" }.Random(used));
        // Both generators start from seed 9, so they agree here only while Random has taken
        // nothing from the first; one hidden draw would put them out of step.
        Assert.Equal(untouched.Range(0, 1000), used.Range(0, 1000));
    }

    [Fact]
    public void Random_draws_every_entry_of_a_longer_list()
    {
        var random = new SeededRandom(4);
        var list = new List<char> { 'a', 'b', 'c' };

        // With even draws, the chance of missing a given entry in 200 tries is (2/3)^200, so a
        // missing letter means it can't be reached.
        var drawn = Enumerable.Range(0, 200).Select(_ => list.Random(random)).ToHashSet();

        Assert.Equal(list.ToHashSet(), drawn);
    }

    [Fact]
    public void Shuffle_gives_both_orders_of_two_and_leaves_short_lists_alone()
    {
        var seen = new HashSet<string>();
        for (var i = 0; i < 200; i++)
        {
            // A fresh pair each round makes every result one shuffle of "xy". Reusing the pair
            // would let a shuffle that just swaps show both orders and pass.
            var pair = new List<string> { "x", "y" };
            pair.Shuffle();
            seen.Add(string.Concat(pair));
        }

        var empty = new List<int>();
        var one = new List<int> { 1 };
        empty.Shuffle();
        one.Shuffle();

        Assert.Equal(["xy", "yx"], seen.Order());
        Assert.Empty(empty);
        Assert.Equal([1], one);
    }

    [Fact]
    public void A_seeded_shuffle_is_a_permutation_that_repeats_with_its_seed()
    {
        var first = Enumerable.Range(0, 20).ToList();
        var second = Enumerable.Range(0, 20).ToList();

        first.Shuffle(new SeededRandom(77));
        second.Shuffle(new SeededRandom(77));

        Assert.Equal(first, second);
        // Sorting proves no number was lost or doubled; the next check rules out a shuffle that
        // does nothing.
        Assert.Equal(Enumerable.Range(0, 20), first.Order());
        Assert.NotEqual(Enumerable.Range(0, 20), first);
    }

    /// <summary>
    /// Taking 'a' from "abcd" leaves "bcd", and index 2 there gives "bcad"; counting before the
    /// removal would give "bacd". The absent 'z' is a plain insert, and in "abca" just the first
    /// 'a' moves.
    /// </summary>
    [Theory]
    [InlineData("abcd", 'a', 2, "bcad")]
    [InlineData("abcd", 'd', 0, "dabc")]
    [InlineData("abc", 'z', 1, "azbc")]
    [InlineData("abca", 'a', 3, "bcaa")]
    public void InsertOrMove_counts_the_index_after_removing_the_first_occurrence(string start, char item, int index, string expected)
    {
        var list = start.ToList();

        list.InsertOrMove(index, item);

        Assert.Equal(expected, string.Concat(list));
    }

    /// <summary>
    /// The highest index allowed is the length after removal: "abcd" without 'a' has 3 entries, so
    /// 4 is refused although the full list has 4.
    /// </summary>
    [Theory]
    [InlineData("abcd", 'a', 4)]
    [InlineData("abcd", 'a', -1)]
    [InlineData("abc", 'z', 4)]
    [InlineData("", 'z', 1)]
    public void InsertOrMove_refuses_an_index_out_of_range_and_leaves_the_list_as_it_was(string start, char item, int index)
    {
        var list = start.ToList();

        var refused = Assert.Throws<ArgumentOutOfRangeException>(() => list.InsertOrMove(index, item));

        // Catches a removal done before the index check, which would leave "bcd" behind the
        // exception.
        Assert.Equal(start, string.Concat(list));
        Assert.Contains("the list is unchanged", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ToArray_of_a_sequence_doubles_its_buffer_and_reports_the_count()
    {
        // Where hides the count, so the buffer grows as items arrive: five items end in 8 slots,
        // and just the first length of them hold results.
        var array = EnumerableHelpers.ToArray(Enumerable.Range(1, 5).Where(_ => true), out var length);

        Assert.Equal(8, array.Length);
        Assert.Equal(5, length);
        Assert.Equal([1, 2, 3, 4, 5], array[..length]);
    }

    [Fact]
    public void ToArray_of_a_collection_fits_exactly_and_empty_inputs_give_the_empty_array()
    {
        var exact = EnumerableHelpers.ToArray(new List<int> { 1, 2, 3 }, out var length);
        var none = EnumerableHelpers.ToArray(Enumerable.Empty<int>().Where(_ => true), out var noLength);
        var noCollection = EnumerableHelpers.ToArray(new List<int>(), out var collectionLength);

        Assert.Equal([1, 2, 3], exact);
        Assert.Equal(3, length);
        // Same compares references, so an empty result must be the shared instance and not a new
        // array of length zero.
        Assert.Same(Array.Empty<int>(), none);
        Assert.Same(Array.Empty<int>(), noCollection);
        Assert.Equal(0, noLength + collectionLength);
    }

    [Fact]
    public void RandomizeWith_draws_each_component_between_the_two_vectors()
    {
        var random = new SeededRandom(5);
        for (var i = 0; i < 100; i++)
        {
            // The bounds may come in either order: Y runs from 5 down to 3, and Z has equal
            // bounds, so it must come out as exactly 1.
            var v = new Vector3(0, 5, 1).RandomizeWith(new Vector3(2, 3, 1), random);

            Assert.InRange(v.X, 0f, 2f);
            Assert.InRange(v.Y, 3f, 5f);
            Assert.Equal(1f, v.Z);
        }
    }

    [Fact]
    public void Swizzles_place_the_components()
    {
        Assert.Equal(new Vector3(1, 0, 2), new Vector2(1, 2).X0Y());
        Assert.Equal(new Vector3(1, 1, 2), new Vector2(1, 2).X1Y());
        Assert.Equal(new Vector2(1, 3), new Vector3(1, 2, 3).XZ());
        Assert.Equal(new Vector2(1, 2), new Vector3(1, 2, 3).XY());
        Assert.True(Array.Empty<int>().IsNullOrEmpty());
        // The cast gives null a list type; as an extension method, the call reaches the helper
        // instead of throwing at the call site.
        Assert.True(((List<int>?)null).IsNullOrEmpty());
    }
}
