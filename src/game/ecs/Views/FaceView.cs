using System.Numerics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;

namespace Game.Ecs;

/// <summary>Shows the sprite of the entity's face state; a fall or a hit goes back to the idle face after a moment.</summary>
public sealed class FaceView : ViewListener, IGameFaceListener
{
    public const float IDLE_RESET_COOLDOWN = 0.5f;

    private Sprite? _idleFaceSprite;
    private Sprite? _fallingFaceSprite;
    private Sprite? _hitFaceSprite;
    private Sprite? _beforeDropFaceSprite;
    private CancellationTokenSource? _cancellationTokenSource;

    public SpriteRenderer? FaceSpriteRenderer { get; set; }

    public override void Initialize(GameEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        if (FaceSpriteRenderer is not null)
        {
            FaceSpriteRenderer.Enabled = entity.hasFace;
        }

        entity.AddGameFaceListener(this);
    }

    public override void CleanUp(GameEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        if (entity.hasGameFaceListener)
        {
            entity.RemoveGameFaceListener(this, true);
        }

        _cancellationTokenSource?.Cancel();
    }

    public void OnFace(
        GameEntity entity,
        float faceScale,
        Vector2 faceOffset,
        Sprite? idleFaceSprite,
        Sprite? fallingFaceSprite,
        Sprite? hitFaceSprite,
        Sprite? beforeDropFaceSprite,
        FaceState currentFaceState)
    {
        _idleFaceSprite = idleFaceSprite;
        _fallingFaceSprite = fallingFaceSprite;
        _hitFaceSprite = hitFaceSprite;
        _beforeDropFaceSprite = beforeDropFaceSprite;
        if (FaceSpriteRenderer is not null)
        {
            FaceSpriteRenderer.Transform.LocalScale = Vector3.One * faceScale;
            FaceSpriteRenderer.Transform.LocalPosition = new Vector3(faceOffset.X, faceOffset.Y, 0f);
        }

        _cancellationTokenSource?.Cancel();
        _cancellationTokenSource?.Dispose();
        _cancellationTokenSource = new CancellationTokenSource();
        switch (currentFaceState)
        {
            case FaceState.NONE:
            case FaceState.IDLE:
                SetIdle();
                break;
            case FaceState.FALLING:
                SetFalling();
                StartResetToIdle(_cancellationTokenSource.Token);
                break;
            case FaceState.HIT:
                SetHit();
                StartResetToIdle(_cancellationTokenSource.Token);
                break;
            case FaceState.BEFORE_DROP:
                SetBeforeDrop();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(currentFaceState), currentFaceState, "Unknown face state.");
        }
    }

    internal void SetIdle() => Show(_idleFaceSprite);

    internal void SetFalling() => Show(_fallingFaceSprite);

    internal void SetHit() => Show(_hitFaceSprite);

    internal void SetBeforeDrop() => Show(_beforeDropFaceSprite);

    internal async Task UniResetToIdleTimer(float idleResetTime, CancellationToken token)
    {
        var elapsed = 0f;
        while (elapsed < idleResetTime && !token.IsCancellationRequested)
        {
            elapsed += Engine.Time.DeltaTime;
            // The loop checks the token itself, so a cancel ends it quietly instead of throwing.
            await Engine.Async.NextFrame(CancellationToken.None);
        }

        // Only the shown sprite goes back; the entity keeps its face state.
        if (!token.IsCancellationRequested)
        {
            SetIdle();
        }
    }

    private void StartResetToIdle(CancellationToken token)
    {
        // The wait resumes at the engine's update point, whichever context delivered the face.
        using (Engine.EnterContext())
        {
            UniResetToIdleTimer(IDLE_RESET_COOLDOWN, token).Forget(nameof(FaceView));
        }
    }

    protected override void OnDestroy() => _cancellationTokenSource?.Cancel();

    private void Show(Sprite? sprite)
    {
        if (FaceSpriteRenderer is not null)
        {
            FaceSpriteRenderer.Sprite = sprite;
        }
    }
}
