using System.Text.Json;
using System.Text.Json.Serialization;
using Tarnwell.Framework.Services.Store;
using Tarnwell.UIService.Enum;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Preferences;

namespace Game.Store;

/// <summary>One result screen to show: a granted item, or a failure with its reason; the transaction names a bought purchase.</summary>
public sealed record PurchaseResult(
    [property: JsonPropertyName("screen")] ScreenEnum Screen,
    [property: JsonPropertyName("transaction")] string TransactionId,
    [property: JsonPropertyName("item")] string? StoreItemId,
    [property: JsonPropertyName("reason")] StorePurchaseFailureReason Reason);

/// <summary>
/// The purchase results the player has not seen yet, oldest first, and the transactions whose result was shown. Kept
/// in the device preferences and written as each changes, so a result heard before a kill shows at the next start, and a
/// purchase handed over again after its result was shown, or while it waits, shows nothing more.
/// </summary>
public sealed class PurchaseResults
{
    /// <summary>The device-preferences key of the waiting results and the shown transactions.</summary>
    public const string PreferencesKey = "PurchaseResultsWaiting";

    /// <summary>How many of the latest shown transactions are remembered.</summary>
    public const int ShownKept = 200;

    public const string UnreadableFormat = "[Store] The waiting purchase results could not be read ({0}); none is shown again.";

    private readonly DevicePreferences? _preferences;
    private readonly List<PurchaseResult> _waiting = [];
    private readonly List<string> _shown = [];

    /// <summary>Results of this run alone.</summary>
    public PurchaseResults()
        : this(null)
    {
    }

    [Injected]
    public PurchaseResults([Injected(Optional = true)] DevicePreferences? preferences)
    {
        _preferences = preferences;
        if (preferences is null)
        {
            return;
        }

        preferences.WriteThrough(PreferencesKey);
        Load(preferences.GetString(PreferencesKey, string.Empty));
    }

    public IReadOnlyList<PurchaseResult> Waiting => _waiting;

    /// <summary>The oldest result waiting for <paramref name="screen"/>, or none.</summary>
    public PurchaseResult? Next(ScreenEnum screen) => _waiting.Find(r => r.Screen == screen);

    /// <summary>Keeps a result to show; false, keeping nothing, when its transaction's result waits already or was shown.</summary>
    public bool Add(PurchaseResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (result.TransactionId.Length > 0
            && (_shown.Contains(result.TransactionId, StringComparer.Ordinal) || _waiting.Exists(r => string.Equals(r.TransactionId, result.TransactionId, StringComparison.Ordinal))))
        {
            return false;
        }

        _waiting.Add(result);
        Save();
        return true;
    }

    /// <summary>The result's screen came in front: it waits no more, and its transaction shows nothing again.</summary>
    public void Shown(PurchaseResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (!_waiting.Remove(result))
        {
            return;
        }

        if (result.TransactionId.Length > 0)
        {
            _shown.Add(result.TransactionId);
            if (_shown.Count > ShownKept)
            {
                _shown.RemoveRange(0, _shown.Count - ShownKept);
            }
        }

        Save();
    }

    private void Load(string json)
    {
        if (json.Length == 0)
        {
            return;
        }

        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(json);
            _waiting.AddRange((stored?.Waiting ?? []).Where(r => r is { TransactionId: not null }));
            _shown.AddRange((stored?.Shown ?? []).Where(t => t is { Length: > 0 }));
        }
        catch (JsonException e)
        {
            EngineConsole.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, UnreadableFormat, e.Message));
        }
    }

    private void Save() => _preferences?.SetString(PreferencesKey, JsonSerializer.Serialize(new Stored(_waiting, _shown)));

    private sealed record Stored(
        [property: JsonPropertyName("waiting")] List<PurchaseResult>? Waiting,
        [property: JsonPropertyName("shown")] List<string>? Shown);
}
