namespace Tumbleberry.Platform.Ecs;

/// <summary>What went wrong, so callers and tests can tell misuse apart without parsing messages.</summary>
public enum EcsError
{
    Unspecified,
    EntityNotEnabled,
    AlreadyHasComponent,
    DoesNotHaveComponent,
    AlreadyRetainedByOwner,
    NotRetainedByOwner,
    EntityStillEnabledOnRelease,
    MoreThanOneEntity,
    InvalidContextInfo,
    InvalidIndex,
    AlreadyLinked,
    NotLinked,
}

/// <summary>Misuse of the entity framework: always a programming error, never a run-time condition.</summary>
public sealed class EcsException : Exception
{
    public EcsException(EcsError error, string message)
        : base(message)
    {
        Error = error;
    }

    public EcsException()
    {
    }

    public EcsException(string message)
        : base(message)
    {
    }

    public EcsException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public EcsError Error { get; }
}
