using System.Globalization;
using Tarnwell.Framework.Logging;

namespace Tarnwell.Analytics;

/// <summary>
/// Builds the SDK's event records. Making an event never throws into the caller: a payload addition that fails, or a
/// caller's parameter under the SDK's own keys "o" and "t", is logged and left out, and the event is still made.
/// </summary>
public static class EventFactory
{
    private static readonly Logger Log = Logger.Factory.Create(typeof(EventFactory));

    /// <summary>The event, or none for a type the SDK does not know (logged).</summary>
    /// <param name="session">The open session, or <see cref="Session.Last"/> while none is open.</param>
    /// <param name="payload">The caller's parameters; copied, never changed. None for install and login events.</param>
    public static Event? CreateEvent(Session session, EventType type, IDictionary<string, string?>? payload, string? eventName, int amount, TAConfig config)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(config);
        string code;
        try
        {
            code = GetEventTypeName(type);
        }
        catch (NotImplementedException e)
        {
            Log.Error("No event made for type {0}: {1}", (int)type, e.Message);
            return null;
        }

        var time = AnalyticsUtils.GetTime(config.Clock);
        var anEvent = new Event
        {
            t = time,
            u = config.UserUniqueId,
            a = config.ApplicationId,
            e = code,
            s = GetSessionDetails(session),
            d = GetEventDetails(type, eventName, amount, config),
        };
        if (payload is not null)
        {
            var own = new OrderedDictionary<string, string?>(StringComparer.Ordinal);
            foreach (var (key, value) in payload)
            {
                if (IsSdkKey(key))
                {
                    Log.Warn("The parameter '{0}' is the SDK's own payload key and is left out of event '{1}'.", key, eventName);
                    continue;
                }

                own[key] = value;
            }

            AddPayloadAdditions(config, own, time);
            anEvent.p = own;
        }

        return anEvent;
    }

    /// <exception cref="NotImplementedException">A type above <see cref="EventType.ServerRevenue"/>.</exception>
    public static string GetEventTypeName(EventType type) => type switch
    {
        EventType.Install => "i",
        EventType.Login => "l",
        EventType.Event => "c",
        EventType.Revenue => "r",
        EventType.ServerRevenue => "s",
        _ => throw new NotImplementedException("Event type not implemented."),
    };

    public static OrderedDictionary<string, string?> GetSessionDetails(Session session)
    {
        ArgumentNullException.ThrowIfNull(session);
        return new(StringComparer.Ordinal)
        {
            ["i"] = session.GetIndex().ToString(CultureInfo.InvariantCulture),
            ["st"] = session.GetSessionTime().ToString(CultureInfo.InvariantCulture),
        };
    }

    /// <exception cref="NotImplementedException">A type above <see cref="EventType.ServerRevenue"/>.</exception>
    public static OrderedDictionary<string, string?> GetEventDetails(EventType type, string? eventName, int amount, TAConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var details = new OrderedDictionary<string, string?>(StringComparer.Ordinal);
        switch (type)
        {
            case EventType.Install:
                details["idfa_gaid"] = config.IDFA;
                details["idfv"] = config.IDFV;
                details["device"] = TAConfig.Device;
                details["os"] = TAConfig.OS;
                details["app_version"] = config.ApplicationVersion;
                details["tz"] = config.Timezone;
                break;
            case EventType.Login:
                details["app_version"] = config.ApplicationVersion;
                details["sdk_version"] = config.SDKVersion;
                break;
            case EventType.Event:
                details["ev"] = eventName;
                details["app_version"] = config.ApplicationVersion;
                break;
            case EventType.Revenue:
            case EventType.ServerRevenue:
                details["amount"] = amount.ToString(CultureInfo.InvariantCulture);
                details["app_version"] = config.ApplicationVersion;
                break;
            default:
                throw new NotImplementedException("Event type not implemented.");
        }

        return details;
    }

    /// <summary>
    /// Adds each payload addition the caller did not supply, then the online flag "o" and the creation time "t". An
    /// addition that fails or is named like "o" or "t" is logged and left out.
    /// </summary>
    public static void AddPayloadAdditions(TAConfig config, IDictionary<string, string?> payload, long timestamp)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(payload);
        foreach (var (key, valueMethod) in config.PayloadAdditions)
        {
            if (payload.ContainsKey(key))
            {
                Log.Warn("Key collusion on key: " + key + ". Ignoring payload addition, continue with parameter provided.");
                continue;
            }

            if (IsSdkKey(key))
            {
                Log.Warn("The payload addition '{0}' is the SDK's own payload key and is left out.", key);
                continue;
            }

            try
            {
                payload[key] = valueMethod();
            }
            catch (Exception e)
            {
                // A provider of the game's state must not cost the event: the event goes without that one value.
                Log.Error("The payload addition '" + key + "' failed and is left out of the event.", e);
            }
        }

        payload[TAConfig.AnalyticsEventPayloadKeyEventCreateIsClientOnline] = config.IsSDKOnline;
        payload[TAConfig.AnalyticsEventPayloadKeyEventCreateTimestamp] = timestamp.ToString(CultureInfo.InvariantCulture);
    }

    private static bool IsSdkKey(string key) =>
        key is TAConfig.AnalyticsEventPayloadKeyEventCreateIsClientOnline or TAConfig.AnalyticsEventPayloadKeyEventCreateTimestamp;
}
