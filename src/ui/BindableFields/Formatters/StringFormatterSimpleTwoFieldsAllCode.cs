/*
 * Joins a fixed text and the value: with "x" as the fixed text, "5" reads "x5" when staticIsFirst
 * is true, otherwise "5x".
 */
namespace UiSystem;

/// <summary>A fixed text before or after the value.</summary>
public sealed class StringFormatterSimpleTwoFieldsAllCode(string? staticString, bool staticIsFirst) : BaseStringFormatter<string>
{
    private readonly string _staticString = staticString ?? string.Empty;
    private readonly bool _staticIsFirst = staticIsFirst;

    public override string Format(string value) => _staticIsFirst ? _staticString + value : value + _staticString;
}
