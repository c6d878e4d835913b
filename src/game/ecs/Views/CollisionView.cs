using Tumbleberry.Platform.Physics;

namespace Game.Ecs;

/// <summary>
/// Records each contact the physics step reports for its object, for the next fixed step to read. A contact
/// at rest is recorded only while a reader acts on its record, and the stays of one no reader can act on are
/// declined until its objects change (see <see cref="RestingContacts"/>).
/// </summary>
public sealed class CollisionView : ViewListener, ICollisionEnterHandler, ICollisionStayHandler, ISleepingStayFilter, IStayFilter
{
    private GameEntity? _gameEntity;
    private CollisionsContext? _collisionsContext;

    public override void Initialize(GameEntity entity) => _gameEntity = entity;

    public override void CleanUp(GameEntity entity)
    {
    }

    public void OnCollisionEnter(Collision2D collision) => GenerateCollisionEntity(collision, CollisionEventType.OnCollisionEnter);

    public void OnCollisionStay(Collision2D collision)
    {
        ArgumentNullException.ThrowIfNull(collision);

        // Most stays in a pile are of fruit that can never merge and run nothing: a record of one has no reader.
        if (_gameEntity is { IsEnabled: true } self)
        {
            collision.TryGetGameEntity(out var other);
            if (!RestingContacts.StayMayBeRead(self, other))
            {
                return;
            }
        }

        GenerateCollisionEntity(collision, CollisionEventType.OnCollisionStay);
    }

    public bool WantsStays(Collision2D collision)
    {
        ArgumentNullException.ThrowIfNull(collision);

        // Decided once the entity is there to decide by; what changes the answer refreshes the contacts.
        if (_gameEntity is not { IsEnabled: true } self)
        {
            return true;
        }

        collision.TryGetGameEntity(out var other);
        return RestingContacts.StayMayBeRead(self, other);
    }

    public bool WantsSleepingStay(Collision2D collision)
    {
        ArgumentNullException.ThrowIfNull(collision);
        if (_gameEntity is not { IsEnabled: true } self)
        {
            return false;
        }

        collision.TryGetGameEntity(out var other);
        return RestingContacts.RecordWanted(self, other);
    }

    public void GenerateCollisionEntity(Collision2D collision, CollisionEventType type)
    {
        ArgumentNullException.ThrowIfNull(collision);
        if (_gameEntity is not { IsEnabled: true } self)
        {
            return;
        }

        // Walls and other objects outside the world still count as contacts, with no other entity.
        collision.TryGetGameEntity(out var other);
        var context = _collisionsContext ??= Contexts.sharedInstance.collisions;
        context.CreateEntity().AddEntityCollision(self, other, type);
    }

    protected override void Awake() => _collisionsContext = Contexts.sharedInstance.collisions;
}
