/*
 * Turns activation, deactivation, teardown and changes of Enabled into guarded life-cycle
 * callbacks. Those paths meet in EnableNow and DisableNow, which flip IsActiveAndEnabled and tell
 * the engine's behaviour registry before running the callback. Start and the per-frame callbacks
 * are not called here: the registry runs them, using the slot numbers and start flags kept on each
 * behaviour.
 */
using System.Collections;

namespace Tumbleberry.Platform.Engine;

/// <summary>
/// A component with life-cycle callbacks. Order: Awake (once, when the object first becomes active),
/// OnEnable, Start (once, before the first update), then Update / FixedUpdate / LateUpdate while
/// enabled and active; OnDisable; OnDestroy (once, only after Awake). Each callback runs guarded.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awakened { get; private set; }

    internal bool Started { get; set; }

    internal bool StartQueued { get; set; }

    /// <summary>
    /// Position in the registry's update list, or -1 when not listed; the other slots work the same
    /// way for their lists.
    /// </summary>
    internal int UpdateSlot { get; set; } = -1;

    internal int FixedSlot { get; set; } = -1;

    internal int LateSlot { get; set; } = -1;

    internal int AppSlot { get; set; } = -1;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            // Before Awake or while the object is inactive just the flag is stored, and Activate
            // reads it later. IsAlive is tested first because SceneObject throws when nothing is
            // attached.
            if (!IsAlive || !Awakened || !SceneObject.ActiveInHierarchy)
            {
                return;
            }

            if (value)
            {
                EnableNow();
            }
            else
            {
                DisableNow();
            }
        }
    }

    /// <summary>True between OnEnable and OnDisable.</summary>
    public bool IsActiveAndEnabled { get; private set; }

    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationFocus(bool focused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    internal override void Activate()
    {
        if (!Awakened)
        {
            // Set before the call, so a re-entrant activation cannot run Awake twice and an Awake
            // that throws is not retried.
            Awakened = true;
            Guard(static b => b.Awake(), nameof(Awake));
            // Awake may itself have destroyed or deactivated the object, in which case OnEnable
            // must not follow.
            if (!IsAlive || !SceneObject.ActiveInHierarchy)
            {
                return;
            }
        }

        if (_enabled && !IsActiveAndEnabled)
        {
            EnableNow();
        }
    }

    internal override void Deactivate()
    {
        if (IsActiveAndEnabled)
        {
            DisableNow();
        }

        // Stops routines even if the behaviour was already disabled, since DisableNow leaves them
        // alone.
        Engine.Routines.StopAll(this);
    }

    internal override void Teardown(bool wasActive)
    {
        if (IsActiveAndEnabled)
        {
            DisableNow();
        }

        Engine.Routines.StopAll(this);
        if (Awakened)
        {
            Guard(static b => b.OnDestroy(), nameof(OnDestroy));
        }

        // Comes last because it clears IsAlive; OnDisable and OnDestroy still see a live
        // component.
        base.Teardown(wasActive);
    }

    /// <summary>Runs one of the behaviour's callbacks, given as a static lambda so a call makes no delegate.</summary>
    internal void Guard(Action<Behaviour> callback, string name)
    {
        try
        {
            callback(this);
        }
        catch (Exception e)
        {
            Diagnostics.EngineConsole.LogException(e, $"{name} of {this}");
        }
    }

    private void EnableNow()
    {
        // State and registration come before the callback, so an OnEnable that disables its own
        // behaviour finds slots to remove.
        IsActiveAndEnabled = true;
        SceneObject.Watcher?.ListenersChanged();
        Engine.Behaviours.OnEnabled(this);
        Guard(static b => b.OnEnable(), nameof(OnEnable));
    }

    private void DisableNow()
    {
        IsActiveAndEnabled = false;
        SceneObject.Watcher?.ListenersChanged();
        Engine.Behaviours.OnDisabled(this);
        Guard(static b => b.OnDisable(), nameof(OnDisable));
    }
}
