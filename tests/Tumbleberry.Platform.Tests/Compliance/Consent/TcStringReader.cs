/*
 * Turns the part of a consent string before the first dot into named values, reading its bits
 * strictly from left to right. Read restores ordinary Base64, then takes each field from one Bits
 * cursor. That cursor's position is the only state, so the order and widths of the calls are the
 * layout itself: swapping two calls or dropping an unused field shifts everything after it.
 */
namespace Tumbleberry.Platform.Tests.Compliance.Consent;

/// <summary>The core segment as a decoder of the published format reads it.</summary>
internal sealed record DecodedCore(
    int Version,
    long CreatedDeciseconds,
    long LastUpdatedDeciseconds,
    int CmpId,
    int CmpVersion,
    int ConsentScreen,
    string ConsentLanguage,
    int VendorListVersion,
    int PolicyVersion,
    bool IsServiceSpecific,
    string PublisherCountryCode,
    int[] PurposesConsent,
    int[] PurposesLegitimateInterest,
    int[] VendorConsents,
    int[] VendorLegitimateInterests,
    int PublisherRestrictions);

/// <summary>
/// A decoder of the core segment written from the published field table, apart from the encoder under test: it reads
/// both vendor encodings (bit field and ranges), so it also reads strings other tools made.
/// </summary>
internal static class TcStringReader
{
    public static DecodedCore Read(string tcString)
    {
        var core = tcString.Split('.')[0];
        var base64 = core.Replace('-', '+').Replace('_', '/');
        // Restores the padding Base64 decoding requires: a length of 6 gets (4 - 2) % 4 = 2 signs,
        // while a length of 8 gets (4 - 0) % 4 = 0.
        base64 = base64.PadRight(base64.Length + ((4 - (base64.Length % 4)) % 4), '=');
        var bits = new Bits(Convert.FromBase64String(base64));
        var version = (int)bits.Int(6);
        // Stays a long, since 36 bits do not fit an int.
        var created = bits.Int(36);
        var updated = bits.Int(36);
        var cmpId = (int)bits.Int(12);
        var cmpVersion = (int)bits.Int(12);
        var screen = (int)bits.Int(6);
        var language = bits.Letters();
        var vendorList = (int)bits.Int(12);
        var policy = (int)bits.Int(6);
        var serviceSpecific = bits.Bool();
        _ = bits.Bool(); // non-standard texts
        _ = bits.Field(12); // special features
        var purposes = bits.Field(24);
        var purposesLi = bits.Field(24);
        _ = bits.Bool(); // purpose one treatment
        var publisher = bits.Letters();
        var vendors = bits.Vendors();
        var vendorsLi = bits.Vendors();
        var restrictions = (int)bits.Int(12);
        return new DecodedCore(version, created, updated, cmpId, cmpVersion, screen, language, vendorList, policy, serviceSpecific, publisher,
            purposes, purposesLi, vendors, vendorsLi, restrictions);
    }

    private sealed class Bits(byte[] bytes)
    {
        private int _at;

        public long Int(int width)
        {
            long value = 0;
            for (var i = 0; i < width; i++)
            {
                // The most significant bit comes first: 1, 0, 1 gives 1, 2, then 5.
                value = (value << 1) | (Bool() ? 1L : 0L);
            }

            return value;
        }

        public bool Bool()
        {
            if (_at >= bytes.Length * 8)
            {
                throw new FormatException("The string ends inside a field.");
            }

            // Bits count from the high end of each byte: position 10 is in byte 1, shifted right
            // by 7 - 2 = 5.
            var bit = (bytes[_at / 8] >> (7 - (_at % 8))) & 1;
            _at++;
            return bit == 1;
        }

        /// <summary>
        /// Each letter is six bits counted from 'A', so 4 and 13 read as "EN".
        /// </summary>
        public string Letters() => new([(char)('A' + Int(6)), (char)('A' + Int(6))]);

        /// <summary>
        /// The filter ignores its number and reads one bit per step, so the cursor moves by exactly
        /// the width. Numbers start at 1: bits 0, 1, 1 give [2, 3], and a width of 0 gives an empty
        /// array.
        /// </summary>
        public int[] Field(int width) => [.. Enumerable.Range(1, width).Where(_ => Bool())];

        public int[] Vendors()
        {
            // The highest vendor id is the bit field's width when the flag after it is off; with
            // the flag on, a 12-bit entry count follows instead and this value goes unused.
            var max = (int)Int(16);
            if (!Bool())
            {
                return Field(max);
            }

            var found = new List<int>();
            var entries = Int(12);
            for (var i = 0; i < entries; i++)
            {
                var isRange = Bool();
                var start = (int)Int(16);
                var end = isRange ? (int)Int(16) : start;
                // Both ends belong to the range: 3 to 5 adds 3, 4 and 5, and a single id adds just
                // itself because its end equals its start.
                found.AddRange(Enumerable.Range(start, end - start + 1));
            }

            return [.. found];
        }
    }
}
