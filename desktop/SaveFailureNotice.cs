using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Paths;

namespace Tumbleberry.Desktop;

/// <summary>
/// While a file of the data folder cannot be written, the player is told on a plate along the bottom that progress is
/// not being saved, and the failed writes are tried again every <see cref="RetrySeconds"/>; the plate goes once they
/// all went through. Play goes on beneath it.
/// </summary>
internal sealed class SaveFailureNotice : Behaviour
{
    public const string ObjectName = "Save Failure Notice";
    public const string DiskFullText = "The disk is full, so progress cannot be saved. It is saved again once there is space.";
    public const string CannotWriteText = "Progress cannot be saved: the data folder cannot be written. It is saved again once it can be.";
    public const string SavedAgainLine = "Progress is saved again.";
    public const float RetrySeconds = 3f;

    private FailedWrites _writes = null!;
    private StartNotice? _shown;
    private string? _text;
    private float _untilRetry = RetrySeconds;
    private volatile bool _changed = true;

    /// <summary>Watches <paramref name="writes"/> from now on, over every scene.</summary>
    public static SaveFailureNotice Attach(GameEngine engine, FailedWrites writes)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(writes);
        var notice = engine.CreateObject(ObjectName, engine.Scenes.PersistentScene).AddComponent<SaveFailureNotice>();
        notice._writes = writes;

        // Writers report from any thread; the plate changes on the engine's.
        writes.Changed += notice.OnChanged;
        return notice;
    }

    protected override void Update()
    {
        if (_writes.Any && (_untilRetry -= Engine.Time.UnscaledDeltaTime) <= 0)
        {
            _untilRetry = RetrySeconds;
            _writes.RetryAll();
        }

        if (!_changed)
        {
            return;
        }

        _changed = false;
        var text = !_writes.Any ? null : _writes.DiskFull ? DiskFullText : CannotWriteText;
        if (text == _text)
        {
            return;
        }

        var wasShown = _text is not null;
        _text = text;
        _shown?.Close();
        _shown = null;
        if (text is not null)
        {
            _shown = StartNotice.Show(Engine, text, untilClosed: true, alongTheBottom: true);
        }
        else if (wasShown)
        {
            EngineConsole.LogNotice(SavedAgainLine);
        }
    }

    protected override void OnDestroy()
    {
        _writes.Changed -= OnChanged;
    }

    private void OnChanged() => _changed = true;
}
