namespace Velkor.Core;

/// <summary>
/// A text that never sits in memory as itself: its characters are kept XOR-ed with a key drawn for each new value.
/// The text form is the plain text. Null stays null.
/// </summary>
public sealed class ProtectedString : IEquatable<ProtectedString>
{
    readonly char[] _masked;
    readonly char _key;

    public ProtectedString(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Never 0, so even a text of one repeated letter is not stored as itself.
        _key = (char)Random.Shared.Next(1, char.MaxValue + 1);
        _masked = new char[text.Length];
        for (var i = 0; i < text.Length; i++)
        {
            _masked[i] = (char)(text[i] ^ _key);
        }
    }

    public string Value => string.Create(_masked.Length, this, static (span, self) =>
    {
        for (var i = 0; i < span.Length; i++)
        {
            span[i] = (char)(self._masked[i] ^ self._key);
        }
    });

    public static implicit operator ProtectedString?(string? text) => text is null ? null : new ProtectedString(text);

    public static implicit operator string?(ProtectedString? value) => value?.Value;

    public bool Equals(ProtectedString? other) => other is not null && Value == other.Value;

    public override bool Equals(object? obj) => Equals(obj as ProtectedString);

    public override int GetHashCode() => Value.GetHashCode(StringComparison.Ordinal);

    public override string ToString() => Value;
}
