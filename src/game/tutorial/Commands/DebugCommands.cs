// The chain files fill these fields through their [JsonInclude]; no code assigns them.
#pragma warning disable CS0649
using System.Text.Json.Serialization;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Signals;

namespace CommandSystem.Commands.Debug;

/// <summary>
/// Never touches the bus it is handed, so unlike the commands that fire signals it needs no null
/// check.
/// </summary>
public sealed class DebugLogCommand : BaseCommand
{
    /// <summary>
    /// An entry that leaves the text out keeps this empty string and logs an empty line instead of
    /// null.
    /// </summary>
    [JsonInclude]
    private string _logValue = string.Empty;

    public override void Execute(SignalBus signalBus) => EngineConsole.Log(_logValue);
}

public sealed class DebugWarningCommand : BaseCommand
{
    [JsonInclude]
    private string _logValue = string.Empty;

    /// <summary>
    /// Same path as DebugLogCommand, but at warning level.
    /// </summary>
    public override void Execute(SignalBus signalBus) => EngineConsole.LogWarning(_logValue);
}

public sealed class DebugErrorCommand : BaseCommand
{
    [JsonInclude]
    private string _logValue = string.Empty;

    public override void Execute(SignalBus signalBus) => EngineConsole.LogError(_logValue);
}
