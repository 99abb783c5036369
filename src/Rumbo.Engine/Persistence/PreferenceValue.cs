namespace Rumbo.Engine.Persistence;

/// <summary>
/// One stored preference. Integers and floats share <see cref="Bits"/> (a float as its raw bit pattern, so
/// every value, NaN payloads and negative zero included, survives a round trip), which keeps the value free
/// of boxing.
/// </summary>
public readonly struct PreferenceValue
{
    private PreferenceValue(PreferenceKind kind, int bits, string? text)
    {
        Kind = kind;
        Bits = bits;
        Text = text;
    }

    public PreferenceKind Kind { get; }

    public int Bits { get; }

    public string? Text { get; }

    public static PreferenceValue FromString(string text) => new(PreferenceKind.String, 0, text);

    public static PreferenceValue FromInt(int value) => new(PreferenceKind.Int, value, null);

    public static PreferenceValue FromFloat(float value) => new(PreferenceKind.Float, BitConverter.SingleToInt32Bits(value), null);

    public static PreferenceValue FromFloatBits(int bits) => new(PreferenceKind.Float, bits, null);

    public float AsFloat() => BitConverter.Int32BitsToSingle(Bits);
}
