using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Diagnostics;

namespace UiSystem;

/// <summary>
/// The state model's manager, older than the navigation by screen id: it only works out which states each state
/// reached from the initial one may go to.
/// </summary>
public sealed class UIManager : IInitialize
{
    private readonly Config _config;
    private readonly Dictionary<UIState, HashSet<UIState>> _validTransitions = [];

    public UIManager(Config config)
    {
        ArgumentNullException.ThrowIfNull(config);
        _config = config;
    }

    public IReadOnlyDictionary<UIState, HashSet<UIState>> ValidTransitions => _validTransitions;

    /// <summary>Walks the states breadth first from the initial one; a state is entered once, so cycles end.</summary>
    public void Initialize()
    {
        if (_config.InitialState is not { } initial)
        {
            return;
        }

        var queue = new Queue<UIState>();
        queue.Enqueue(initial);
        while (queue.TryDequeue(out var state))
        {
            if (_validTransitions.ContainsKey(state) || state.Transitions is not { Length: > 0 } transitions)
            {
                continue;
            }

            var targets = new HashSet<UIState>();
            foreach (var transition in transitions)
            {
                var target = transition.TargetState;
                if (ReferenceEquals(target, state))
                {
                    EngineConsole.LogError("[UI Manager] UI State " + state.Name + " has a transition to itself. This is not allowed.");
                    continue;
                }

                targets.Add(target);
                if (!_validTransitions.ContainsKey(target) && !queue.Contains(target))
                {
                    queue.Enqueue(target);
                }
            }

            _validTransitions[state] = targets;
        }
    }

    public sealed class Config
    {
        public UIState? InitialState { get; init; }
    }
}
