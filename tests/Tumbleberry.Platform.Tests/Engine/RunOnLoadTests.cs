/*
 * Checks when methods marked with RunAfterFirstSceneLoad are run and which marked methods qualify.
 * The first test writes build, announcement and run into one list, so that their relative order
 * can be compared; the second reads RunOnLoad.MarkedMethods and keeps what belongs to the probe.
 * The probe's state is static, so Reset comes before the callback is set.
 */
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Tests.Engine;

public sealed class RunOnLoadTests
{
    [Fact]
    public void A_marked_method_runs_once_per_engine_after_its_first_scene_is_built_and_announced()
    {
        RunOnLoadProbe.Reset();
        using var engine = new GameEngine();
        var seen = new List<string>();
        engine.Scenes.Register("first", _ => seen.Add("built"));
        engine.Scenes.Register("second", _ => { });
        engine.Scenes.SceneLoaded += _ => seen.Add("announced");
        RunOnLoadProbe.Ran = () => seen.Add("ran");

        engine.Scenes.Load("first");
        engine.Scenes.Load("second");
        engine.Scenes.LoadAdditive("first");
        engine.Scenes.Unload("first");

        // The load of "second" adds only "announced", because its builder is empty. The additive
        // load of "first" builds and announces again, but without another "ran".
        Assert.Equal(["built", "announced", "ran", "announced", "built", "announced"], seen);
        Assert.Equal(1, RunOnLoadProbe.Calls);
    }

    [Fact]
    public void Only_parameterless_static_methods_are_called()
    {
        var marked = RunOnLoad.MarkedMethods().Where(m => m.DeclaringType == typeof(RunOnLoadProbe)).Select(m => m.Name);

        Assert.Equal([nameof(RunOnLoadProbe.Count)], marked);
    }
}

internal static class RunOnLoadProbe
{
    // Per thread: other tests' engines on other threads load scenes too.
    [ThreadStatic]
    private static int _calls;

    [ThreadStatic]
    private static Action? _ran;

    public static int Calls => _calls;

    public static Action? Ran { get => _ran; set => _ran = value; }

    public static void Reset()
    {
        _calls = 0;
        _ran = null;
    }

    [RunAfterFirstSceneLoad]
    public static void Count()
    {
        _calls++;
        _ran?.Invoke();
    }

    /// <summary>
    /// Marked like Count, but it takes a parameter, so MarkedMethods must leave it out.
    /// </summary>
    [RunAfterFirstSceneLoad]
    public static void NeedsAnArgument(int value) => _calls += value;
}
