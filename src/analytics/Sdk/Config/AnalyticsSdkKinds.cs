namespace Game.Bootstrap;

// The game's start-up section names these, and the SDK's settings read them back, so they live with the SDK.

/// <summary>The analytics SDK's environment, as its section stores it.</summary>
public enum AnalyticsSdkEnvironment
{
    Sandbox = 0,
    Production = 1,
}

/// <summary>How the analytics SDK buffers its events, as its section stores it.</summary>
public enum AnalyticsBufferType
{
    Sync = 0,
    Async = 1,
    AsyncThreadOptimized = 2,
    AsyncThreadSqlite = 3,
    AsyncThreadOptimized_WithTKINF4275Fix = 100,
}
