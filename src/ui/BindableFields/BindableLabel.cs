using System.Globalization;
using Tumbleberry.Platform.Ui;

namespace UiSystem;

/// <summary>A text label that shows its property through a formatter, or in the value's own text form.</summary>
public sealed class BindableLabel<T> : BaseBindableField<TextLabel, T>
{
    private BaseStringFormatter<T>? _formatter;

    public BindableLabel(TextLabel? component = null)
        : base(component)
    {
    }

    public void SetFormatter(BaseStringFormatter<T>? formatter) => _formatter = formatter;

    public override void UpdateField(T value)
    {
        var label = ReferencedComponent ?? throw new InvalidOperationException("The label field has no label.");
        label.Text = value is null ? string.Empty : FieldText.Of(value, _formatter);
    }
}

internal static class FieldText
{
    /// <summary>
    /// Numbers without a formatter are written in the process culture's general format, through the interpolation
    /// handler so a number is not boxed on its way to text.
    /// </summary>
    public static string Of<T>(T value, BaseStringFormatter<T>? formatter) =>
        formatter is not null ? formatter.Format(value)
        : value is string text ? text
        : string.Create(CultureInfo.CurrentCulture, $"{value}");
}
