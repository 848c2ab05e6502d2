using System.Globalization;

namespace zarn;

/// <summary>
/// What a player knows of withdrawn versions: the number of the newest revocation it took, and each withdrawn
/// version with the one to return to. A withdrawn version is never taken again, so the caller keeps this where
/// clearing the downloaded data does not reach (the stored settings), as <see cref="ToText"/> gives it.
/// </summary>
public sealed class Withdrawals
{
    /// <summary>A player that has taken no revocation.</summary>
    public static readonly Withdrawals None = new(0, new Dictionary<int, int>());

    readonly IReadOnlyDictionary<int, int> _returnTo;

    Withdrawals(int number, IReadOnlyDictionary<int, int> returnTo)
    {
        Number = number;
        _returnTo = returnTo;
    }

    /// <summary>The number of the newest revocation taken; 0 for none.</summary>
    public int Number { get; }

    public IEnumerable<Withdrawal> All => _returnTo.OrderBy(entry => entry.Key).Select(entry => new Withdrawal(entry.Key, entry.Value));

    public bool IsWithdrawn(int version) => _returnTo.ContainsKey(version);

    /// <summary>
    /// The version a device on <paramref name="version"/> goes back to, or null when that version is not withdrawn.
    /// A version to return to that was withdrawn later is passed by, down to one that stands.
    /// </summary>
    public int? ReturnFrom(int version)
    {
        if (!_returnTo.TryGetValue(version, out var target))
        {
            return null;
        }
        // Each step goes down (see Check), so the walk ends.
        while (_returnTo.TryGetValue(target, out var next))
        {
            target = next;
        }
        return target;
    }

    /// <summary>These withdrawals and those of the revocation <paramref name="number"/>: nothing known is forgotten.</summary>
    public Withdrawals With(int number, IEnumerable<Withdrawal> withdrawn)
    {
        var merged = new Dictionary<int, int>(_returnTo);
        foreach (var withdrawal in withdrawn)
        {
            merged[withdrawal.Version] = withdrawal.ReturnTo;
        }
        return new Withdrawals(Math.Max(Number, number), merged);
    }

    /// <summary>"number:version>returnTo,…", e.g. "2:4>3,7>6".</summary>
    public string ToText() =>
        string.Create(CultureInfo.InvariantCulture, $"{Number}:{string.Join(',', All.Select(w => string.Create(CultureInfo.InvariantCulture, $"{w.Version}>{w.ReturnTo}")))}");

    /// <summary>Reads what <see cref="ToText"/> wrote; false, with <see cref="None"/>, for anything else.</summary>
    public static bool TryParse(string? text, out Withdrawals withdrawals)
    {
        withdrawals = None;
        var parts = text?.Split(':') ?? [];
        if (parts.Length != 2 || !TryNumber(parts[0], out var number))
        {
            return false;
        }
        var entries = new List<Withdrawal>();
        foreach (var entry in parts[1].Length == 0 ? [] : parts[1].Split(','))
        {
            var pair = entry.Split('>');
            if (pair.Length != 2 || !TryNumber(pair[0], out var version) || !TryNumber(pair[1], out var returnTo))
            {
                return false;
            }
            entries.Add(new Withdrawal(version, returnTo));
        }
        try
        {
            Check(entries, "the stored withdrawals");
        }
        catch (InvalidDataException)
        {
            return false;
        }
        withdrawals = None.With(number, entries);
        return true;
    }

    /// <summary>
    /// Each version is withdrawn once, is at least 2, and returns to a lower version of at least 1: a device going
    /// back never goes forward, and a chain of withdrawals always ends.
    /// </summary>
    /// <exception cref="InvalidDataException">One is not; the message names <paramref name="what"/>.</exception>
    internal static void Check(IReadOnlyList<Withdrawal> withdrawn, string what)
    {
        var seen = new HashSet<int>();
        foreach (var withdrawal in withdrawn)
        {
            if (withdrawal is null || withdrawal.ReturnTo < 1 || withdrawal.ReturnTo >= withdrawal.Version)
            {
                throw new InvalidDataException($"{what} withdraws a version without a lower version of at least 1 to return to");
            }
            if (!seen.Add(withdrawal.Version))
            {
                throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"{what} withdraws version {withdrawal.Version} twice"));
            }
        }
    }

    static bool TryNumber(string text, out int number) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out number);
}
