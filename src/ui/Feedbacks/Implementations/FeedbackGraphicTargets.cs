using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Engine;

namespace Game.Scripts.Feedbacks;

internal static class FeedbackGraphicTargets
{
    /// <summary>The custom targets when there are any, else the one on the reference object; none logs the warning.</summary>
    public static IReadOnlyList<T> Resolve<T>(T[]? custom, SceneObject? referenceObject, string prefix)
        where T : Component
    {
        if (custom is { Length: > 0 })
        {
            return custom;
        }

        var found = referenceObject?.GetComponent<T>();
        if (found is null)
        {
            Logger.Global.Warn(prefix + " No " + typeof(T).Name + " found on " + referenceObject?.Name + "; skipping.", referenceObject);
            return [];
        }

        return [found];
    }
}
