using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tumbleberry.LocalServices.ABTests;

/// <summary>One variant of a test and the data the client receives with it.</summary>
public sealed record ABVariant([property: JsonPropertyName("key")] string Key, [property: JsonPropertyName("data")] JsonElement? Data);

/// <summary>One test as the data file defines it.</summary>
public sealed record ABTestDefinition(
    [property: JsonPropertyName("key")] string Key,
    [property: JsonPropertyName("slug")] string? Slug,
    [property: JsonPropertyName("status")] string Status,
    [property: JsonPropertyName("startDate")] string? StartDate,
    [property: JsonPropertyName("endDate")] string? EndDate,
    [property: JsonPropertyName("variants")] IReadOnlyList<ABVariant> Variants);

/// <summary>The test a register call placed a user in.</summary>
public sealed record ABPlacement(ABTestDefinition Test, ABVariant Variant, string InstanceStatus);

/// <summary>
/// The A/B backend's state: the tests of the data file, their statuses (which test access may move) and each
/// user's instance status. A user is placed in the first published test, in the variant a stable hash of the user id
/// picks, so the same user always lands in the same variant.
/// </summary>
public sealed class ABTestsService
{
    public const string DataRelativePath = "content/backend/abtests.json";

    public static readonly IReadOnlySet<string> InstanceStatuses = new HashSet<string>(StringComparer.Ordinal) { "ASSIGNED", "ACCEPTED", "REJECTED" };

    public static readonly IReadOnlySet<string> Reasons = new HashSet<string>(StringComparer.Ordinal)
    {
        "UNKNOWN", "TIMEOUT", "ALREADY_IN_TEST", "HTTP_ERROR", "INVALID_JSON", "INVALID_VARIANT", "NO_CLIENT_TEST_INSTANCE_IMPL", "CLIENT_FORCED_TO_REJECT",
    };

    public static readonly IReadOnlySet<string> TestStatuses = new HashSet<string>(StringComparer.Ordinal)
    {
        "DRAFT", "PUBLISHED", "STOPPED", "COMPLETED", "LIMIT_REACHED", "EXPIRED", "ABORTED", "USERS_RELEASED",
    };

    private readonly List<ABTestDefinition> _tests;
    private readonly ConcurrentDictionary<string, string> _statuses = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<(string User, string Test), string> _instances = new();
    private readonly ConcurrentQueue<(string User, string Test, string Status, string? Reason)> _notifications = new();

    public ABTestsService(IEnumerable<ABTestDefinition> tests)
    {
        ArgumentNullException.ThrowIfNull(tests);
        _tests = [.. tests];
        foreach (var test in _tests)
        {
            _statuses[test.Key] = test.Status;
        }
    }

    public static ABTestsService None { get; } = new([]);

    /// <exception cref="InvalidDataException">The file is no list of tests, or a test has no key, no known status or no variant.</exception>
    public static ABTestsService Load(string path)
    {
        List<ABTestDefinition>? tests;
        try
        {
            tests = JsonSerializer.Deserialize<List<ABTestDefinition>>(File.ReadAllText(path));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The A/B tests file is not a list of tests: " + e.Message, e);
        }

        foreach (var test in tests ?? throw new InvalidDataException("The A/B tests file is empty."))
        {
            if (string.IsNullOrEmpty(test.Key) || !TestStatuses.Contains(test.Status) || test.Variants is not { Count: > 0 })
            {
                throw new InvalidDataException("Each A/B test needs a key, a known status and at least one variant.");
            }
        }

        return new ABTestsService(tests);
    }

    /// <summary>The current status of a test, or null for an unknown key.</summary>
    public string? StatusOf(string testKey) => _statuses.TryGetValue(testKey, out var status) ? status : null;

    /// <summary>Test access: moves a known test to another status.</summary>
    /// <exception cref="ArgumentException">An unknown test or status.</exception>
    public void SetStatus(string testKey, string status)
    {
        if (!_statuses.ContainsKey(testKey) || !TestStatuses.Contains(status))
        {
            throw new ArgumentException("Unknown test '" + testKey + "' or status '" + status + "'.");
        }

        _statuses[testKey] = status;
    }

    /// <summary>Test access: the instance status the user last reported for a test, or null.</summary>
    public string? InstanceStatusOf(string userId, string testKey) => _instances.TryGetValue((userId, testKey), out var status) ? status : null;

    /// <summary>Test access: every notification taken, oldest first.</summary>
    public IReadOnlyList<(string User, string Test, string Status, string? Reason)> Notifications => [.. _notifications];

    public bool IsKnown(string testKey) => _statuses.ContainsKey(testKey);

    /// <summary>The placement of a user: the first published test and the variant the user's hash picks; null without one.</summary>
    public ABPlacement? Register(string userId)
    {
        var test = _tests.FirstOrDefault(t => StatusOf(t.Key) == "PUBLISHED");
        if (test is null)
        {
            return null;
        }

        var variant = test.Variants[(int)(StableHash(userId + "\n" + test.Key) % (uint)test.Variants.Count)];
        var status = _instances.GetOrAdd((userId, test.Key), "ASSIGNED");
        return new ABPlacement(test with { Status = StatusOf(test.Key)! }, variant, status);
    }

    public void Notify(string userId, string testKey, string instanceStatus, string? reason)
    {
        _instances[(userId, testKey)] = instanceStatus;
        _notifications.Enqueue((userId, testKey, instanceStatus, reason));
    }

    // The first four bytes of a SHA-256: the same on every run and machine, unlike string.GetHashCode.
    private static uint StableHash(string text) => BitConverter.ToUInt32(SHA256.HashData(Encoding.UTF8.GetBytes(text)), 0);
}
