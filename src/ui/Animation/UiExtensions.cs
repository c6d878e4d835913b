using System.Numerics;
using CommandSystem.Utils;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace Tumbleberry.Util;

public static class CanvasGroupExtensions
{
    /// <summary>Shown fully and taking input, or hidden and ignoring it.</summary>
    public static void ToggleInteraction(this UiGroup canvasGroup, bool value)
    {
        ArgumentNullException.ThrowIfNull(canvasGroup);
        canvasGroup.Interactable = value;
        canvasGroup.BlocksPointer = value;
        canvasGroup.Alpha = value ? 1f : 0f;
    }
}

public static class RectTransformExtensions
{
    private const float DegreesToRadians = 0.017453292f;

    public static void SetRectPosition(this LayoutRect rectTransform, UIAnchorPresets anchorPreset, Vector2 positionOffset)
    {
        ArgumentNullException.ThrowIfNull(rectTransform);
        rectTransform.SetAnchor(anchorPreset);
        rectTransform.SetPivot(anchorPreset);
        rectTransform.AnchoredPosition = positionOffset;
    }

    /// <summary>Anchors of a preset; a value outside the presets changes nothing.</summary>
    public static void SetAnchor(this LayoutRect rectTransform, UIAnchorPresets preset)
    {
        ArgumentNullException.ThrowIfNull(rectTransform);
        if (LayoutRect.TryPresetAnchors((AnchorPreset)(int)preset, out var min, out var max))
        {
            rectTransform.AnchorMin = min;
            rectTransform.AnchorMax = max;
        }
    }

    /// <summary>The pivot of a point preset; the stretch presets keep the pivot.</summary>
    public static void SetPivot(this LayoutRect source, UIAnchorPresets preset)
    {
        ArgumentNullException.ThrowIfNull(source);
        if ((int)preset is >= 0 and <= 8 && LayoutRect.TryPresetAnchors((AnchorPreset)(int)preset, out var min, out _))
        {
            source.Pivot = min;
        }
    }

    public static void SetRectZRotation(this LayoutRect rectTransform, int rotationOffset)
    {
        ArgumentNullException.ThrowIfNull(rectTransform);
        rectTransform.Transform.LocalRotation = rotationOffset * DegreesToRadians;
    }

    /// <summary>A world point in the local rectangle space of <paramref name="area"/>, or in screen pixels when it cannot be converted.</summary>
    public static Vector3 WorldToScreenSpace(Vector3 worldPos, Camera cam, LayoutRect area)
    {
        ArgumentNullException.ThrowIfNull(cam);
        ArgumentNullException.ThrowIfNull(area);
        var screen = cam.WorldToScreen(worldPos);
        return CanvasSystem.Of(area.Engine).ScreenToLocal(area, screen, out var local)
            ? new Vector3(local, 0f)
            : new Vector3(screen, 0f);
    }
}
