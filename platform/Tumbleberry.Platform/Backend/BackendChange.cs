using System.Text;

namespace Tumbleberry.Platform.Backend;

/// <summary>
/// A change of the player's state made ready by a system and not yet sent: its route, its request id and the exact
/// bytes that go out under it every time, and what it does to the state the player sees until the backend answers.
/// Hand it to <see cref="BackendJournal.SubmitAsync"/>, alone or as one step of a flow.
/// </summary>
public sealed class BackendChange
{
    internal BackendChange(string path, string requestId, byte[] body, ChangeEffect effect, string label, bool keep)
    {
        Path = path;
        RequestId = requestId;
        Body = body;
        Effect = effect;
        Label = label;
        Keep = keep;
    }

    /// <summary>The route, "v1/economy/grant" and the like.</summary>
    public string Path { get; }

    public string RequestId { get; }

    /// <summary>What the player sees of it while it waits: the deltas and settings it brings to each system.</summary>
    public ChangeEffect Effect { get; }

    /// <summary>For the log: what the change is, "grant coins 7".</summary>
    public string Label { get; }

    /// <summary>
    /// Whether it waits in the journal, on the disk, until the backend answers. A store purchase does not: one that
    /// got no answer fails, the player is told, and nothing of it is shown or sent again.
    /// </summary>
    public bool Keep { get; }

    internal byte[] Body { get; }

    internal string BodyText => Encoding.UTF8.GetString(Body);

    public override string ToString() => $"{Label} ({Path} {RequestId})";
}

/// <summary>How a change ended for whoever waited on it.</summary>
public enum ChangeStatus
{
    /// <summary>The backend took it and answered.</summary>
    Answered,

    /// <summary>No answer came (no network, no answer in time, the backend failed): it waits in the journal and is sent again under its id.</summary>
    Kept,

    /// <summary>The backend refused it (4xx): it left the journal and what it showed was taken back.</summary>
    Refused,

    /// <summary>No answer came and the journal keeps nothing (<see cref="BackendJournal.PassThrough"/>): it is gone, as a failed call.</summary>
    Failed,
}

/// <summary>The end of one submitted change: its status, the answer's bytes when it was answered, the failure otherwise.</summary>
public sealed class ChangeOutcome
{
    internal ChangeOutcome(ChangeStatus status, byte[]? answer, BackendException? failure)
    {
        Status = status;
        Answer = answer;
        Failure = failure;
    }

    public ChangeStatus Status { get; }

    /// <summary>Why it was kept or refused; null once answered.</summary>
    public BackendException? Failure { get; }

    internal byte[]? Answer { get; }

    /// <summary>Throws the refusal or failure, so a caller that asked for one change hears of it as a failed call.</summary>
    public ChangeOutcome ThrowIfNotTaken() => Status is ChangeStatus.Refused or ChangeStatus.Failed ? throw Failure! : this;

    public override string ToString() => Failure is null ? Status.ToString() : $"{Status}: {Failure.Message}";
}
