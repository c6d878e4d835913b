using System.Collections;
using Tumbleberry.Platform.Engine;

namespace Corvane.Core.Tasks;

/// <summary>Runs engine frame routines for code that is not an engine object.</summary>
public interface IEngineTaskRunner
{
    Routine RunRoutine(IEnumerator routine);
}

/// <summary>The surviving engine object that hosts the routines of <see cref="IEngineTaskRunner"/>.</summary>
public sealed class EngineTaskRunnerComponent : Behaviour, IEngineTaskRunner
{
    public Routine RunRoutine(IEnumerator routine) => StartRoutine(routine);
}

/// <summary>Hands out the process's one task runner, made on first use in the given engine.</summary>
public static class EngineTaskRunnerProvider
{
    public const string ObjectName = "Engine Task Runner";

    private static EngineTaskRunnerComponent? _instance;

    public static IEngineTaskRunner GetOrCreateInstance(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);

        // A runner destroyed with its engine (or by a scene tear-down) is replaced, not handed out dead.
        if (_instance is { IsAlive: true } alive && ReferenceEquals(alive.Engine, engine))
        {
            return alive;
        }

        var host = engine.CreateObject(ObjectName);
        host.DontDestroyOnLoad();
        _instance = host.AddComponent<EngineTaskRunnerComponent>();
        return _instance;
    }

    public static void Cleanup()
    {
        if (_instance is { IsAlive: true } alive)
        {
            SceneObject.DestroyImmediate(alive.SceneObject);
        }

        _instance = null;
    }
}
