using System.Numerics;
using Tumbleberry.Platform.Input;

namespace Tumbleberry.Platform.Ui;

// What the canvas system hands the window driver (draw items, hits) and what components implement to take part
// in its layout pass and keyboard dispatch.

/// <summary>One graphic to draw: its mesh, the matrix from its own space to screen pixels, the alpha of its groups and its clip.</summary>
public readonly record struct UiDrawItem(CanvasGraphic CanvasGraphic, UiMesh Mesh, Matrix3x2 ToScreen, float Alpha, UiRect? ScreenClip, Canvas Canvas);

/// <summary>A graphic under a screen point, front first.</summary>
public readonly record struct UiHit(CanvasGraphic CanvasGraphic, Vector2 CanvasPoint);

/// <summary>Components that size or place elements in the layout pass: fitters, then groups, parents before children.</summary>
public interface ILayoutPass
{
    /// <summary>Lower runs first on the same object.</summary>
    int PassOrder { get; }

    void Arrange();
}

/// <summary>Receives the keyboard while its object is the selection (text fields).</summary>
public interface IKeyboardReceiver
{
    void OnKeyboard(KeyboardState keyboard);
}
