namespace Tumbleberry.Platform.OnlineServices;

/// <summary>Where the engine's online services stand; the numbers are the engine's own.</summary>
public enum ServicesInitializationState
{
    Uninitialized = 0,
    Initializing = 1,
    Initialized = 2,
}

public sealed class InitializationOptions
{
    public string? EnvironmentName { get; private set; }

    public InitializationOptions SetEnvironmentName(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        EnvironmentName = name;
        return this;
    }
}

/// <summary>The engine's online-services layer, which purchasing needs started first.</summary>
public interface IOnlineServices
{
    ServicesInitializationState State { get; }

    Task InitializeAsync(InitializationOptions options);
}

/// <summary>The desktop's online services: nothing to sign in to, so a start succeeds at once and lasts for the process.</summary>
public sealed class OnlineServices : IOnlineServices
{
    private volatile int _state;

    public static OnlineServices Default { get; } = new();

    public ServicesInitializationState State => (ServicesInitializationState)_state;

    /// <summary>The environment of the last start.</summary>
    public string? EnvironmentName { get; private set; }

    public Task InitializeAsync(InitializationOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        EnvironmentName = options.EnvironmentName;
        _state = (int)ServicesInitializationState.Initialized;
        return Task.CompletedTask;
    }
}
