namespace Chainline.Desktop.Rendering;

/// <summary>
/// A range of a text in one weight, compared by its characters, so a cache can be asked about part of
/// a label each frame without cutting the part out as a new string.
/// </summary>
public readonly struct TextKey : IEquatable<TextKey>
{
    private readonly string text;
    private readonly int start;
    private readonly int length;
    private readonly int hash;

    public TextKey(Chainline.Engine.Drawing.FontWeight weight, string text, int start, int length)
    {
        this.weight = weight;
        this.text = text;
        this.start = start;
        this.length = length;
        hash = HashCode.Combine(string.GetHashCode(text.AsSpan(start, length), StringComparison.Ordinal), weight);
    }

    public Chainline.Engine.Drawing.FontWeight weight { get; }

    public ReadOnlySpan<char> Span => text.AsSpan(start, length);

    /// <summary>A key that holds its own copy of the characters, for keeping in a cache.</summary>
    public TextKey Kept() => start == 0 && length == text.Length ? this : new TextKey(weight, Span.ToString(), 0, length);

    public bool Equals(TextKey other) => hash == other.hash && weight == other.weight && Span.SequenceEqual(other.Span);

    public override bool Equals(object? obj) => obj is TextKey k && Equals(k);

    public override int GetHashCode() => hash;

    public static bool operator ==(TextKey a, TextKey b) => a.Equals(b);

    public static bool operator !=(TextKey a, TextKey b) => !a.Equals(b);
}
