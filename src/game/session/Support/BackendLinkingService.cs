using Corvane.Services.CId;
using Game.Signals;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace Game.Session;

/// <summary>When all player data is removed, unlinks the player's id from the game-backend session's account.</summary>
public sealed class BackendLinkingService : IInitialize, IDisposable
{
    public const string NoPlayerIdMessage = "[BackendLinkingService] No player id to unlink from the backend account.";

    private static readonly Logger Log = Logger.Factory.Create<BackendLinkingService>();

    private readonly SignalBus _signalBus;
    private readonly Func<Task<string?>> _playerId;
    private readonly Func<string, Task> _unlinkCustomId;

    /// <summary>The player id from the service suite's service in the framework's locator, unlinked through the backend client.</summary>
    [Injected]
    public BackendLinkingService(SignalBus signalBus, BackendSystem backendSystem)
        : this(signalBus, CidFromServiceLocator, customId => UnlinkFromSession(backendSystem, customId))
    {
        ArgumentNullException.ThrowIfNull(backendSystem);
    }

    /// <param name="playerId">The look-up of the player id; none when it could not be obtained.</param>
    /// <param name="unlinkCustomId">Removes the link between the session's account and the id.</param>
    public BackendLinkingService(SignalBus signalBus, Func<Task<string?>> playerId, Func<string, Task> unlinkCustomId)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        ArgumentNullException.ThrowIfNull(playerId);
        ArgumentNullException.ThrowIfNull(unlinkCustomId);
        _signalBus = signalBus;
        _playerId = playerId;
        _unlinkCustomId = unlinkCustomId;
    }

    public void Initialize() => _signalBus.Subscribe<RemoveAllPlayerDataSignal>(OnRemoveAllPlayerData);

    public void Dispose() => _signalBus.TryUnsubscribe<RemoveAllPlayerDataSignal>(OnRemoveAllPlayerData);

    private void OnRemoveAllPlayerData() => UnlinkPlayer().Forget("[BackendLinkingService] unlink");

    // Nothing is retried: a failure ends the routine and is reported as its unobserved failure.
    private async Task UnlinkPlayer()
    {
        var playerId = await _playerId();

        // Without an id there is no link to remove; asking the backend to unlink nothing would only fail there.
        if (string.IsNullOrEmpty(playerId))
        {
            Log.Warn(NoPlayerIdMessage);
            return;
        }

        await _unlinkCustomId(playerId);
    }

    private static Task<string?> CidFromServiceLocator() => ServiceLocator.Instance.GetService<ICidService>().GetAsync();

    private static Task UnlinkFromSession(BackendSystem backendSystem, string customId)
    {
        var session = backendSystem.Session
            ?? throw new InvalidOperationException("The backend has no session to unlink the player id from.");
        return backendSystem.Client.UnlinkCustomAsync(session, customId);
    }
}
