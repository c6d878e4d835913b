using System.Globalization;
using Tarnwell.Framework.Core.Chrono;
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Adapter.Notice;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Internal;
using Tarnwell.Framework.Services.Compliance.Utils;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.Framework.Services.Persistence.Adapters;
using Tumbleberry.Platform.Diagnostics;

namespace Game.Scenes;

/// <summary>
/// The compliance sandbox's row for the terms-change notice, shown the way the game would show one: through the notice
/// regime, with the compliance clock set inside the notice's dates (early 2024, so nothing else reaches it). What the
/// regime stores when it is closed goes to a store the run forgets, so every run shows it again.
/// </summary>
internal static class NoticeSandbox
{
    public const string Name = nameof(TOSNoticeViewController);
    public const string LinkRequestedFormat = ComplianceSandbox.Prefix + "'{0}' link requested";

    /// <summary>The compliance clock while the notice is up: inside its range.</summary>
    public static readonly DateTime InsideRange = new(2024, 2, 1, 12, 0, 0, DateTimeKind.Utc);

    public static IReadOnlyList<(string Name, Action<DialogManager> Open)> All { get; } = [(Name, Open)];

    private static void Open(DialogManager manager)
    {
        ComplianceDebugUtils.SetDateTimeProvider(new DebuggableDateTimeProvider { UtcNow = InsideRange });
        var notices = new NoticeAdapter(manager.Localization);
        notices.SetPlatformLayer(manager.PlatformLayer);
        // The facade is never started: the notice is only handed it.
        notices.SetServiceProvider(new ComplianceServiceInternalProvider(
            new ComplianceService(null), Context.GetInstance(), new PersistencyService(new ForgetfulStore()), null, null, null,
            new ComplianceServiceOptions(false, false, false)));
        notices.Initialize(null);

        var notice = new TOSNoticeViewController();
        notice.OnPolicyLinkRequested += (_, _) => EngineConsole.Log(string.Format(CultureInfo.InvariantCulture, LinkRequestedFormat, Name));
        notice.OnDismissed += (_, _) =>
        {
            ComplianceDebugUtils.SetDateTimeProvider(null);
            EngineConsole.Log(string.Format(CultureInfo.InvariantCulture, ComplianceSandbox.DismissedFormat, Name));
        };
        notices.EnqueuePolicyChangeNoticeDialog(manager, notice);
    }

    /// <summary>Device preferences that last for the run only.</summary>
    private sealed class ForgetfulStore : IDataStoreAdapter
    {
        private readonly Dictionary<string, object?> _values = new(StringComparer.Ordinal);

        public bool HasKey(string key) => _values.ContainsKey(key);

        public float GetFloat(string key, float def) => Get(key, def);

        public long GetLong(string key, long def) => Get(key, def);

        public int GetInt(string key, int def) => Get(key, def);

        public string? GetString(string key, string? def) => _values.TryGetValue(key, out var value) && value is string text ? text : def;

        public bool GetBool(string key, bool def) => Get(key, def);

        public void SetFloat(string key, float value, bool flush) => _values[key] = value;

        public void SetLong(string key, long value, bool flush) => _values[key] = value;

        public void SetInt(string key, int value, bool flush) => _values[key] = value;

        public void SetString(string key, string? value, bool flush) => _values[key] = value;

        public void SetBool(string key, bool value, bool flush) => _values[key] = value;

        public void Remove(string key) => _values.Remove(key);

        public void DeleteAll() => _values.Clear();

        public void PersistData()
        {
        }

        private T Get<T>(string key, T def)
            where T : struct => _values.TryGetValue(key, out var value) && value is T typed ? typed : def;
    }
}
