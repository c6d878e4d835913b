using Tumbleberry.Platform.Rendering;

namespace Tarnwell.UIEffects;

/// <summary>The look of a floating combo text.</summary>
public sealed class VfxTextSetupData
{
#pragma warning disable CA1051
    public string ComboText = string.Empty;

    public Color BackgroundColour = Color.White;

    /// <summary>The name of the text renderer's colour-gradient preset.</summary>
    public string? GradientPreset;
#pragma warning restore CA1051
}
