using Game.Bootstrap;
using Tarnwell.Analytics;
using Tarnwell.Framework.Services.Persistence;

namespace Tumbleberry.Tests.Analytics.Sdk;

/// <summary>The line buffer kinds, made as the client makes them, so one test table runs over every kind.</summary>
internal static class LineBufferKinds
{
    public static readonly AnalyticsBufferType[] Kinds =
    [
        AnalyticsBufferType.Sync,
        AnalyticsBufferType.Async,
        AnalyticsBufferType.AsyncThreadOptimized,
        AnalyticsBufferType.AsyncThreadOptimized_WithTKINF4275Fix,
    ];

    /// <summary>The types whose loggers the kinds write to.</summary>
    public static readonly Type[] LoggerTypes =
    [
        typeof(BufferSync),
        typeof(BufferAsync),
        typeof(BufferAsyncThreadOptimized),
        typeof(BufferAsyncThreadOptimizedWithTKINF4275Fix),
    ];

    public static TheoryData<AnalyticsBufferType> All => [.. Kinds];

    public static TheoryData<AnalyticsBufferType> Queued => [.. Kinds.Where(IsQueued)];

    /// <summary>The type whose logger the kind writes to.</summary>
    public static Type LoggerType(AnalyticsBufferType kind) => LoggerTypes[Array.IndexOf(Kinds, kind)];

    /// <summary>Whether the kind queues its work for a worker (every kind but the synchronous one).</summary>
    public static bool IsQueued(AnalyticsBufferType kind) => kind != AnalyticsBufferType.Sync;

    /// <param name="persistence">Kind 100's purge marker store; none leaves kind 100 to the service locator.</param>
    public static ILineFileBuffer Make(AnalyticsBufferType kind, string file, TAConfig config, ISceneAdapter scene, IHttpAdapter http, string folder, IPersistencyService? persistence = null) =>
        kind switch
        {
            AnalyticsBufferType.Sync => new BufferSync(file, config, scene, http, folder),
            AnalyticsBufferType.Async => new BufferAsync(file, config, scene, http, folder),
            AnalyticsBufferType.AsyncThreadOptimized => new BufferAsyncThreadOptimized(file, config, scene, http, folder),
            AnalyticsBufferType.AsyncThreadOptimized_WithTKINF4275Fix =>
                new BufferAsyncThreadOptimizedWithTKINF4275Fix(file, config, scene, http, folder, persistence),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "No line buffer kind."),
        };
}
