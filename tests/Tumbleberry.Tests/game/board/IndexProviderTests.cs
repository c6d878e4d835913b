/*
 * Checks the index providers, which decide the board object configuration that comes next: in list
 * order, by uniform or weighted chance, or from a shuffled bag. Every provider is initialised with
 * a SeededRandom before it is drawn from, so the random sequences repeat from run to run. Draw
 * joins the one-letter ids of successive results into a string, which lets a test compare a whole
 * sequence at once. The last two tests cover empty providers, of which one logs and returns null
 * and the other throws.
 */
using Game.Ecs;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Tests.GameBoard;

public class IndexProviderTests
{
    private static readonly BoardObjectConfig A = new() { Id = "A" };
    private static readonly BoardObjectConfig B = new() { Id = "B" };
    private static readonly BoardObjectConfig C = new() { Id = "C" };

    [Fact]
    public void A_linear_bag_cycles_in_order_and_starts_over_when_initialised()
    {
        var bag = new IndexProviderLinearBag { Configs = [A, B, C] };
        bag.Initialise(new SeededRandom(1));

        Assert.Equal("ABCAB", Draw(bag, 5));
        // After five draws the next would be C; initialising again puts the bag back to A.
        bag.Initialise(new SeededRandom(1));
        Assert.Equal("ABC", Draw(bag, 3));
    }

    public static TheoryData<BaseIndexProvider> UniformDraws => new()
    {
        new IndexProviderRandomFromSet { IndexSet = [A, B, C] },
        new IndexProviderRandomRange { Configs = [A, B, C] },
    };

    [Theory]
    [MemberData(nameof(UniformDraws))]
    public void A_uniform_draw_takes_one_integer_of_the_random_source_per_request(BaseIndexProvider provider)
    {
        provider.Initialise(new SeededRandom(42));
        // A second source with the same seed predicts the draws. The strings match only while the
        // provider takes exactly one Range(0, 3) per request; one extra call would shift the rest
        // of the sequence.
        var same = new SeededRandom(42);

        var drawn = Draw(provider, 30);

        Assert.Equal(string.Concat(Enumerable.Range(0, 30).Select(_ => "ABC"[same.Range(0, 3)])), drawn);
        Assert.Equal(3, drawn.Distinct().Count());
    }

    [Fact]
    public void A_randomised_bag_repeats_one_shuffled_block_holding_each_amount()
    {
        var bag = new IndexProviderRandomisedBag { Items = [new(A, 2), new(B, 1), new(C, 0)] };
        bag.Initialise(new SeededRandom(3));

        var drawn = Draw(bag, 9);

        // The amounts 2 + 1 + 0 give a block of three, so nine draws are three blocks. C has the
        // amount 0 and does not appear.
        var block = drawn[..3];
        Assert.Equal("AAB", string.Concat(block.Order()));
        // The bag is shuffled once and then replayed, not shuffled again when it runs out.
        Assert.Equal(block + block + block, drawn);
    }

    [Fact]
    public void A_randomised_bag_repeats_its_order_with_its_seed()
    {
        var first = new IndexProviderRandomisedBag { Items = [new(A, 5), new(B, 5), new(C, 5)] };
        var second = new IndexProviderRandomisedBag { Items = first.Items };
        first.Initialise(new SeededRandom(11));
        second.Initialise(new SeededRandom(11));

        // 15 draws are one full block of 5 + 5 + 5, so the whole shuffled order is compared.
        Assert.Equal(Draw(first, 15), Draw(second, 15));
    }

    [Fact]
    public void A_weighted_draw_follows_the_weights_and_never_picks_a_later_zero_weight()
    {
        var set = new IndexProviderWeightedRandomFromSet { Set = [new(A, 1), new(B, 3), new(C, 0)] };
        set.Initialise(new SeededRandom(8));

        var drawn = Draw(set, 4000);

        var ratio = drawn.Count(c => c == 'B') / (double)drawn.Count(c => c == 'A');
        // The weights 1 and 3 lead to about 1000 A and 3000 B in 4000 draws, a ratio near 3. The
        // range leaves room for chance, and the fixed seed keeps the result the same on each run.
        Assert.InRange(ratio, 2.6, 3.4);
        Assert.DoesNotContain('C', drawn);
    }

    [Fact]
    public void A_weighted_set_built_empty_in_code_logs_and_yields_none_on_every_request()
    {
        using var console = new Tumbleberry.Tests.Framework.Core.ConsoleCapture();
        var set = new IndexProviderWeightedRandomFromSet();
        set.Initialise(new SeededRandom(1));

        Assert.Null(set.GetNextBoardObjectConfig());
        Assert.Null(set.GetNextBoardObjectConfig());
        Assert.Equal(2, console.Containing("[Index Provider Weighted Random From Set] Index provider was initialised with an empty set.").Count);
    }

    [Fact]
    public void An_empty_bag_built_in_code_names_the_problem_rather_than_failing_on_an_index()
    {
        var bag = new IndexProviderLinearBag();
        bag.Initialise(new SeededRandom(1));

        // The empty bag accepts Initialise and throws on the first request, so the error appears
        // where a configuration is needed.
        var failure = Assert.Throws<InvalidOperationException>(() => bag.GetNextBoardObjectConfig());

        Assert.Equal("A linear bag needs at least one configuration.", failure.Message);
    }

    private static string Draw(BaseIndexProvider provider, int count) =>
        string.Concat(Enumerable.Range(0, count).Select(_ => provider.GetNextBoardObjectConfig()!.Id));
}
