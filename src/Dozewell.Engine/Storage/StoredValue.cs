namespace Dozewell.Engine.Storage;

internal enum StoredKind : byte
{
    Int = 1,
    Float = 2,
    Text = 3,
}

/// <summary>
/// One stored entry. Floats are kept as their raw bits so that NaN payloads and -0 survive a round trip.
/// </summary>
internal readonly struct StoredValue : IEquatable<StoredValue>
{
    public StoredKind Kind { get; }
    /// <summary>The int itself, or the float's bits.</summary>
    public int Bits { get; }
    public string? Text { get; }

    private StoredValue(StoredKind kind, int bits, string? text)
    {
        Kind = kind;
        Bits = bits;
        Text = text;
    }

    public static StoredValue OfInt(int value) => new(StoredKind.Int, value, null);
    public static StoredValue OfFloatBits(int bits) => new(StoredKind.Float, bits, null);
    public static StoredValue OfFloat(float value) => new(StoredKind.Float, BitConverter.SingleToInt32Bits(value), null);
    public static StoredValue OfText(string value) => new(StoredKind.Text, 0, value);

    public float Float => BitConverter.Int32BitsToSingle(Bits);

    public bool Equals(StoredValue other) =>
        Kind == other.Kind && Bits == other.Bits && string.Equals(Text, other.Text, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is StoredValue other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Kind, Bits, Text);
}
