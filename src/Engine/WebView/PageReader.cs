using System.Text;
using System.Text.RegularExpressions;

namespace Velkor.Engine;

/// <summary>Turns a fetched body into what a web view shows: HTML pages and plain text; anything else is refused.</summary>
public static partial class PageReader
{
    /// <summary>Spells markup in plain letters ("+ADw-" is "&lt;"), which is how pages in it slip past filters: never read.</summary>
    const int Utf7CodePage = 65000;

    /// <summary>Pages in the world declare GBK, Shift_JIS, Windows-1252 and the rest; the runtime alone reads only Unicode and Latin-1.</summary>
    static PageReader() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    /// <summary>The page's title (null when it has none) and readable text.</summary>
    /// <exception cref="InvalidDataException">The body is not a page: a picture, an archive, a program.</exception>
    public static (string? Title, string Text) Read(byte[] body, string? contentType, string address, int maxCharacters)
    {
        var type = contentType?.Split(';')[0].Trim().ToLowerInvariant();
        var html = type switch
        {
            "text/html" or "application/xhtml+xml" => true,
            null or "" => LooksLikeHtml(address, body),
            _ when type.StartsWith("text/", StringComparison.Ordinal) => false,
            _ => throw new InvalidDataException($"it is not a page but {type}"),
        };
        // UTF-16 text has zero bytes; anything else with them is binary.
        if (Bom(body) is not { CodePage: 1200 or 1201 } && body.AsSpan().Contains((byte)0))
        {
            throw new InvalidDataException("it is not a page but binary data");
        }
        var text = Decode(body, contentType, address);
        if (html)
        {
            return HtmlText.Extract(text, maxCharacters);
        }
        var shown = Printable(text.Replace("\r\n", "\n"));
        return (null, (shown.Length <= maxCharacters ? shown : shown[..maxCharacters] + "…").TrimEnd());
    }

    /// <summary>The text without control characters but line ends and tabs: the panel would draw them as boxes, or a terminal obey them.</summary>
    static string Printable(string text) =>
        text.Any(IsHidden) ? string.Concat(text.Where(c => !IsHidden(c))) : text;

    static bool IsHidden(char c) => char.IsControl(c) && c is not ('\n' or '\t');

    /// <summary>Files carry no content type: their extension says, or, lacking one, a body that opens with markup.</summary>
    static bool LooksLikeHtml(string address, byte[] body)
    {
        var path = address.Split('?', '#')[0];
        var extension = Path.GetExtension(path).ToLowerInvariant();
        if (extension is ".html" or ".htm" or ".xhtml")
        {
            return true;
        }
        if (extension is ".txt" or ".text" or ".md")
        {
            return false;
        }
        var start = body.AsSpan(0, Math.Min(body.Length, 512)).TrimStart(" \t\r\n"u8).TrimStart(Encoding.UTF8.Preamble);
        return start.Length > 0 && start[0] == (byte)'<';
    }

    /// <summary>By byte-order mark, then the reply's charset, then a charset the page declares near its start; UTF-8 otherwise.</summary>
    static string Decode(byte[] body, string? contentType, string address)
    {
        var encoding = Bom(body) ?? Named(CharsetIn(contentType), address)
            ?? Named(CharsetIn(Encoding.Latin1.GetString(body, 0, Math.Min(body.Length, 1024))), address) ?? Encoding.UTF8;
        var preamble = encoding.GetPreamble();
        var skip = body.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return encoding.GetString(body, skip, body.Length - skip);
    }

    static Encoding? Bom(byte[] body) =>
        body.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8
        : body.AsSpan().StartsWith(Encoding.Unicode.Preamble) ? Encoding.Unicode
        : body.AsSpan().StartsWith(Encoding.BigEndianUnicode.Preamble) ? Encoding.BigEndianUnicode
        : null;

    static string? CharsetIn(string? text) => text is not null && Charset().Match(text) is { Success: true } m ? m.Groups[1].Value : null;

    /// <summary>The encoding of a declared charset; null, with a line in the log, when it is unknown or refused.</summary>
    static Encoding? Named(string? name, string address)
    {
        if (name is null)
        {
            return null;
        }
        Encoding? encoding;
        try
        {
            encoding = Encoding.GetEncoding(name);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            encoding = null;
        }
        if (encoding is null or { CodePage: Utf7CodePage })
        {
            var why = encoding is null ? "is not one the engine reads" : "is refused";
            Debug.LogWarning($"Web page {PageAddress.ForLog(address)}: its charset '{name}' {why}; it is read as UTF-8.");
            return null;
        }
        return encoding;
    }

    [GeneratedRegex("""charset\s*=\s*["']?([A-Za-z0-9_\-:.]{1,40})""", RegexOptions.IgnoreCase)]
    private static partial Regex Charset();
}
