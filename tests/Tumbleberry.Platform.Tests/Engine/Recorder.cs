/*
 * Turns the callbacks a Behaviour receives into text entries of the form label.callback, which
 * tests compare as an ordered list. Several recorders can share one list, with Label telling them
 * apart. Two optional hooks let a test act from inside OnEnable or Update.
 */
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Tests.Engine;

/// <summary>Writes every life-cycle callback it gets into a shared log.</summary>
internal sealed class Recorder : Behaviour
{
    public List<string> Log { get; set; } = [];

    public string Label { get; set; } = "r";

    public Action<Recorder>? OnUpdate { get; set; }

    public Action<Recorder>? WhenEnabled { get; set; }

    protected internal override void Awake() => Log.Add($"{Label}.Awake");

    protected internal override void OnEnable()
    {
        Log.Add($"{Label}.OnEnable");
        // Runs after the entry is written, so whatever the hook triggers is logged behind this
        // recorder's own OnEnable.
        WhenEnabled?.Invoke(this);
    }

    protected internal override void Start() => Log.Add($"{Label}.Start");

    protected internal override void Update()
    {
        Log.Add($"{Label}.Update");
        // Logged first, so the Update entry exists even when the hook throws.
        OnUpdate?.Invoke(this);
    }

    protected internal override void FixedUpdate() => Log.Add($"{Label}.FixedUpdate");

    protected internal override void LateUpdate() => Log.Add($"{Label}.LateUpdate");

    protected internal override void OnDisable() => Log.Add($"{Label}.OnDisable");

    protected internal override void OnDestroy() => Log.Add($"{Label}.OnDestroy");

    protected internal override void OnApplicationPause(bool paused) => Log.Add($"{Label}.Pause({paused})");

    protected internal override void OnApplicationQuit() => Log.Add($"{Label}.Quit");
}
