using System.Numerics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Util;

namespace Tarnwell.UIEffects;

/// <summary>A reward icon that flies to a fixed point over game time and then goes; disabled in flight it snaps there first.</summary>
public sealed class DooberToTarget : Behaviour
{
    private CancellationTokenSource? _cancellationToken;

    public Vector3 Target { get; set; }

    /// <summary>The length of the flight in seconds.</summary>
    public float Delay { get; set; }

    public async Task AnimateDoober(CancellationToken cancellationToken)
    {
        await AnimationUtils.UniMove(Transform, cancellationToken, Transform.Position, Target, Delay, useTimescale: true);
        SceneObject.Destroy(SceneObject);
    }

    protected override void OnEnable()
    {
        _cancellationToken?.Dispose();
        _cancellationToken = new CancellationTokenSource();
    }

    protected override void OnDisable() => _cancellationToken?.Cancel();

    protected override void Start() => AnimateDoober(_cancellationToken?.Token ?? CancellationToken.None).Forget("[DooberToTarget]");
}
