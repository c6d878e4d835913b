namespace Tarnwell.Utils;

public static class StringExtensionMethods
{
    /// <summary>
    /// A hash that is the same on every run and every device (the runtime's own string hash is randomised per
    /// process), for ids that are stored or compared across runs. It stops at an embedded zero unit.
    /// </summary>
    public static int GetStableHashCode(this string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        unchecked
        {
            int h1 = 5381;
            int h2 = h1;
            for (var i = 0; i < s.Length && s[i] != '\0'; i += 2)
            {
                h1 = (h1 * 33) ^ s[i];
                if (i == s.Length - 1 || s[i + 1] == '\0')
                {
                    break;
                }

                h2 = (h2 * 33) ^ s[i + 1];
            }

            return h1 + (h2 * 1566083941);
        }
    }
}
