namespace Game.Ecs.View;

/// <summary>The view of a board object. Its behaviour comes with the board-object views.</summary>
public abstract partial class CoreView : EngineView
{
}
