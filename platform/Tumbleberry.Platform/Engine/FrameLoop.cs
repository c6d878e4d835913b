namespace Tumbleberry.Platform.Engine;

/// <summary>The phases of one frame, in the order they run.</summary>
public enum FramePhase
{
    Input,
    FixedUpdate,
    PhysicsStep,
    PhysicsCallbacks,
    Update,
    LateUpdate,
    EndOfFrame,
    Render,
}

/// <summary>
/// Ordered hooks per phase, each at a <see cref="FrameSlot"/> of <see cref="FrameOrder"/>. Within a phase lower
/// orders run first; hooks at one slot (probes, or a service made twice) in registration order.
/// Every hook is guarded: a throw is logged and the rest of the frame runs.
/// </summary>
public sealed class FrameLoop
{
    private static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;
    private readonly List<Hook>[] _hooks = new List<Hook>[PhaseCount];
    private long _sequence;

    internal FrameLoop()
    {
        for (var i = 0; i < PhaseCount; i++)
        {
            _hooks[i] = [];
        }
    }

    public IDisposable Add(FrameSlot slot, Action callback)
    {
        ArgumentNullException.ThrowIfNull(slot);
        ArgumentNullException.ThrowIfNull(callback);
        var (phase, order) = (slot.Phase, slot.Order);
        var hook = new Hook(this, phase, order, _sequence++, callback);
        var list = _hooks[(int)phase];
        var index = list.FindIndex(h => h.Order > order);
        // Copy on write: a hook added while its phase runs starts in the next run, never mid-list.
        var copy = new List<Hook>(list);
        copy.Insert(index < 0 ? copy.Count : index, hook);
        _hooks[(int)phase] = copy;
        return hook;
    }

    internal void Run(FramePhase phase)
    {
        var list = _hooks[(int)phase];
        for (var i = 0; i < list.Count; i++)
        {
            var hook = list[i];
            if (hook.Removed)
            {
                continue;
            }

            try
            {
                hook.Callback();
            }
            catch (Exception e)
            {
                Diagnostics.EngineConsole.LogException(e, $"frame hook in {phase}");
            }
        }
    }

    private void Remove(Hook hook)
    {
        hook.Removed = true;
        var copy = new List<Hook>(_hooks[(int)hook.Phase]);
        copy.Remove(hook);
        _hooks[(int)hook.Phase] = copy;
    }

    private sealed class Hook(FrameLoop loop, FramePhase phase, int order, long seq, Action callback) : IDisposable
    {
        public FramePhase Phase { get; } = phase;

        public int Order { get; } = order;

        public long Sequence { get; } = seq;

        public Action Callback { get; } = callback;

        public bool Removed { get; set; }

        public void Dispose()
        {
            if (!Removed)
            {
                loop.Remove(this);
            }
        }
    }
}
