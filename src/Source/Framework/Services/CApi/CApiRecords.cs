/*
 * Defines the messages exchanged with the parent company's API: requests, JSON bodies and
 * responses. The request types carry the address, timeout and the values sent in path, query or
 * header, while the separate data types hold what is serialised as a body. Most responses are
 * described by their JSON member names, but the track-associate and Cid-map answers override
 * PopulateFromJson to read the text themselves. Messaging requests and responses extend the base
 * Validate, which runs first and whose failure ends the check. A messaging response has to be
 * populated before it is validated, because its check reads the status code from the answer.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tarnwell.Framework.Core.Infra;
using Tarnwell.Framework.Core.Network.UnifiedRestApi;
using Tarnwell.Framework.Core.Network.UnifiedRestApi.Request;
using Tarnwell.Framework.Core.Network.UnifiedRestApi.Request.Attributes;
using Tarnwell.Framework.Core.Network.UnifiedRestApi.Response;

namespace Tarnwell.Framework.Services.CQ4.CApi;

/// <summary>A call of the parent company's public API.</summary>
public abstract class CApiBaseRequest : URBaseRequest
{
    /// <summary>
    /// Runs for every derived request, so they share one timeout unless a subclass sets another
    /// after this constructor.
    /// </summary>
    protected CApiBaseRequest()
    {
        SetTimeout(TCQ4CommonConsts.CApi.HttpTimeout);
    }

    public override string BaseUrl => TCQ4CommonConsts.CApi.BaseUrl;
}

/// <summary>An app-scoped messaging call: the app id and the Cid fill the path; the app id also goes as a header.</summary>
public abstract class CApiInternalBaseRequest : CApiBaseRequest
{
    /// <summary>
    /// Leaves both ids null; Validate refuses the request until CAppId and Cid are set.
    /// </summary>
    protected CApiInternalBaseRequest()
    {
    }

    protected CApiInternalBaseRequest(string? cAppId, string? cid)
    {
        CAppId = cAppId;
        Cid = cid;
    }

    /// <summary>
    /// JsonIgnore keeps the id out of serialised JSON, as it travels in the address instead. The
    /// same holds for Cid below.
    /// </summary>
    [JsonIgnore]
    [URIncompleteUrlParameter("app-id", true)]
    public string? CAppId { get; set; }

    [JsonIgnore]
    [URIncompleteUrlParameter("cid")]
    public string? Cid { get; set; }

    /// <summary>
    /// Has no setter, so each messaging request states the same "app" value.
    /// </summary>
    [JsonIgnore]
    [URHeaderParameter("auth-type")]
    public string AuthType { get; } = "app";

    /// <summary>
    /// The base check goes first and its message is kept when it fails. After that the first
    /// missing id is reported: with both empty the message is "CApp Id is missing.", and the Cid is
    /// named only once the app id is there. A null message is what marks success.
    /// </summary>
    public override bool Validate(out string? errorMessage)
    {
        if (!base.Validate(out errorMessage))
        {
            return false;
        }

        errorMessage = string.IsNullOrEmpty(CAppId) ? "CApp Id is missing." : string.IsNullOrEmpty(Cid) ? "Cid is missing." : null;
        return errorMessage is null;
    }
}

/// <summary>
/// Both values are sent in the query. This class adds no check for either, so leaving one null is
/// not refused here.
/// </summary>
public sealed class CGetLocationRequest : CApiBaseRequest
{
    public override string UrlPath => TCQ4CommonConsts.CApi.PathLocationIp;

    [JsonPropertyName("address")]
    [URUrlQueryParameter("address")]
    public string? Address { get; set; }

    [JsonPropertyName("field")]
    [URUrlQueryParameter("field")]
    public string? Field { get; set; }
}

/// <summary>
/// Names the path alone; the network and user ids to map are held by CidsMapRequestData.
/// </summary>
public sealed class CPostCidsMapRequest : CApiBaseRequest
{
    public override string UrlPath => TCQ4CommonConsts.CApi.PathLocationCidsMap;
}

public sealed class CPostTrackEventsRequest : CApiBaseRequest
{
    public override string UrlPath => TCQ4CommonConsts.CApi.PathTrackEvents;
}

public sealed class CPostTrackLogEncryptAssociateRequest : CApiBaseRequest
{
    public override string UrlPath => TCQ4CommonConsts.CApi.PathTrackLogEncryptAssociate;
}

/// <summary>
/// The two ids fill the path through the base class, while the email address and its settings
/// belong to CMessagingChannelEmailRequestData.
/// </summary>
public sealed class CPutMessagingChannelEmailRequest : CApiInternalBaseRequest
{
    public CPutMessagingChannelEmailRequest()
    {
    }

    public CPutMessagingChannelEmailRequest(string? cAppId, string? cid)
        : base(cAppId, cid)
    {
    }

    public override string UrlPath => TCQ4CommonConsts.CApi.PathMessagingChannelMessage;
}

public sealed class CPostMessagingChannelEmailConsentV2Request : CApiInternalBaseRequest
{
    public CPostMessagingChannelEmailConsentV2Request()
    {
    }

    public CPostMessagingChannelEmailConsentV2Request(string? cAppId, string? cid)
        : base(cAppId, cid)
    {
    }

    public override string UrlPath => TCQ4CommonConsts.CApi.PathMessagingChannelConsentV2;
}

public sealed class CPostMessagingChannelEmailOptOutsRequest : CApiInternalBaseRequest
{
    public CPostMessagingChannelEmailOptOutsRequest()
    {
    }

    public CPostMessagingChannelEmailOptOutsRequest(string? cAppId, string? cid)
        : base(cAppId, cid)
    {
    }

    public override string UrlPath => TCQ4CommonConsts.CApi.PathMessagingChannelOptOuts;
}

/// <summary>
/// The user ids are copied into a new list, so later changes to the caller's list do not reach the
/// request. A null list throws.
/// </summary>
public sealed class CidsMapRequestData(int fromNetwork, IReadOnlyList<string> userIds) : URBaseObject
{
    [JsonPropertyName("fromNetwork")]
    public int FromNetwork { get; set; } = fromNetwork;

    [JsonPropertyName("uids")]
    public List<string> Uids { get; set; } = [.. userIds];
}

/// <summary>One tracked record; a batch's list is written with each record's own members.</summary>
[JsonDerivedType(typeof(CLogEventBatchRecordDemographicPlayer))]
public class CLogEventBatchRecord : URBaseObject
{
    /// <summary>
    /// The base class leaves this null; a subclass or the caller has to name the event.
    /// </summary>
    [JsonPropertyName("ctrackEvent")]
    public string? CTrackEvent { get; set; }

    /// <summary>
    /// Counting starts at 1, which suits a lone record. Nothing here numbers the records of a
    /// larger batch, so whoever builds them passes the positions.
    /// </summary>
    [JsonPropertyName("index")]
    public int Index { get; set; } = 1;
}

/// <summary>
/// The player's demographic record. Its event name goes under the base record's "ctrackEvent", which the endpoint
/// reads, and under "CTrackEvent" too, the key earlier clients sent it under alone.
/// </summary>
public sealed class CLogEventBatchRecordDemographicPlayer : CLogEventBatchRecord
{
    public const string EventName = "demographic.player_demographics.1.0.0";

    /// <summary>
    /// Sets the event name itself, so a caller cannot pick a wrong one here. The other values are
    /// taken as given, null included, with no check.
    /// </summary>
    public CLogEventBatchRecordDemographicPlayer(string? firstName, string? lastName, string? state, string? country, string? email, string? locale,
        string? channel, long clientDeviceTs, int index)
    {
        CTrackEvent = EventName;
        Index = index;
        FirstName = firstName;
        LastName = lastName;
        State = state;
        Country = country;
        Email = email;
        Locale = locale;
        Channel = channel;
        ClientDeviceTs = clientDeviceTs;
    }

    /// <summary>
    /// Differs from the base record's "ctrackEvent" only in case. System.Text.Json keeps the two
    /// apart under case-sensitive names; with case-insensitive names it would reject the type for a
    /// name collision. Without a setter the value is written but not read back.
    /// </summary>
    [JsonPropertyName("CTrackEvent")]
    public string EventNameByMemberName => EventName;

    [JsonPropertyName("firstName")]
    public string? FirstName { get; set; }

    [JsonPropertyName("lastName")]
    public string? LastName { get; set; }

    /// <summary>
    /// A null state is left out of the JSON by this attribute. The record's other members lack it,
    /// so whether their nulls are written depends on the serializer's options.
    /// </summary>
    [JsonPropertyName("state")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? State { get; set; }

    [JsonPropertyName("country")]
    public string? Country { get; set; }

    [JsonPropertyName("email")]
    public string? Email { get; set; }

    [JsonPropertyName("locale")]
    public string? Locale { get; set; }

    [JsonPropertyName("channel")]
    public string? Channel { get; set; }

    [JsonPropertyName("clientDeviceTs")]
    public long ClientDeviceTs { get; set; }
}

public sealed class CLogEventBatch : URBaseObject
{
    /// <summary>
    /// Copies the sequence once, so a lazy query is run here and not again at serialisation. The
    /// order given is the order sent; a null sequence throws.
    /// </summary>
    public CLogEventBatch(IEnumerable<CLogEventBatchRecord> records)
    {
        Records = [.. records];
    }

    /// <summary>
    /// Made once per batch object, as 36 characters with hyphens. Serialising the same object again
    /// repeats the id, whereas building a new batch from the same records gives a new one.
    /// </summary>
    [JsonPropertyName("batchUuid")]
    public string BatchUuid { get; set; } = Guid.NewGuid().ToString("D");

    [JsonPropertyName("records")]
    public List<CLogEventBatchRecord> Records { get; set; }
}

/// <summary>
/// The convenience constructors lead into one another: a single record or a sequence becomes one
/// batch, one batch becomes a list of one, and the list constructor sets the members. A single
/// record thus ends up as one batch holding one record.
/// </summary>
public sealed class CLogEventsRequestData : URBaseObject
{
    public CLogEventsRequestData()
    {
    }

    /// <summary>
    /// Keeps the caller's list itself, not a copy, so batches added to it later are part of this
    /// request too.
    /// </summary>
    public CLogEventsRequestData(List<CLogEventBatch> batches, string? playerId, string? clientId)
    {
        Batches = batches;
        PlayerId = playerId;
        ClientId = clientId;
    }

    public CLogEventsRequestData(CLogEventBatch batch, string? playerId, string? clientId)
        : this([batch], playerId, clientId)
    {
    }

    /// <summary>
    /// The whole sequence goes into a single batch under one batch id. To split records over
    /// several batches, build the batches and use the list constructor.
    /// </summary>
    public CLogEventsRequestData(IEnumerable<CLogEventBatchRecord> records, string? playerId, string? clientId)
        : this(new CLogEventBatch(records), playerId, clientId)
    {
    }

    public CLogEventsRequestData(CLogEventBatchRecord record, string? playerId, string? clientId)
        : this(new CLogEventBatch([record]), playerId, clientId)
    {
    }

    [JsonPropertyName("batches")]
    public List<CLogEventBatch> Batches { get; set; } = [];

    [JsonPropertyName("playerId")]
    public string? PlayerId { get; set; }

    [JsonPropertyName("clientId")]
    public string? ClientId { get; set; }
}

/// <summary>
/// The field list holds JSON member names of the derived type, and the key says which kind of value
/// is being associated. The list is copied; the other values are stored as given.
/// </summary>
public abstract class CLogEncryptAssociateRequestData(IReadOnlyList<string> encryptFields, string key, string? clientId, long clientDeviceTs) : URBaseObject
{
    [JsonPropertyName("encryptFields")]
    public List<string> EncryptFields { get; set; } = [.. encryptFields];

    [JsonPropertyName("key")]
    public string Key { get; set; } = key;

    [JsonPropertyName("clientId")]
    public string? ClientId { get; set; } = clientId;

    [JsonPropertyName("clientDeviceTs")]
    public long ClientDeviceTs { get; set; } = clientDeviceTs;
}

/// <summary>
/// The "value" in the field list is the JSON name of the member below that carries the phone
/// number. Rename one and the other must follow, or the list names a member that is not there.
/// Nothing in this class transforms the value.
/// </summary>
public sealed class CLogEncryptAssociateRequestPhoneNumberData(string? value, string? kingdom, string? clientId, long clientDeviceTs)
    : CLogEncryptAssociateRequestData(["value"], "encrypted_phone_number", clientId, clientDeviceTs)
{
    [JsonPropertyName("value")]
    public string? Value { get; set; } = value;

    [JsonPropertyName("kingdom")]
    public string? Kingdom { get; set; } = kingdom;
}

public sealed class CMessagingChannelEmailRequestData(string? email, string? locale, int? optOut, string? playerIp) : URBaseObject
{
    [JsonPropertyName("email")]
    public string? Email { get; set; } = email;

    /// <summary>
    /// The fallback is read at construction, so a later change of the application's locale does not
    /// alter this body. It replaces null alone: an empty text is kept.
    /// </summary>
    [JsonPropertyName("locale")]
    public string? Locale { get; set; } = locale ?? ApplicationInfo.CurrentLocale;

    /// <summary>
    /// Null leaves the member out altogether, while 0 is still written. Not stating a choice and
    /// stating 0 are therefore different bodies.
    /// </summary>
    [JsonPropertyName("opt_out")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? OptOut { get; set; } = optOut;

    [JsonPropertyName("player_ip")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? PlayerIp { get; set; } = playerIp;
}

public sealed class CMessagingChannelEmailConsentV2RequestData(string? email, string? playerIp) : URBaseObject
{
    [JsonPropertyName("email")]
    public string? Email { get; set; } = email;

    [JsonPropertyName("player_ip")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? PlayerIp { get; set; } = playerIp;
}

/// <summary>
/// Holds one entry for one app. For app id "x" and true the body is
/// {"apps":[{"app_id":"x","opt_out":1}]}; false gives 0. The flag is turned into a number here, and
/// the dictionary's values are objects so that text and number can sit side by side.
/// </summary>
public sealed class CMessagingChannelEmailOptOutsRequestData : URBaseObject
{
    public CMessagingChannelEmailOptOutsRequestData(string? appId, bool optOut)
    {
        Apps = [new Dictionary<string, object?> { ["app_id"] = appId, ["opt_out"] = optOut ? 1 : 0 }];
    }

    [JsonPropertyName("apps")]
    public List<Dictionary<string, object?>> Apps { get; set; }
}

/// <summary>
/// Adds constructors but no behaviour, giving the API's answers a common type above the general
/// response.
/// </summary>
public abstract class CApiBaseResponse : URBaseResponse
{
    protected CApiBaseResponse()
    {
    }

    protected CApiBaseResponse(URBaseRequest? request)
        : base(request)
    {
    }

    protected CApiBaseResponse(URBaseRequest? request, byte[]? rawResponse)
        : base(request, rawResponse)
    {
    }
}

public sealed class CGetLocationResponse : CApiBaseResponse
{
    [JsonPropertyName("countryCode")]
    public string? CountryCode { get; set; }

    [JsonPropertyName("ip")]
    public string? Ip { get; set; }

    [JsonPropertyName("areaCode")]
    public string? AreaCode { get; set; }

    [JsonPropertyName("city")]
    public string? City { get; set; }

    /// <summary>
    /// An answer without this member leaves it false, which cannot be told from a stated false. The
    /// same goes for IsEU.
    /// </summary>
    [JsonPropertyName("isEEA")]
    public bool IsEEA { get; set; }

    [JsonPropertyName("isEU")]
    public bool IsEU { get; set; }

    /// <summary>
    /// Kept as text, like the longitude, so a caller who needs numbers has to parse it, with an
    /// invariant culture for the decimal point.
    /// </summary>
    [JsonPropertyName("latitude")]
    public string? Latitude { get; set; }

    [JsonPropertyName("longitude")]
    public string? Longitude { get; set; }

    [JsonPropertyName("metroCode")]
    public string? MetroCode { get; set; }

    [JsonPropertyName("postalCode")]
    public string? PostalCode { get; set; }

    [JsonPropertyName("region")]
    public string? Region { get; set; }
}

public sealed class CPostTrackEventsResponse : CApiBaseResponse
{
    /// <summary>
    /// A number here, though the request uses the same JSON name for its list of batches. It stays
    /// 0 when the answer lacks the member.
    /// </summary>
    [JsonPropertyName("batches")]
    public int Batches { get; set; }
}

public sealed class CPostTrackLogEncryptAssociateResponse : CApiBaseResponse
{
    /// <summary>
    /// Kept out of JSON mapping because PopulateFromJson sets it from the bare text.
    /// </summary>
    [JsonIgnore]
    public bool Success { get; set; }

    /// <summary>The answer is the text "true" or anything else; blanks and case do not count.</summary>
    public override bool PopulateFromJson(string json)
    {
        // Text such as " TRUE " counts as true; "1", an empty or null text, and a true wrapped in
        // JSON quotes count as false. The method returns true in each case, meaning that the
        // answer was read, so callers must look at Success for the outcome.
        Success = string.Equals(json?.Trim(), "true", StringComparison.OrdinalIgnoreCase);
        return true;
    }
}

public sealed class UserIdMap(string userId)
{
    public string UserId { get; } = userId;

    /// <summary>
    /// Stays null until a first usable id is added, so null means that the user came back without
    /// one. Readers must allow for that, as DumpExport does.
    /// </summary>
    public List<NetworkIdMap>? NetworkIdMap { get; set; }
}

public sealed record NetworkIdMap(string NetworkId, string Id);

/// <summary>The ids of each user id on the networks the answer names; read by its own rules, entry by entry.</summary>
public sealed class CPostCidsMapResponse : CApiBaseResponse
{
    [JsonIgnore]
    public List<UserIdMap>? UserIdMap { get; set; }

    /// <summary>
    /// Expects user ids as member names, each with an object of network ids and text ids. From
    /// {"u1":{"1":"abc"},"u2":null} come u1 with one pair and u2 with a null list. A bad entry is
    /// logged and passed over, so one user's fault does not cost the others; unreadable JSON, a
    /// root that is no object, or no users at all fail the whole answer.
    /// </summary>
    public override bool PopulateFromJson(string json)
    {
        var collected = new List<UserIdMap>();
        try
        {
            using var document = JsonDocument.Parse(json);
            foreach (var user in document.RootElement.EnumerateObject())
            {
                var map = new UserIdMap(user.Name);
                // Added before its value is examined, so a user with no usable ids still appears
                // in the result.
                collected.Add(map);
                if (user.Value.ValueKind is JsonValueKind.Null or JsonValueKind.Undefined)
                {
                    _logger.Error("Json data did NOT return any CID for User ID: {0}", user.Name);
                    continue;
                }

                if (user.Value.ValueKind != JsonValueKind.Object)
                {
                    _logger.Error("Json data format cannot handle this implementation. It should be NetworkId -> ID mapped Json Object: " + user.Value.GetRawText());
                    continue;
                }

                foreach (var network in user.Value.EnumerateObject())
                {
                    // Skips this one network alone; the user's other networks are still read. A
                    // numeric id such as 5 is not converted to text.
                    if (network.Value.ValueKind != JsonValueKind.String)
                    {
                        _logger.Error("Json data format cannot handle this implementation. It should be NetworkId (string) -> ID (string) mapped Json Object: " + user.Value.GetRawText());
                        continue;
                    }

                    (map.NetworkIdMap ??= []).Add(new NetworkIdMap(network.Name, network.Value.GetString()!));
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // Covers malformed text, a root that is not an object, on which EnumerateObject throws
            // InvalidOperationException, and a null text, which Parse refuses with an
            // ArgumentException.
            _logger.Error("Json deserialization failed with an exception.", e);
            return false;
        }

        // An empty object {} is valid JSON but names no user, so it counts as a failure.
        if (collected.Count == 0)
        {
            _logger.Error("Json data is empty.");
            return false;
        }

        // Assigned only after the whole text was read, so a failed call leaves the earlier value
        // and no half-filled list.
        UserIdMap = collected;
        return true;
    }

    /// <summary>
    /// Gives readable text for diagnosis. A null map prints "No data", and a user without ids
    /// prints an empty pair of braces.
    /// </summary>
    public string DumpExport()
    {
        var text = new StringBuilder(" -- Begin CPostCidsMapResponse Dump -- \n");
        if (UserIdMap is null)
        {
            text.Append("     No data    \n");
        }
        else
        {
            foreach (var user in UserIdMap)
            {
                text.Append("    UserId=").Append(user.UserId).Append(" {\n");
                foreach (var network in user.NetworkIdMap ?? [])
                {
                    text.Append("        NetworkId=").Append(network.NetworkId).Append(" Id=").Append(network.Id).Append('\n');
                }

                text.Append("    }\n");
            }
        }

        return text.Append(" -- End of CPostCidsMapResponse Dump -- \n").ToString();
    }
}

public sealed class CApiErrorDetails : URBaseObject
{
    [JsonPropertyName("code")]
    public int Code { get; set; }

    [JsonPropertyName("category")]
    public string? Category { get; set; }

    [JsonPropertyName("msg")]
    public string? Msg { get; set; }

    /// <summary>
    /// Used in the log line of a refused messaging answer. A null category or message prints as
    /// nothing, not as an error.
    /// </summary>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "CApiErrorDetails(Code={0}, Category={1}, Message={2})", Code, Category, Msg);
}

/// <summary>A messaging answer: a status code of 1 is the server's refusal, even under HTTP 200.</summary>
public abstract class CApiInternalBaseResponse<TRequest, TData> : CApiBaseResponse
    where TRequest : CApiInternalBaseRequest
{
    /// <summary>
    /// The fixed text callers get for a refusal; the server's own details go to the log, and stay
    /// readable in ErrorData.
    /// </summary>
    public const string RejectedMessage = "Response validation failed because Server rejected the request.";

    /// <summary>
    /// Nullable so that an absent code differs from a stated one. Null does not equal the error
    /// code, so an answer without a status code is not refused for it.
    /// </summary>
    [JsonPropertyName("status_code")]
    public int? StatusCodeValue { get; set; }

    [JsonPropertyName("error_data")]
    public CApiErrorDetails? ErrorData { get; set; }

    /// <summary>
    /// Validate does not look at this member, so a valid answer may still come without data and
    /// callers need a null check.
    /// </summary>
    [JsonPropertyName("data")]
    public TData? Data { get; set; }

    /// <summary>
    /// The base verdict comes first, and its message is passed on unchanged. Only then is the
    /// status code compared, which is what catches a refusal the transport reported as a success.
    /// </summary>
    public override bool Validate(out string? errorMessage)
    {
        if (!base.Validate(out errorMessage))
        {
            return false;
        }

        if (StatusCodeValue == CStatusCode.Error)
        {
            _logger.Error("Response validation failed because Server rejected the request. Details: " + (ErrorData?.ToString() ?? "N/A"));
            errorMessage = RejectedMessage;
            return false;
        }

        return true;
    }
}

public sealed class CMessagingChannelEmailResponseData
{
    [JsonPropertyName("email")]
    public string? Email { get; set; }

    [JsonPropertyName("locale")]
    public string? Locale { get; set; }

    /// <summary>
    /// A number in the answers, although the request takes the Cid as text for its path; comparing
    /// the two needs a conversion.
    /// </summary>
    [JsonPropertyName("cid")]
    public long Cid { get; set; }

    /// <summary>
    /// Left as the server's text, as is the update time; nothing here parses either.
    /// </summary>
    [JsonPropertyName("created_at")]
    public string? CreatedAt { get; set; }

    [JsonPropertyName("updated_at")]
    public string? UpdatedAt { get; set; }
}

/// <summary>
/// Both flags default to false, so an absent member reads as no need to ask.
/// </summary>
public sealed class CMessagingChannelEmailConsentV2ResponseData
{
    [JsonPropertyName("ask_consent")]
    public bool AskConsent { get; set; }

    [JsonPropertyName("ask_double_consent")]
    public bool AskDoubleConsent { get; set; }

    [JsonPropertyName("reason_code")]
    public long ReasonCode { get; set; }

    [JsonPropertyName("reason")]
    public string? Reason { get; set; }
}

public sealed class CMessagingChannelEmailOptOutsResponseData
{
    /// <summary>
    /// Values stay raw JSON elements because an entry can mix kinds, as the request's text app_id
    /// and numeric opt_out do. Readers should check the value's kind before taking it. The list is
    /// null when the answer has no apps.
    /// </summary>
    [JsonPropertyName("apps")]
    public List<Dictionary<string, JsonElement>>? Apps { get; set; }

    [JsonPropertyName("global")]
    public Dictionary<string, JsonElement>? Global { get; set; }

    [JsonPropertyName("cid")]
    public long Cid { get; set; }
}

/// <summary>
/// Like the two types after it, adds no members: it fixes which request and which data type belong
/// together, while status handling comes from the generic base.
/// </summary>
public sealed class CPutMessagingChannelEmailResponse : CApiInternalBaseResponse<CPutMessagingChannelEmailRequest, CMessagingChannelEmailResponseData>;

public sealed class CPostMessagingChannelEmailConsentV2Response : CApiInternalBaseResponse<CPostMessagingChannelEmailConsentV2Request, CMessagingChannelEmailConsentV2ResponseData>;

public sealed class CPostMessagingChannelEmailOptOutsResponse : CApiInternalBaseResponse<CPostMessagingChannelEmailOptOutsRequest, CMessagingChannelEmailOptOutsResponseData>;
