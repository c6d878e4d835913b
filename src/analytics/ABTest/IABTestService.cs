using Tarnwell.Framework.Core.Services;

namespace Tarnwell.Framework.Analytics.ABTest;

/// <summary>The framework's entry to server-driven A/B tests.</summary>
public interface IABTestService : IService
{
    event EventHandler<ABTestEventArgs>? OnRegisterTestSuccess;

    event EventHandler<ABTestErrorArgs>? OnRegisterTestFail;

    event EventHandler<ABTestEventArgs>? OnExitTest;

    /// <summary>The start-up A/B flow is over, whatever its outcome.</summary>
    event EventHandler? OnBootFlowCompleted;

    ABTestInstanceData? GetRegisteredTest();

    bool IsInABTest();

    bool IsABTestLoading();

    bool IsABTestLoaded();

    bool ForceToExitCurrentTest();
}

/// <summary>Which assigned tests are accepted.</summary>
public enum TestImplPolicy
{
    /// <summary>Every test the server assigns.</summary>
    Weak = 0,

    /// <summary>Only a test with an <see cref="IABTest"/> of its slug.</summary>
    Strict = 1,
}

/// <summary>How app code reacts to one test, by slug.</summary>
public interface IABTest
{
    string TestSlug { get; }

    void RegisterSuccessHandler(ABTestInstanceData instanceData);

    void ExitTestHandler(string testKey, string testSlug);
}

public abstract class AbstractABTest : IABTest
{
    protected AbstractABTest()
        : this(string.Empty)
    {
    }

    protected AbstractABTest(string testSlug) => TestSlug = testSlug;

    public string TestSlug { get; }

    public abstract void RegisterSuccessHandler(ABTestInstanceData instanceData);

    public abstract void ExitTestHandler(string testKey, string testSlug);
}

public sealed class MockABTest : AbstractABTest
{
    private static readonly Logging.Logger Log = Logging.Logger.Factory.Create<MockABTest>();

    public MockABTest()
        : base("mock_test_impl_key")
    {
    }

    public override void RegisterSuccessHandler(ABTestInstanceData instanceData)
    {
        ArgumentNullException.ThrowIfNull(instanceData);
        Log.Debug("AB TEST REGISTERED [key {0}, slug: {1}]", instanceData.TestKey, instanceData.TestSlug);
    }

    public override void ExitTestHandler(string testKey, string testSlug) => Log.Debug("AB TEST LEFT [key {0}, slug: {1}]", testKey, testSlug);
}
