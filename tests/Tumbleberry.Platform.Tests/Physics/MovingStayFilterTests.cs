/*
 * Checks how the world treats a contact whose `IStayFilter` answers no. The constructor lays a
 * ball on a long floor and rolls it for ten steps, so each test starts with a contact already
 * under way. `Picky` gives the answer set in `Wants` and counts both the questions and the calls
 * it gets. `Roll` renews the speed before each step, so missing stays come from the declined
 * answer and not from a sleeping body.
 */
using System.Numerics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Physics;

namespace Tumbleberry.Platform.Tests.Physics;

/// <summary>A ball rolling on the floor, kept awake: stays a handler declines stop coming until something says the answer may have changed.</summary>
public sealed class MovingStayFilterTests : IDisposable
{
    private readonly PhysicsTestBed _bed = new();
    private readonly SceneObject _floor;
    private readonly RigidBody2D _ball;
    private readonly Picky _picky;

    public MovingStayFilterTests()
    {
        // The floor reaches to x = 100 and the ball moves about 0.04 per step, so it cannot roll
        // off during a test.
        _floor = _bed.Wall("floor", new Vector2(0, -0.5f), new Vector2(200, 1));
        _ball = _bed.Ball("ball", new Vector2(0, 0.5f));
        _picky = _ball.SceneObject.AddComponent<Picky>();
        Roll(10);
    }

    public static TheoryData<string> AskAgain => ["refresh the ball", "refresh the floor", "listener toggled"];

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void A_declined_moving_contact_is_asked_once_and_then_left_alone()
    {
        Assert.Equal(1, _picky.Enters);
        var stays = _picky.Stays;
        _picky.Wants = false;
        // Gives the world one step to ask and be refused; the count of questions is read only
        // after that.
        Roll(1);
        var asked = _picky.Asked;

        Roll(20);

        Assert.Equal((asked, stays), (_picky.Asked, _picky.Stays));
        // An awake ball shows that the silence is not the effect of sleep.
        Assert.False(_ball.IsResting);
    }

    [Theory]
    [MemberData(nameof(AskAgain))]
    public void A_declined_contact_is_asked_again_when_told_and_then_heard_every_step(string how)
    {
        _picky.Wants = false;
        Roll(5);
        var stays = _picky.Stays;
        _picky.Wants = true;
        Roll(5);
        // Changing the answer is not enough: the world does not ask again by itself.
        Assert.Equal(stays, _picky.Stays);

        switch (how)
        {
            case "refresh the ball":
                _bed.World.RefreshContacts(_ball.SceneObject);
                break;
            case "refresh the floor":
                _bed.World.RefreshContacts(_floor);
                break;
            case "listener toggled":
                _picky.Enabled = false;
                // A step has to run while the listener is off, otherwise the toggle would be
                // undone before the world steps.
                Roll(1);
                _picky.Enabled = true;
                break;
        }

        Roll(1);
        // The baseline is read after the first step, so the ten that follow must each bring one
        // stay.
        stays = _picky.Stays;
        Roll(10);

        Assert.Equal(stays + 10, _picky.Stays);
    }

    [Fact]
    public void A_plain_stay_handler_on_the_other_side_keeps_the_stays_coming()
    {
        // `ContactLog` has no `IStayFilter` and so cannot decline. Its interest keeps the contact
        // reported, and `Picky` is then asked in each step again.
        var log = _floor.AddComponent<ContactLog>();
        _picky.Wants = false;
        Roll(1);
        log.Entries.Clear();
        var asked = _picky.Asked;

        Roll(10);

        Assert.Equal(10, log.Count("stay"));
        Assert.Equal(asked + 10, _picky.Asked);
    }

    [Fact]
    public void A_declined_contact_still_ends_with_one_exit_and_a_new_touch_is_a_new_contact()
    {
        _picky.Wants = false;
        Roll(5);

        _ball.Transform.Position = new Vector3(_ball.Transform.Position.X, 5, 0);
        _bed.Run(3);
        Assert.Equal(1, _picky.Exits);

        _picky.Wants = true;
        // Two seconds let the ball fall back from y = 5 and settle before the stays are counted.
        _bed.RunSeconds(2);
        var stays = _picky.Stays;
        Roll(5);

        Assert.Equal(2, _picky.Enters);
        Assert.Equal(stays + 5, _picky.Stays);
    }

    /// <summary>Pushes the ball along before each step, so the library never lets it sleep.</summary>
    private void Roll(int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            _ball.Velocity = new Vector2(2f, _ball.Velocity.Y);
            _bed.Run(1);
        }
    }

    private sealed class Picky : Behaviour, ICollisionEnterHandler, ICollisionStayHandler, ICollisionExitHandler, IStayFilter
    {
        public bool Wants { get; set; } = true;

        public int Asked { get; private set; }

        public int Enters { get; private set; }

        public int Stays { get; private set; }

        public int Exits { get; private set; }

        public bool WantsStays(Collision2D collision)
        {
            Asked++;
            return Wants;
        }

        public void OnCollisionEnter(Collision2D collision) => Enters++;

        public void OnCollisionStay(Collision2D collision) => Stays++;

        public void OnCollisionExit(Collision2D collision) => Exits++;
    }
}
