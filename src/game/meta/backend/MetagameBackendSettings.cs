using Tumbleberry.Platform.Backend;

namespace Game.Meta.Backend;

/// <summary>
/// Settings of the build for the game backend: where it is (scheme, host, port), its server key, and how the
/// client waits. The desktop build points them at the local services it starts.
/// </summary>
public sealed class MetagameBackendSettings
{
    public MetagameBackendSettings(BackendEndpoint endpoint) => Endpoint = endpoint ?? throw new ArgumentNullException(nameof(endpoint));

    public BackendEndpoint Endpoint { get; }

    /// <summary>Where the backend's answers are delivered: the engine's loop.</summary>
    public SynchronizationContext? CallbackContext { get; init; }

    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The project's clock: the backend client's, and bound for every service that counts time.</summary>
    public required TimeProvider Clock { get; init; }
}

/// <summary>What the metagame start needs of the framework: the user id used as device id, and the player id.</summary>
public interface IMetagameAccountSources
{
    /// <summary>The framework user id.</summary>
    string GetUserId();

    /// <summary>The parent company's player id; null when it could not be obtained.</summary>
    Task<string?> GetPlayerIdAsync();
}
