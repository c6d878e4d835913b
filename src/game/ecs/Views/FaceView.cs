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

    // Each new face, clean-up or destroy moves this on, which ends the idle reset waiting for the face before.
    private int _faceChange;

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

        _faceChange++;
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

        _faceChange++;
        switch (currentFaceState)
        {
            case FaceState.NONE:
            case FaceState.IDLE:
                SetIdle();
                break;
            case FaceState.FALLING:
                SetFalling();
                IdleResets.Of(Engine).Add(this, _faceChange, IDLE_RESET_COOLDOWN);
                break;
            case FaceState.HIT:
                SetHit();
                IdleResets.Of(Engine).Add(this, _faceChange, IDLE_RESET_COOLDOWN);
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

    protected override void OnDestroy() => _faceChange++;

    private void Show(Sprite? sprite)
    {
        if (FaceSpriteRenderer is not null)
        {
            FaceSpriteRenderer.Sprite = sprite;
        }
    }

    /// <summary>
    /// The engine's waiting idle resets, counted down at the frame's update point as an awaited frame wait would be:
    /// the call's own frame counts, and each later frame's delta until the cooldown is reached. One list for every
    /// face, so a hit (a pile makes many) costs no timer task, token source or continuation of its own.
    /// </summary>
    private sealed class IdleResets
    {
        private readonly GameEngine _engine;
        private List<Pending> _pending = [];
        private List<Pending> _scratch = [];

        private IdleResets(GameEngine engine)
        {
            _engine = engine;
            engine.Loop.Add(FrameOrder.Awaiters, Tick);
        }

        public static IdleResets Of(GameEngine engine) => engine.GetOrAddExtension(static e => new IdleResets(e));

        public void Add(FaceView view, int faceChange, float cooldown) =>
            _pending.Add(new Pending(view, faceChange, _engine.Time.FrameCount, _engine.Time.DeltaTime, cooldown));

        private void Tick()
        {
            if (_pending.Count == 0)
            {
                return;
            }

            (_pending, _scratch) = (_scratch, _pending);
            var frame = _engine.Time.FrameCount;
            foreach (var p in _scratch)
            {
                if (p.View._faceChange != p.FaceChange || !p.View.IsAlive)
                {
                    continue;
                }

                if (frame <= p.Frame || p.Elapsed < p.Cooldown)
                {
                    var elapsed = frame <= p.Frame ? p.Elapsed : p.Elapsed + _engine.Time.DeltaTime;
                    _pending.Add(p with { Elapsed = elapsed });
                    continue;
                }

                // Only the shown sprite goes back; the entity keeps its face state.
                p.View.SetIdle();
            }

            _scratch.Clear();
        }

        private readonly record struct Pending(FaceView View, int FaceChange, int Frame, float Elapsed, float Cooldown);
    }
}
