using System.Text.Json.Serialization;
using Tumbleberry.Platform.Signals;

namespace CommandSystem;

/// <summary>A data-defined chain of command containers, advanced by triggers.</summary>
public class CommandChain
{
    /// <summary>The chain's asset name: its id, and the tutorial id when it runs as a tutorial.</summary>
    [JsonIgnore]
    public string Name { get; set; } = string.Empty;

    public List<CommandChainEntry> CommandChainEntries { get; set; } = [];

    public override string ToString() => Name;
}

/// <summary>One step: what runs when the step begins, and what ends it.</summary>
public sealed class CommandChainEntry
{
    public CommandsContainer CommandContainer { get; set; } = new();

    public BaseTrigger? CommandTrigger { get; set; }
}

/// <summary>Commands that run one after another with their delays.</summary>
public class CommandsContainer
{
    public List<BaseCommand> Commands { get; set; } = [];
}

/// <summary>One scripted action: it fires one signal (or logs), between its two delays.</summary>
public abstract class BaseCommand
{
    public int PreDelayInMs { get; set; }

    public int PostDelayInMs { get; set; }

    public abstract void Execute(SignalBus signalBus);
}

/// <summary>The condition that moves a chain to its next entry.</summary>
public abstract class BaseTrigger
{
    /// <summary>False whenever <typeparamref name="T"/> is not the trigger's own value type.</summary>
    public abstract bool CheckCondition<T>(T value);
}
