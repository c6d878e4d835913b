/*
 * Lets a command chain send trigger values itself, or simply wait. The three firing commands put a
 * float, int or string on the bus, where CommandHandlerService listens for each type and advances
 * the chain if the current step's trigger accepts the value. The delay command sends nothing.
 */
using System.Text.Json.Serialization;
using CommandSystem.Signals;
using CommandSystem.Triggers;
using Tumbleberry.Platform.Signals;

namespace CommandSystem.Commands;

public sealed class FireFloatTriggerCommand : BaseCommand
{
    [JsonInclude]
    private float _triggerValue;

    [JsonConstructor]
    public FireFloatTriggerCommand()
    {
    }

    public FireFloatTriggerCommand(float triggerValue) => _triggerValue = triggerValue;

    public override void Execute(SignalBus signalBus)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        // The type argument picks the listener: 2 sent here is tested as a float, while
        // FireIntTriggerCommand sends it as an int.
        signalBus.Fire(new SendTriggerSignal<float>(_triggerValue, null));
    }
}

public sealed class FireIntTriggerCommand : BaseCommand
{
    [JsonInclude]
    private int _triggerValue;

    [JsonConstructor]
    public FireIntTriggerCommand()
    {
    }

    public FireIntTriggerCommand(int triggerValue) => _triggerValue = triggerValue;

    public override void Execute(SignalBus signalBus)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        signalBus.Fire(new SendTriggerSignal<int>(_triggerValue, null));
    }
}

public sealed class FireStringTriggerCommand : BaseCommand
{
    [JsonInclude]
    private StringComparisonTrigger _triggerValue = new();

    [JsonConstructor]
    public FireStringTriggerCommand()
    {
    }

    /// <summary>
    /// A null trigger becomes a new one, because Execute reads from it without a check.
    /// </summary>
    public FireStringTriggerCommand(StringComparisonTrigger triggerValue) => _triggerValue = triggerValue ?? new();

    public override void Execute(SignalBus signalBus)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        signalBus.Fire(new SendTriggerSignal<string>(_triggerValue.GetTriggerValue, null));
    }
}

/// <summary>Does nothing: only its delays count.</summary>
public sealed class DelayCommand : BaseCommand
{
    /// <summary>
    /// RunCommandContainer awaits the delays around this call, so 500 ms before and 250 ms after
    /// take about 750 ms.
    /// </summary>
    public override void Execute(SignalBus signalBus)
    {
    }
}
