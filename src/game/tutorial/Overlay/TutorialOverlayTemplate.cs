/*
 * Builds the whole tutorial overlay as a tree of UI objects when the Overlay template is
 * instantiated. Build calls Element for each kind of view, which makes a stretched holder with a
 * movable container inside and registers the view with the GameplayTutorialView on the root. Build
 * then adds what the view draws or clicks and assigns it to the view's properties, which the
 * signal handlers rely on later. The frames for menu and HUD elements stand apart from this: they
 * have their own view, and HighlightFrame is the template it spawns them from.
 */
using System.Numerics;
using CommandSystem.Utils;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace Tarnwell.Framework.Tutorial;

/// <summary>
/// The overlay on a scene's tutorial canvas, built in code from the content sprites: the shade, image, arrow,
/// tooltip, hand, clickable area and both highlights, each hidden until its command places it.
/// </summary>
public static class TutorialOverlayTemplate
{
    public const string Key = "TutorialOverlay";
    public const string HighlightFrameKey = "TutorialHighlightFrame";

    /// <summary>
    /// The tooltip keeps this size, since SetTooltip changes position and rotation but not size.
    /// The label's size is derived from it in BuildTooltip.
    /// </summary>
    public static readonly Vector2 TooltipSize = new(720, 220);
    public static readonly Vector2 HandSize = new(128, 160);

    private static readonly Color Ink = new(0.25f, 0.16f, 0.1f, 1f);

    public static Template Overlay { get; } = new(Key, Build);

    /// <summary>A frame drawn over a highlighted menu or HUD element.</summary>
    public static Template HighlightFrame { get; } = new(HighlightFrameKey, root =>
    {
        // TutorialUIElementHighlightView sizes and places the frame through this rectangle.
        root.AddComponent<LayoutRect>();
        var image = root.AddComponent<Image>();
        image.Color = new Color(1f, 0.85f, 0.3f, 0.45f);
        // The frame lies over the highlighted element, so taking the pointer would keep clicks
        // from reaching that element.
        image.TakesPointer = false;
    });

    public static IEnumerable<Template> All => [Overlay, HighlightFrame];

    private static void Build(SceneObject root)
    {
        var rect = root.AddComponent<LayoutRect>();
        rect.Stretch();
        var overlay = root.AddComponent<GameplayTutorialView>();

        // Starts with no size; SetHighlight gives the container its size with each signal.
        var highlight = Element<TutorialElementHighlightView>(rect, "Highlight", TutorialElementType.HIGHLIGHT, Vector2.Zero, overlay);
        var shade = highlight.Container.SceneObject.AddComponent<ShadeMaskController>();
        // The shade sits on the small container but gets the holder as its parent, which is
        // stretched over the whole overlay.
        shade.Parent = highlight.SceneObject.GetComponent<LayoutRect>()!;
        shade.CornerTexture = Sprite.FromKey("sprites/tutorial/shade_corner", 64, 64);
        shade.EdgeTexture = Sprite.FromKey("sprites/tutorial/shade_edge", 8, 64);
        shade.OuterTexture = Sprite.FromKey("sprites/tutorial/shade_outer", 8, 8);
        shade.CenterTexture = Sprite.FromKey("sprites/tutorial/shade_center", 8, 8);
        highlight.ShadeMaskController = shade;

        // The size is only a starting value, as SetImage replaces it with the signal's. The
        // picture has no sprite until then either.
        var image = Element<TutorialElementImageView>(rect, "Image", TutorialElementType.IMAGE, new Vector2(200, 200), overlay);
        image.ImageTarget = Picture(image.Container, "Picture", null, Vector2.Zero, stretch: true);

        var arrow = Element<TutorialElementArrowView>(rect, "Arrow", TutorialElementType.ARROW, new Vector2(96, 128), overlay);
        Picture(arrow.Container, "Picture", Sprite.FromKey("sprites/tutorial/arrow", 96, 128), Vector2.Zero, stretch: true);

        var tooltip = Element<TutorialElementTooltipView>(rect, "Tooltip", TutorialElementType.DIALOGUE, TooltipSize, overlay);
        BuildTooltip(tooltip);

        var hand = Element<TutorialElementHandView>(rect, "Hand", TutorialElementType.HAND, HandSize, overlay);

        // The fingertip sits on the container's pivot, so the hand points at the position it is given.
        hand.HandImage = Picture(hand.Container, "HandImage", Sprite.FromKey("sprites/tutorial/hand", 128, 160), new Vector2(24, -58), stretch: false);

        var clickable = Element<TutorialElementClickableAreaView>(rect, "ClickableArea", TutorialElementType.CLICKABLE_AREA, new Vector2(200, 200), overlay);
        var surface = clickable.Container.SceneObject.AddComponent<Image>();
        // Fully transparent, yet it gives the button a surface to hit. Unlike the other images
        // here, its TakesPointer is not switched off, and doing so would leave the area without
        // clicks.
        surface.Color = new Color(1, 1, 1, 0);
        clickable.ClickableButton = clickable.Container.SceneObject.AddComponent<Button>();

        // Nothing is added to this one because it draws nothing itself; it only flags game
        // entities. Element has already registered it, so the returned view is not needed.
        Element<TutorialElementGameObjectHighlightView>(rect, "GameObjectHighlight", TutorialElementType.GAME_OBJECT_HIGHLIGHT, Vector2.Zero, overlay);

        var frames = UiBuilder.Stretched(rect, "UiHighlights");
        // Made without Element, so it is not in the overlay's lists of views and groups and
        // handles its own showing and hiding.
        var view = frames.SceneObject.AddComponent<TutorialUIElementHighlightView>();
        var cover = UiBuilder.Stretched(frames, "Overlay");
        // Stays off until TutorialUIElementHighlightView.SetHighlight switches it on for the first
        // frame.
        cover.SceneObject.SetActive(false);
        view.Overlay = cover.SceneObject;
        view.ChildContainer = UiBuilder.Stretched(frames, "Frames").Transform;
        view.HighlightPrefab = HighlightFrame;
    }

