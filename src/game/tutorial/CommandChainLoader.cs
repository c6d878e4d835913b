/*
 * Turns the tutorial JSON into a checked CommandChainDataProvider. Load finds the catalogue,
 * builds one set of JSON options from Kinds, reads and checks each listed chain, then resolves the
 * order list against the chains already read. Read does the parsing for both the catalogue and the
 * chains, and Check holds the structural rules for a single chain. Nothing is kept between calls,
 * and the first problem found throws, so a caller gets a complete provider or none; only a missing
 * catalogue yields an empty one.
 */
using System.Text.Json;
using CommandSystem.Commands;
using CommandSystem.Commands.Debug;
using CommandSystem.Commands.Game;
using CommandSystem.Commands.Tutorial;
using CommandSystem.Triggers;
using Game.Ecs;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Assets;

namespace CommandSystem;

/// <summary>
/// Reads the command chains of the content folder: "tutorials/catalogue.json" names the chains and their order,
/// each chain is "tutorials/chains/NAME.json" and its file name is its id. Names are looked up in the catalogue,
/// never joined into a path.
/// </summary>
public static class CommandChainLoader
{
    /// <summary>
    /// Both keys leave out the extension, because TryFind takes ".json" as a separate argument.
    /// </summary>
    public const string CatalogueKey = "tutorials/catalogue";
    /// <summary>
    /// The trailing slash matters: a chain name is appended directly, so "intro" is looked up as
    /// "tutorials/chains/intro".
    /// </summary>
    public const string ChainFolder = "tutorials/chains/";

    /// <summary>The commands and triggers a chain file may name in "$type", each under its own type name.</summary>
    public static readonly IReadOnlyList<Type> Kinds =
    [
        typeof(FireFloatTriggerCommand), typeof(FireIntTriggerCommand), typeof(FireStringTriggerCommand), typeof(DelayCommand),
        typeof(HideTutorialUIVisibilityCommand), typeof(ToggleTutorialElementVisibilityCommand), typeof(TutorialElementArrowCommand),
        typeof(TutorialElementChallengeModeShowCommand), typeof(TutorialElementClickableAreaCommand), typeof(TutorialElementHandCommand),
        typeof(TutorialElementHighlightCommand), typeof(TutorialElementImageCommand), typeof(TutorialElementShowStarChestCommand),
        typeof(TutorialElementStarChestCloseCommand), typeof(TutorialElementStarChestDoneCommand), typeof(TutorialElementTooltipCommand),
        typeof(TutorialGameComponentHighlightCommand), typeof(TutorialUIElementHighlightCommand), typeof(GenerateExplosiveForceCommand),
        typeof(LockInputCommand), typeof(DropHeldObjectCommand), typeof(PauseGameCommand), typeof(SetTimeScaleCommand), typeof(DebugLogCommand),
        typeof(DebugWarningCommand), typeof(DebugErrorCommand),
        typeof(FloatComparisonTrigger), typeof(IntComparisonTrigger), typeof(StringComparisonTrigger),
    ];

