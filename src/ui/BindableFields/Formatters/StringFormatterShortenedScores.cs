namespace UiSystem;

/// <summary>
/// Scores of a thousand and more in whole thousands ("K") and above 999 999 in whole millions ("M"), each
/// rounded half to even: 1500 reads 2K, 2500 reads 2K, 999 999 reads 1000K.
/// </summary>
public sealed class StringFormatterShortenedScores : BaseStringFormatter<int>
{
    private const string ThousandNotation = "K";
    private const string MillionNotation = "M";
    private const int Thousand = 1000;
    private const int LastThousands = 999999;

    public override string Format(int value)
    {
        if (value < Thousand)
        {
            return StringFormatterCommaSeparatedInt.Grouped(value);
        }

        return value > LastThousands
            ? Whole(value / 1_000_000f) + MillionNotation
            : Whole(value / (float)Thousand) + ThousandNotation;
    }

    private static string Whole(float f) =>
        ((long)MathF.Round(f, MidpointRounding.ToEven)).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
