namespace Tarnwell.Framework.Services.GamingServices;

/// <summary>The online services' state; the first three are the engine's own numbers.</summary>
public enum EngineGamingServiceState
{
    Uninitialized = 0,
    Initializing = 1,
    Initialized = 2,
    InitializationFailed = 3,
}

public static class EngineGamingServiceConsts
{
    public const string DefaultEnvironment = "production";

    /// <summary>The start-up context section; no start-up context of the game writes either key.</summary>
    public const string Name = "EngineGamingService";

    /// <summary>A bool: retry a failed start with back-off.</summary>
    public const string KeyRetryUntilSuccess = "EngineGamingServiceRetryUntilSuccess";

    /// <summary>A string, one of <see cref="ValidEnvironmentNames"/>.</summary>
    public const string KeyEnvironmentOverride = "EngineGamingServiceEnvironmentOverride";

    public static IReadOnlyList<string> ValidEnvironmentNames { get; } = ["dev", "production"];
}
