using CommandSystem.Signals;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace CommandSystem;

/// <summary>
/// Owns the one active command chain: plays the container of each step and moves on when the step's trigger
/// matches a value sent on the signal bus. Tutorials report each step and their completion.
/// </summary>
public sealed class CommandHandlerService : ICommandHandlerService, IInitialize, IDisposable
{
    private const string LogPrefix = "[Command Handler Service] - ";

    private readonly SignalBus _signalBus;
    private readonly GameEngine _engine;
    private CommandChain? _activeCommandChain;
    private bool _activeCommandChainIsTutorial;
    private int _activeCommandChainIndex;
    private Scene? _activeCommandChainScene;
    private bool _listensToScenes;

    public CommandHandlerService(SignalBus signalBus, GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        ArgumentNullException.ThrowIfNull(engine);
        _signalBus = signalBus;
        _engine = engine;
    }

    /// <summary>The entry the active chain is at.</summary>
    public int ActiveCommandChainIndex => _activeCommandChainIndex;

    public void Initialize()
    {
        _signalBus.Subscribe<SendTriggerSignal<string>>(s => TryResolveTrigger(s.Value));
        _signalBus.Subscribe<SendTriggerSignal<int>>(s => TryResolveTrigger(s.Value));
        _signalBus.Subscribe<SendTriggerSignal<float>>(s => TryResolveTrigger(s.Value));
        _signalBus.Subscribe<PlayCommandChainSignal>(s => RunCommandChain(s.CommandChain, s.StartStepId, s.SkipPlayingCommand, s.IsTutorial));
        _signalBus.Subscribe<PlayCommandsContainerSignal>(s => RunCommandContainer(s.CommandsContainer).Forget(nameof(CommandHandlerService)));
        _engine.Scenes.SceneUnloaded += OnSceneUnloaded;
        _listensToScenes = true;
    }

    public void Dispose()
    {
        if (_listensToScenes)
        {
            _engine.Scenes.SceneUnloaded -= OnSceneUnloaded;
            _listensToScenes = false;
        }
    }

    /// <summary>Makes <paramref name="commandChain"/> the active chain at <paramref name="startStepId"/> and plays that step.</summary>
    public void RunCommandChain(CommandChain? commandChain, int startStepId, bool skipPlayingCommand, bool isTutorial)
    {
        _activeCommandChain = commandChain;
        _activeCommandChainIndex = startStepId;
        _activeCommandChainIsTutorial = isTutorial;
        _activeCommandChainScene = _engine.Scenes.ActiveScene;
        if (commandChain is null)
        {
            return;
        }

        if (startStepId < 0 || startStepId >= commandChain.CommandChainEntries.Count)
        {
            // Nothing to play or wait for there: a chain left active would hold the popups for good.
            Logger.Global.Error(LogPrefix + "Command chain [" + commandChain.Name + "] has no step " + startStepId);
            ClearActiveChain();
            _activeCommandChainIndex = 0;
            return;
        }

        if (_activeCommandChainIndex != 0 && skipPlayingCommand)
        {
            return;
        }

        RunCommandContainer(commandChain.CommandChainEntries[_activeCommandChainIndex].CommandContainer).Forget(nameof(CommandHandlerService));
    }

    /// <summary>Runs every command of the container in order, each between its delays in unscaled time.</summary>
    public async Task RunCommandContainer(CommandsContainer? commandsContainer)
    {
        if (commandsContainer is null)
        {
            return;
        }

        foreach (var command in commandsContainer.Commands.ToArray())
        {
            await Wait(command.PreDelayInMs).ConfigureAwait(true);
            command.Execute(_signalBus);
            await Wait(command.PostDelayInMs).ConfigureAwait(true);
        }
    }

    public void TryResolveTrigger<T>(T triggerValue)
    {
        if (_activeCommandChain is not { } chain)
        {
            return;
        }

        var trigger = chain.CommandChainEntries[_activeCommandChainIndex].CommandTrigger;
        if (trigger is not null && trigger.CheckCondition(triggerValue))
        {
            IncrementActiveCommandChain();
        }
    }

    public void IncrementActiveCommandChain()
    {
        if (_activeCommandChain is not { } chain)
        {
            return;
        }

        _activeCommandChainIndex++;
        var entries = chain.CommandChainEntries;
        if (_activeCommandChainIndex >= entries.Count)
        {
            // Advanced from its last entry: there is nothing to move to, so the chain is done.
            Finish(chain);
            return;
        }

        if (_activeCommandChainIsTutorial)
        {
            _signalBus.Fire(new UpdateTutorialSignal(chain.Name, _activeCommandChainIndex));
        }

        RunCommandContainer(entries[_activeCommandChainIndex].CommandContainer).Forget(nameof(CommandHandlerService));
        if (entries.Count == _activeCommandChainIndex + 1)
        {
            Finish(chain);
        }
    }

    public void DecrementActiveCommandChain()
    {
        if (_activeCommandChain is not { } chain || _activeCommandChainIndex == 0)
        {
            return;
        }

        _activeCommandChainIndex--;
        RunCommandContainer(chain.CommandChainEntries[_activeCommandChainIndex].CommandContainer).Forget(nameof(CommandHandlerService));
    }

    public string? GetActiveChainName() => _activeCommandChain?.Name;

    public void ClearActiveChain() => _activeCommandChain = null;

    public bool IsAnyTutorialActive() => _activeCommandChain is not null;

    public void DebugIncrement()
    {
        if (_activeCommandChain is null)
        {
            Logger.Global.Info(LogPrefix + "No Active Command Chain for Debug Incrementing");
            return;
        }

        IncrementActiveCommandChain();
    }

    public void DebugDecrement()
    {
        if (_activeCommandChain is null)
        {
            Logger.Global.Info(LogPrefix + "No Active Command Chain for Debug Decrementing");
            return;
        }

        DecrementActiveCommandChain();
    }

    private void Finish(CommandChain chain)
    {
        Logger.Global.Info(LogPrefix + "Finished command chain [" + chain.Name + "]");
        if (_activeCommandChainIsTutorial)
        {
            _signalBus.Fire(new SetTutorialCompleteSignal(chain.Name));
        }

        _activeCommandChain = null;
        _activeCommandChainIndex = 0;
    }

    // Its overlay and triggers went with the scene: left active, the chain would hold the popup queue for the rest
    // of the process. It ends unfinished, so a tutorial keeps its stored step and resumes there.
    private void OnSceneUnloaded(Scene scene)
    {
        if (_activeCommandChain is { } chain && ReferenceEquals(scene, _activeCommandChainScene))
        {
            Logger.Global.Info(LogPrefix + "Scene [" + scene.Name + "] unloaded; command chain [" + chain.Name + "] ends at step " + _activeCommandChainIndex);
            _activeCommandChain = null;
            _activeCommandChainIndex = 0;
        }
    }

    // Checked at the frame update; a delay of 0 still lasts until the next frame.
    private FrameWait Wait(int milliseconds) => _engine.Async.Delay(Math.Max(0, milliseconds) / 1000.0, realtime: true);
}
