/*
 * Loads tutorial chains from the real content and from small folders written for the test. The
 * real content must give the chains in a fixed order, while broken folders must throw a
 * BoardDataException whose message names the cause. The folder tests write under _folder and point
 * a new AssetCatalogue at it, and Dispose removes it after each case.
 */
using CommandSystem;
using CommandSystem.Commands.Tutorial;
using Game.Ecs;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Tests.GameBoard;

namespace Tumbleberry.Tests.GameTutorial;

public sealed class CommandChainLoaderTests : IDisposable
{
    /// <summary>
    /// Only a path at this point; the tests that need the folder create it. The GUID keeps cases
    /// from meeting each other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tb-chains-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void The_content_holds_the_tutorials_in_their_order_and_every_first_level_names_its_chain()
    {
        var chains = CommandChainLoader.Load(BoardContent.Catalogue());
        Assert.Equal(["tutorial-level-01", "tutorial-star-chest", "tutorial-challenge-mode"], chains.CommandChainsOrder.Select(c => c.Name));
        Assert.Contains(chains.GetCommandChain("tutorial-level-01")!.CommandChainEntries[0].CommandContainer.Commands, c => c is TutorialElementHandCommand);

        var sets = BoardDataLoader.Load(BoardContent.Catalogue()).LevelSets;
        // Ties the level data to the tutorial data: renaming the chain means changing both, plus
        // this test.
        Assert.All(new[] { sets.LevelConfigA, sets.LevelConfigB, sets.LevelConfigC }, set => Assert.Equal("tutorial-level-01", set!.LevelConfigs![0].TutorialChain));
    }

    /// <summary>
    /// A null chain writes no a.json. The second row has two valid entries so that it passes the
    /// minimum and reaches the order check, while the third has one and stops at the minimum.
    /// </summary>
    [Theory]
    [InlineData("{\"commandChains\": [\"gone\"], \"commandChainsOrder\": []}", null, "the chain \"gone\" has no file")]
    [InlineData("{\"commandChains\": [\"a\"], \"commandChainsOrder\": [\"b\"]}", "{\"commandChainEntries\": [" + Entry + "," + Entry + "]}", "the order names \"b\"")]
    [InlineData("{\"commandChains\": [\"a\"], \"commandChainsOrder\": []}", "{\"commandChainEntries\": [" + Entry + "]}", "at least two entries")]
    [InlineData("{\"commandChains\": [\"a\"], \"commandChainsOrder\": []}", "{\"commandChainEntries\": [{\"commandContainer\": {\"commands\": [{\"$type\": \"Nope\"}]}}, " + Entry + "]}", "tutorials/chains/a.json")]
    public void A_broken_catalogue_or_chain_is_refused_with_the_file_and_the_reason(string catalogue, string? chain, string message)
    {
        Directory.CreateDirectory(Path.Combine(_folder, "tutorials", "chains"));
        File.WriteAllText(Path.Combine(_folder, "tutorials", "catalogue.json"), catalogue);
        if (chain is not null)
        {
            File.WriteAllText(Path.Combine(_folder, "tutorials", "chains", "a.json"), chain);
        }

        var error = Assert.Throws<BoardDataException>(() => CommandChainLoader.Load(new AssetCatalogue(_folder)));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Content_without_a_catalogue_has_no_tutorials()
    {
        // The folder exists but is empty, so a missing catalogue means an empty result and not an
        // error.
        Directory.CreateDirectory(_folder);
        Assert.Empty(CommandChainLoader.Load(new AssetCatalogue(_folder)).CommandChains);
    }

    public void Dispose()
    {
        // The content test never creates the folder, and deleting a missing directory throws.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>
    /// One valid entry, kept as a constant because attribute arguments must be compile-time
    /// constants.
    /// </summary>
    private const string Entry = "{\"commandContainer\": {\"commands\": [{\"$type\": \"DelayCommand\"}]}, \"commandTrigger\": {\"$type\": \"IntComparisonTrigger\", \"_triggerValue\": 1, \"_triggerComparisonType\": \"EQUAL\"}}";
}
