/*
 * Connects tutorial signals to command chains and to the player's saved progress. Initialize
 * subscribes the three handlers. StartTutorial finds the chain and the player's record, works out
 * the step and fires the signal that plays the chain; UpdateTutorialData and MarkTutorialComplete
 * then write progress into that same record, which must exist by then. Each change to a record is
 * followed by a save request.
 */
using CommandSystem.Signals;
using Game.Services;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Signals;

namespace CommandSystem;

/// <summary>
/// Starts tutorials on request, resumes an interrupted one at its stored step, and keeps every step reached and
/// each completion in the player record.
/// </summary>
public sealed class TutorialService : IInitialize, Game.MainMenu.ITutorialService
{
    private readonly SignalBus _signalBus;
    private readonly CommandChainDataProvider _commandChainDataProvider;
    private readonly CommandHandlerService _commandHandlerService;
    private readonly PlayerDataService _playerDataService;

    public TutorialService(
        SignalBus signalBus,
        CommandChainDataProvider commandChainDataProvider,
        CommandHandlerService commandHandlerService,
        PlayerDataService playerDataService)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        ArgumentNullException.ThrowIfNull(commandChainDataProvider);
        ArgumentNullException.ThrowIfNull(commandHandlerService);
        ArgumentNullException.ThrowIfNull(playerDataService);
        _signalBus = signalBus;
        _commandChainDataProvider = commandChainDataProvider;
        _commandHandlerService = commandHandlerService;
        _playerDataService = playerDataService;
    }

    /// <summary>
    /// Read afresh from the current player data on each use, so no list is held here that could
    /// belong to player data no longer current.
    /// </summary>
    private List<TutorialProgressionData> Records => _playerDataService.GetCurrentPlayerData().TutorialProgressionDatas;

    public void Initialize()
    {
        _signalBus.Subscribe<StartTutorialSignal>(StartTutorial);
        _signalBus.Subscribe<SetTutorialCompleteSignal>(MarkTutorialComplete);
        _signalBus.Subscribe<UpdateTutorialSignal>(UpdateTutorialData);
    }

    public void StartTutorial(StartTutorialSignal signal)
    {
        var id = signal.TutorialId;
        // A request for the chain that is already running is dropped, so it does not start again
        // from its stored step.
        if (string.Equals(_commandHandlerService.GetActiveChainName(), id, StringComparison.Ordinal))
        {
            return;
        }

        var chain = _commandChainDataProvider.GetCommandChain(id);
        if (chain is null)
        {
            Logger.Global.Error("Command chain is null for id " + id + " doesn't exist");
            return;
        }

        var record = GetTutorialProgressionData(id);
        int step;
        var stepZeroMark = false;
        if (record is { IsComplete: true })
        {
            return;
        }

        if (record is not null)
        {
            step = record.TutorialStep;
            // True only for a record that already existed and stands at step 0. A first start also
            // begins at 0 but leaves this false, which is how the two cases are told apart in the
            // signal below.
            stepZeroMark = step == 0;
        }
        else
        {
            step = 0;
            // Not in the player's list yet; the checks below may still refuse the start.
            record = new TutorialProgressionData { TutorialName = id };
        }

        // Valid steps run from 0 to Count - 1: with 5 entries, step 4 plays and step 5 is refused.
        // A chain without entries gives 0 > -1 and is refused as well.
        if (step > chain.CommandChainEntries.Count - 1)
        {
            Logger.Global.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Command chain step {0} for id {1} doesn't exist", step, id));
            return;
        }

        // Added only once the chain is known to start, so a refused start leaves no record behind.
        if (!Records.Contains(record))
        {
            // Has to happen before the signal is fired, because the update and completion handlers
            // look the record up in this list and only log an error when it is missing.
            Records.Add(record);
        }

        // The third argument is true only when an existing record resumes at step 0 without
        // ForceStepReplay; a new record or a later step gives false.
        _signalBus.Fire(new PlayCommandChainSignal(chain, step, stepZeroMark && !signal.ForceStepReplay, true));
        _playerDataService.RequestSave();
    }

    public TutorialProgressionData? GetTutorialProgressionData(string tutorialId) =>
        Records.Find(r => string.Equals(r.TutorialName, tutorialId, StringComparison.Ordinal));

    public void SaveTutorialProgressionData() => _playerDataService.RequestSave();

    public void MarkTutorialComplete(SetTutorialCompleteSignal signal)
    {
        if (GetTutorialProgressionData(signal.TutorialId) is not { } record)
        {
            Logger.Global.Error("Can't mark tutorial " + signal.TutorialId + " as complete as it doesn't exist");
            return;
        }

        // The stored step stays as it is; from now on StartTutorial returns early on this flag.
        record.IsComplete = true;
        _playerDataService.RequestSave();
    }

    public void UpdateTutorialData(UpdateTutorialSignal signal)
    {
        if (GetTutorialProgressionData(signal.TutorialId) is not { } record)
        {
            Logger.Global.Error("Can't update tutorial " + signal.TutorialId + " as it doesn't exist");
            return;
        }

        record.TutorialStep = signal.StepId;
        _playerDataService.RequestSave();
    }

    /// <summary>
    /// A tutorial that was never started has no record and counts as not complete.
    /// </summary>
    public bool IsCommandChainComplete(string tutorialId) => GetTutorialProgressionData(tutorialId)?.IsComplete == true;

    /// <summary>True when every chain before <paramref name="commandChainName"/> in the order is complete.</summary>
    public bool DependenciesMet(string commandChainName)
    {
        // The walk stops at the named chain or at the first incomplete one, whichever comes first.
        // With the order A, B, C and only A complete, B gives true and C gives false because of B.
        // The first chain gives true at once, and the named chain's own completion is not looked
        // at.
        foreach (var chain in _commandChainDataProvider.CommandChainsOrder)
        {
            if (string.Equals(chain.Name, commandChainName, StringComparison.Ordinal))
            {
                return true;
            }

            if (!IsCommandChainComplete(chain.Name))
            {
                return false;
            }
        }

        // Reached when the name is not in the order, even if all chains in it are complete.
        return false;
    }
}