    /// <summary>The content's chains; none, with a warning, when it has no catalogue.</summary>
    /// <exception cref="BoardDataException">A file is there but cannot be used; the message names it and why.</exception>
    public static CommandChainDataProvider Load(AssetCatalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        if (!catalogue.TryFind(CatalogueKey, ".json", out var entry))
        {
            Logger.Global.Warn($"[CommandChainDataProvider] The content has no {CatalogueKey}.json; no tutorial runs.");
            return new CommandChainDataProvider();
        }

        var options = CreateOptions(catalogue);
        var list = Read<ChainCatalogue>(entry, options);
        // An empty list passes, but a list that is absent or null in the JSON is refused here,
        // before the loops below would fail on it.
        if (list.CommandChains is null || list.CommandChainsOrder is null)
        {
            throw new BoardDataException($"{entry.RelativePath}: both lists, commandChains and commandChainsOrder, must be there (empty is allowed)");
        }

        var chains = new List<CommandChain>();
        foreach (var name in list.CommandChains)
        {
            // The blank test runs first, so an empty name is never looked up as the bare folder
            // key.
            if (string.IsNullOrWhiteSpace(name) || !catalogue.TryFind(ChainFolder + name, ".json", out var file))
            {
                throw new BoardDataException($"{entry.RelativePath}: the chain \"{name}\" has no file {ChainFolder}{name}.json");
            }

            // Names must be unique because the order list and GetCommandChain both take the first
            // match, which would leave a second chain of that name unreachable.
            if (chains.Exists(c => c.Name == name))
            {
                throw new BoardDataException($"{entry.RelativePath}: the chain \"{name}\" is named twice");
            }

            var chain = Read<CommandChain>(file, options);
            // The catalogue's name replaces whatever the file may have set. It must be in place
            // before the chain is added, since the duplicate test and the order look-up compare
            // it.
            chain.Name = name;
            if (Check(chain) is { } problem)
            {
                throw new BoardDataException($"{file.RelativePath}: {problem}");
            }

            chains.Add(chain);
        }

        var order = new List<CommandChain>();
        foreach (var name in list.CommandChainsOrder)
        {
            // The order holds the same instances as the chain list, not copies. A chain that the
            // order leaves out is still accepted and can be found by name.
            order.Add(chains.Find(c => c.Name == name)
                ?? throw new BoardDataException($"{entry.RelativePath}: the order names \"{name}\", which commandChains does not list"));
        }

        return new CommandChainDataProvider { CommandChains = chains, CommandChainsOrder = order };
    }

    /// <summary>What is wrong with <paramref name="chain"/>, or null.</summary>
    public static string? Check(CommandChain chain)
    {
        ArgumentNullException.ThrowIfNull(chain);
        var entries = chain.CommandChainEntries;
        if (entries is null || entries.Count < 2)
        {
            return "a chain needs at least two entries";
        }

        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            // Also catches null entries and null commands, which JSON arrays can hold; the delay
            // test below dereferences each command and relies on this. An empty command list
            // passes.
            if (e?.CommandContainer?.Commands is null || e.CommandContainer.Commands.Contains(null!))
            {
                return $"entry {i + 1} needs a container of commands";
            }

            // The last entry's trigger is never asked: the chain ends as that entry begins.
            if (i < entries.Count - 1 && e.CommandTrigger is null)
            {
                // Messages count entries from 1. With three entries, i = 0 and i = 1 need a
                // trigger and are reported as entries 1 and 2, while i = 2 may go without.
                return $"entry {i + 1} needs a trigger";
            }

            // A delay of 0 is valid; only the first offending command of the entry is reported, by
            // its type name.
            if (e.CommandContainer.Commands.Find(c => c.PreDelayInMs < 0 || c.PostDelayInMs < 0) is { } bad)
            {
                return $"entry {i + 1}: {bad.GetType().Name} has a delay below 0";
            }
        }

        return null;
    }

    private static JsonSerializerOptions CreateOptions(AssetCatalogue catalogue)
    {
        var types = new BoardDataTypes();
        foreach (var kind in Kinds)
        {
            // Whatever is not a command is registered as a trigger, so a type added to Kinds must
            // derive from one of the two bases. The class name is the "$type" text, so renaming a
            // class breaks the chain files that name it.
            types.Register(typeof(BaseCommand).IsAssignableFrom(kind) ? typeof(BaseCommand) : typeof(BaseTrigger), kind, kind.Name);
        }

        return BoardDataJson.CreateOptions(types, catalogue, new Dictionary<string, BoardObjectConfig>());
    }

    private static T Read<T>(AssetEntry entry, JsonSerializerOptions options)
        where T : class
    {
        try
        {
            // A file containing just the JSON literal null deserialises to null without an
            // exception, so it is refused explicitly.
            return JsonSerializer.Deserialize<T>(File.ReadAllText(entry.FullPath), options)
                ?? throw new BoardDataException($"{entry.RelativePath}: the file holds null");
        }
        catch (JsonException e)
        {
            // Adds the file's path to the parser's message and keeps the parser's exception as the
            // inner one. Only JSON errors are converted; a failure to read the file passes through
            // as it is.
            throw new BoardDataException($"{entry.RelativePath}: {e.Message}", e);
        }
    }

    /// <summary>
    /// The lists are nullable with no default, so Load can tell a missing list from an empty one.
    /// </summary>
    private sealed class ChainCatalogue
    {
        public List<string>? CommandChains { get; set; }

        public List<string>? CommandChainsOrder { get; set; }
    }
}
