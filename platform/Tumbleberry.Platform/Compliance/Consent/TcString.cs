namespace Tumbleberry.Platform.Compliance.Consent;

/// <summary>What the core segment of a consent string says. Purposes and vendors are the numbers that have the bit set.</summary>
/// <param name="Created">When consent was first given; kept in tenths of a second.</param>
/// <param name="LastUpdated">When it was last changed.</param>
/// <param name="ConsentLanguage">Two letters A to Z.</param>
/// <param name="PublisherCountryCode">Two letters A to Z.</param>
public sealed record TcCoreSegment(
    DateTimeOffset Created,
    DateTimeOffset LastUpdated,
    int CmpId,
    int CmpVersion,
    int ConsentScreen,
    string ConsentLanguage,
    int VendorListVersion,
    int PolicyVersion,
    bool IsServiceSpecific,
    string PublisherCountryCode,
    IReadOnlyCollection<int> PurposesConsent,
    IReadOnlyCollection<int> PurposesLegitimateInterest,
    IReadOnlyCollection<int> VendorConsents,
    IReadOnlyCollection<int> VendorLegitimateInterests);

/// <summary>
/// Writes the core segment of a version 2 transparency-and-consent string: fixed-width fields, most significant bit
/// first, the vendor sections as bit fields, no publisher restrictions, in URL-safe base64 without padding. Only the
/// core segment is written: the optional segments after it are for web publishers, and an app has none of them.
/// </summary>
public static class TcString
{
    public const int Version = 2;

    /// <summary>The purposes field holds 24 bits, purpose 1 first.</summary>
    public const int PurposeCount = 24;

    public const int SpecialFeatureCount = 12;

    /// <exception cref="ArgumentOutOfRangeException">A field does not fit its width, or a letter is not A to Z.</exception>
    public static string Encode(TcCoreSegment core)
    {
        ArgumentNullException.ThrowIfNull(core);
        var bits = new BitWriter();
        bits.Write(Version, 6);
        bits.Write(Deciseconds(core.Created), 36);
        bits.Write(Deciseconds(core.LastUpdated), 36);
        bits.Write(core.CmpId, 12);
        bits.Write(core.CmpVersion, 12);
        bits.Write(core.ConsentScreen, 6);
        bits.WriteLetters(core.ConsentLanguage);
        bits.Write(core.VendorListVersion, 12);
        bits.Write(core.PolicyVersion, 6);
        bits.Write(core.IsServiceSpecific ? 1 : 0, 1);
        bits.Write(0, 1); // no non-standard texts
        bits.WriteField([], SpecialFeatureCount);
        bits.WriteField(core.PurposesConsent, PurposeCount);
        bits.WriteField(core.PurposesLegitimateInterest, PurposeCount);
        bits.Write(0, 1); // purpose one is disclosed in the screen, so no special treatment
        bits.WriteLetters(core.PublisherCountryCode);
        bits.WriteVendors(core.VendorConsents);
        bits.WriteVendors(core.VendorLegitimateInterests);
        bits.Write(0, 12); // no publisher restrictions
        return bits.ToBase64Url();
    }

    private static long Deciseconds(DateTimeOffset time) => time.ToUnixTimeMilliseconds() / 100;

    private sealed class BitWriter
    {
        private readonly List<bool> _bits = [];

        public void Write(long value, int width)
        {
            if (value < 0 || (width < 63 && value >= 1L << width))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The value does not fit in " + width + " bits.");
            }

            for (var i = width - 1; i >= 0; i--)
            {
                _bits.Add(((value >> i) & 1) == 1);
            }
        }

        public void WriteLetters(string letters)
        {
            if (letters is not { Length: 2 } || !letters.All(c => c is >= 'A' and <= 'Z'))
            {
                throw new ArgumentOutOfRangeException(nameof(letters), letters, "Two capital letters A to Z are needed.");
            }

            Write(letters[0] - 'A', 6);
            Write(letters[1] - 'A', 6);
        }

        /// <summary>Bit n-1 is item n.</summary>
        public void WriteField(IReadOnlyCollection<int> set, int width)
        {
            if (set.Any(n => n < 1 || n > width))
            {
                throw new ArgumentOutOfRangeException(nameof(set), "An item is outside 1 to " + width + ".");
            }

            for (var n = 1; n <= width; n++)
            {
                _bits.Add(set.Contains(n));
            }
        }

        public void WriteVendors(IReadOnlyCollection<int> vendors)
        {
            var max = vendors.Count == 0 ? 0 : vendors.Max();
            Write(max, 16);
            Write(0, 1); // a bit field, not ranges
            WriteField(vendors, max);
        }

        public string ToBase64Url()
        {
            var bytes = new byte[(_bits.Count + 7) / 8];
            for (var i = 0; i < _bits.Count; i++)
            {
                if (_bits[i])
                {
                    bytes[i / 8] |= (byte)(0x80 >> (i % 8));
                }
            }

            return Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        }
    }
}
