using Tarnwell.Framework.Logging;

namespace CommandSystem;

/// <summary>The catalogue of command chains, and the order in which tutorials depend on one another.</summary>
public sealed class CommandChainDataProvider
{
    public List<CommandChain> CommandChains { get; init; } = [];

    public List<CommandChain> CommandChainsOrder { get; init; } = [];

    /// <summary>The first chain of that asset name, or none (logged).</summary>
    public CommandChain? GetCommandChain(string name)
    {
        var chain = CommandChains.Find(c => string.Equals(c.Name, name, StringComparison.Ordinal));
        if (chain is null)
        {
            Logger.Global.Error("[CommandChainDataProvider] - Command chain not found for id " + name);
        }

        return chain;
    }
}
