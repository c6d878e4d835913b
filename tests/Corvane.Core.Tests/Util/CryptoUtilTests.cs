/*
 * Compares HMAC-SHA-256 and SHA-1 helpers with published test vectors. The HMAC inputs travel as
 * hex text and are decoded just before the call, while SHA-1 messages are plain ASCII. Digests are
 * rendered as lowercase hex because the expected strings are lowercase and the comparison is
 * case-sensitive.
 */
using System.Text;
using Corvane.Core.Util;

namespace Corvane.Core.Tests.Util;

public sealed class CryptoUtilTests
{
    // RFC 4231 test cases 1, 2, 3, 4 and 6.
    public static TheoryData<string, string, string> HmacVectors => new()
    {
        { string.Concat(Enumerable.Repeat("0b", 20)), Hex("Hi There"), "b0344c61d8db38535ca8afceaf0bf12b881dc200c9833da726e9376c2e32cff7" },
        { Hex("Jefe"), Hex("what do ya want for nothing?"), "5bdcc146bf60754e6a042426089575c75a003f089d2739839dec58b964ec3843" },
        { string.Concat(Enumerable.Repeat("aa", 20)), string.Concat(Enumerable.Repeat("dd", 50)), "773ea91e36800e46854db8ebd09181a72959098b3ef8c122d9635514ced565fe" },
        { "0102030405060708090a0b0c0d0e0f10111213141516171819", string.Concat(Enumerable.Repeat("cd", 50)), "82558a389a443c0ea4cc819899f2083a85f0faa3e578f8077a2e3ff46729665b" },
        { string.Concat(Enumerable.Repeat("aa", 131)), Hex("Test Using Larger Than Block-Size Key - Hash Key First"), "60e431591ee0b67f0d8a26aacbf5b77f8e0bc6213728c5140546040f0ee37f54" },
    };

    // FIPS 180 examples, and the empty message.
    public static TheoryData<string, string> Sha1Vectors => new()
    {
        { "abc", "a9993e364706816aba3e25717850c26c9cd0d89d" },
        { "abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "84983e441c3bd26ebaae4aa1f95129e5e54670f1" },
        { string.Empty, "da39a3ee5e6b4b0d3255bfef95601890afd80709" },
    };

    [Theory]
    [MemberData(nameof(HmacVectors))]
    public void Hmac_sha_256_matches_the_published_vectors(string keyHex, string dataHex, string expected) =>
        Assert.Equal(expected, Convert.ToHexStringLower(CryptoUtil.ComputeHMACSHA256Hash(Convert.FromHexString(keyHex), Convert.FromHexString(dataHex))));

    [Theory]
    [MemberData(nameof(Sha1Vectors))]
    public void Sha_1_matches_the_published_vectors(string message, string expected) =>
        Assert.Equal(expected, Convert.ToHexStringLower(CryptoUtil.ComputeSHA1Hash(Encoding.ASCII.GetBytes(message))));

    /// <summary>
    /// Yields uppercase digits, which FromHexString accepts just as well as lowercase.
    /// </summary>
    private static string Hex(string text) => Convert.ToHexString(Encoding.ASCII.GetBytes(text));
}
