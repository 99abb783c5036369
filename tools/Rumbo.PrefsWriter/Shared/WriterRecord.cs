using System.Security.Cryptography;
using System.Text;
using Rumbo.Engine.Persistence;

namespace Rumbo.PrefsWriter.Shared;

/// <summary>
/// The self-checking content the writer saves, numbered N: the string key "record" holds N, N repetitions of
/// one unit (which changes with N and includes characters outside ASCII and the BMP) and a SHA-256 of
/// both; the integer "n" holds N and the float "f" holds N / 7. A store that mixes two saves, or holds a
/// cut-off string, fails <see cref="TryCheck"/>.
/// </summary>
internal static class WriterRecord
{
    public const string RECORD_KEY = "record";
    public const string COUNT_KEY = "n";
    public const string FRACTION_KEY = "f";

    private const char SEPARATOR = '|';

    private static readonly string[] UNITS = ["a", "é", "雪", "😀", "Z"];

    public static void Write(PreferenceStore store, int n)
    {
        store.SetString(RECORD_KEY, Build(n));
        store.SetInt(COUNT_KEY, n);
        store.SetFloat(FRACTION_KEY, Fraction(n));
    }

    public static string Build(int n)
    {
        var head = string.Concat(n.ToString(System.Globalization.CultureInfo.InvariantCulture), SEPARATOR.ToString(), Body(n));
        return head + SEPARATOR + Hash(head);
    }

    /// <summary>Checks that the store holds one whole record; answers its number, or the reason it does not.</summary>
    public static bool TryCheck(PreferenceStore store, out int n, out string problem)
    {
        n = store.GetInt(COUNT_KEY, -1);
        if (n < 0)
        {
            problem = "no record count stored";
            return false;
        }

        var record = store.GetString(RECORD_KEY);
        if (record != Build(n))
        {
            problem = $"the record text does not match count {n} (length {record.Length})";
            return false;
        }

        var fraction = store.GetFloat(FRACTION_KEY, float.NaN);
        if (BitConverter.SingleToInt32Bits(fraction) != BitConverter.SingleToInt32Bits(Fraction(n)))
        {
            problem = $"the float {fraction} does not match count {n}";
            return false;
        }

        problem = "";
        return true;
    }

    private static float Fraction(int n) => n / 7f;

    private static string Body(int n)
    {
        var unit = UNITS[n % UNITS.Length];
        var body = new StringBuilder(unit.Length * n);
        for (var i = 0; i < n; i++)
        {
            body.Append(unit);
        }

        return body.ToString();
    }

    private static string Hash(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}
