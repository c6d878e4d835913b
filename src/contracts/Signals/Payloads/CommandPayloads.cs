// Minimal forms of command-system types that signals carry; the command system replaces them with its own.
namespace CommandSystem;

/// <summary>A data-defined chain of command containers, advanced by triggers.</summary>
public class CommandChain
{
}

/// <summary>Commands that run one after another with their delays.</summary>
public class CommandsContainer
{
}

/// <summary>The condition that moves a chain to its next entry.</summary>
public abstract class BaseTrigger
{
}