    private static T Element<T>(LayoutRect parent, string name, TutorialElementType type, Vector2 size, GameplayTutorialView overlay)
        where T : TutorialElementBaseView, new()
    {
        // The holder fills the parent and carries the group and the view, while the container
        // inside it is what the signals move, turn and size. Moving the container therefore leaves
        // the holder's full-screen rectangle as it was.
        var holder = UiBuilder.Stretched(parent, name);
        var group = holder.SceneObject.AddComponent<UiGroup>();
        var view = holder.SceneObject.AddComponent<T>();
        view.CanvasGroup = group;
        view.ElementType = type;
        view.Container = UiBuilder.Element(holder, "Container", AnchorPreset.MiddleCenter, size);
        // Invisible and deaf to the pointer from the start, so an element that no command has
        // placed yet cannot block the game below.
        group.Interactable = false;
        group.BlocksPointer = false;
        group.Alpha = 0f;
        overlay.TutorialCanvasGroups.Add(group);
        overlay.TutorialViews.Add(view);
        return view;
    }

    private static Image Picture(LayoutRect parent, string name, Sprite? sprite, Vector2 position, bool stretch)
    {
        // A stretched picture follows its container when SetSize changes it, and the position
        // argument is ignored. Otherwise the parent's size is copied once: the hand picture
        // becomes 128 by 160, shifted by the given position.
        var rect = stretch ? UiBuilder.Stretched(parent, name) : UiBuilder.Element(parent, name, AnchorPreset.MiddleCenter, parent.SizeOffset, position);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.TakesPointer = false;
        return image;
    }

    private static void BuildTooltip(TutorialElementTooltipView tooltip)
    {
        var box = tooltip.Container;
        Picture(box, "Bubble", Sprite.FromKey("sprites/tutorial/bubble", 240, 120), Vector2.Zero, stretch: true).Type = ImageType.Sliced;
        // The text area is smaller than the bubble, 720 - 80 = 640 wide and 220 - 40 = 180 high,
        // so wrapped lines keep clear of its border.
        var label = UiBuilder.Label(box, "Text", string.Empty, StandardFonts.Latin, 44f, TooltipSize - new Vector2(80, 40));
        label.Alignment = HorizontalAlignment.Center;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.WordWrap = true;
        label.Color = Ink;
        label.TakesPointer = false;
        tooltip.DialogueText = label;
        foreach (var (type, preset, degrees) in new[]
        {
            (TooltipTailType.UP, AnchorPreset.TopCenter, 0f), (TooltipTailType.DOWN, AnchorPreset.BottomCenter, 180f),
            (TooltipTailType.LEFT, AnchorPreset.MiddleLeft, 90f), (TooltipTailType.RIGHT, AnchorPreset.MiddleRight, -90f),
        })
        {
            var holder = UiBuilder.Element(box, "Tail" + type, preset, new Vector2(48, 32));
            // The pivot is the middle of the bottom edge, so the rotation turns the tail about the
            // edge at its anchor. One sprite then serves four sides, with 0, 180, 90 and -90
            // degrees.
            holder.Pivot = new Vector2(0.5f, 0);
            holder.Transform.LocalRotationDegrees = degrees;
            var image = holder.SceneObject.AddComponent<Image>();
            image.Sprite = Sprite.FromKey("sprites/tutorial/tail", 48, 32);
            image.TakesPointer = false;
            // Off until SetTails asks for this side.
            holder.SceneObject.SetActive(false);
            tooltip.TailDatas.Add(new TutorialElementTooltipView.TailConfig(type, holder.SceneObject, holder));
        }
    }
}
