using System.Net;
using System.Text;

namespace Velkor.Engine;

/// <summary>
/// The readable part of an HTML page: its title and its text, with paragraphs, line breaks and list items kept and
/// everything else dropped. Scripts, styles and embedded objects are skipped, never run. One pass over the page,
/// so a hostile page costs time in proportion to its length.
/// </summary>
public static class HtmlText
{
    public const int MaxTitleLength = 200;

    /// <summary>Elements whose content is not text for a reader: skipped to their end tag.</summary>
    static readonly HashSet<string> Skipped = ["script", "style", "template", "svg", "math", "iframe", "object", "canvas", "select"];

    /// <summary>Elements that start and end a paragraph.</summary>
    static readonly HashSet<string> Paragraphs = ["p", "h1", "h2", "h3", "h4", "h5", "h6", "pre", "blockquote", "table", "ul", "ol", "dl", "figure", "hr"];

    /// <summary>Elements that start and end a line.</summary>
    static readonly HashSet<string> Lines =
        ["br", "div", "li", "tr", "dt", "dd", "section", "article", "header", "footer", "nav", "main", "aside", "address", "form", "caption", "figcaption"];

    public static (string? Title, string Text) Extract(string html, int maxCharacters)
    {
        var text = new ReadableText(maxCharacters);
        string? title = null;
        var preformatted = 0;
        var i = 0;
        while (i < html.Length && !text.IsFull)
        {
            var open = html.IndexOf('<', i);
            var runEnd = open < 0 ? html.Length : open;
            if (runEnd > i)
            {
                text.Append(WebUtility.HtmlDecode(html[i..runEnd]), preformatted > 0);
            }
            if (open < 0)
            {
                break;
            }
            i = ReadMarkup(html, open, out var name, out var closing);
            if (name is null)
            {
                if (i == open + 1)
                {
                    text.Append("<", preformatted > 0);
                }
                continue;
            }
            if (!closing && (Skipped.Contains(name) || name == "title"))
            {
                var contentEnd = FindEndTag(html, i, name);
                if (name == "title" && title is null)
                {
                    title = Collapse(WebUtility.HtmlDecode(html[i..contentEnd]), MaxTitleLength);
                }
                i = contentEnd < html.Length ? SkipTag(html, contentEnd) : html.Length;
                continue;
            }
            if (name == "pre")
            {
                preformatted = Math.Max(0, preformatted + (closing ? -1 : 1));
            }
            if (Paragraphs.Contains(name))
            {
                text.Break(2);
            }
            else if (Lines.Contains(name))
            {
                text.Break(1);
            }
            else if (name is "td" or "th" && !closing)
            {
                text.Append(" ", false);
            }
            if (name == "li" && !closing)
            {
                text.Append("• ", true);
            }
        }
        return (string.IsNullOrEmpty(title) ? null : title, text.ToString());
    }

    /// <summary>
    /// Reads the markup that starts at <paramref name="at"/> (a '&lt;'): a tag gives its lower-case name; a comment
    /// or a declaration give none. Returns where the text after it starts; just past the '&lt;' when it is no
    /// markup but a character of the text, as in "a &lt; b".
    /// </summary>
    static int ReadMarkup(string html, int at, out string? name, out bool closing)
    {
        name = null;
        closing = false;
        if (string.CompareOrdinal(html, at, "<!--", 0, 4) == 0)
        {
            var end = html.IndexOf("-->", at + 4, StringComparison.Ordinal);
            return end < 0 ? html.Length : end + 3;
        }
        var i = at + 1;
        if (i < html.Length && html[i] is '!' or '?')
        {
            return SkipTag(html, at);
        }
        if (i < html.Length && html[i] == '/')
        {
            closing = true;
            i++;
        }
        var start = i;
        while (i < html.Length && char.IsAsciiLetterOrDigit(html[i]))
        {
            i++;
        }
        if (i == start || !char.IsAsciiLetter(html[start]))
        {
            closing = false;
            return at + 1;
        }
        name = html[start..i].ToLowerInvariant();
        return SkipTag(html, i);
    }

    /// <summary>The position after the '&gt;' that ends the tag, skipping quoted attribute values.</summary>
    static int SkipTag(string html, int from)
    {
        var quote = '\0';
        for (var i = from; i < html.Length; i++)
        {
            var c = html[i];
            if (quote != '\0')
            {
                if (c == quote)
                {
                    quote = '\0';
                }
            }
            else if (c is '"' or '\'')
            {
                quote = c;
            }
            else if (c == '>')
            {
                return i + 1;
            }
        }
        return html.Length;
    }

    /// <summary>Where the end tag of a skipped element starts, or the end of the page when it has none.</summary>
    static int FindEndTag(string html, int from, string name)
    {
        var i = from;
        while ((i = html.IndexOf("</", i, StringComparison.Ordinal)) >= 0)
        {
            var after = i + 2 + name.Length;
            if (string.Compare(html, i + 2, name, 0, name.Length, StringComparison.OrdinalIgnoreCase) == 0
                && (after >= html.Length || !char.IsAsciiLetterOrDigit(html[after])))
            {
                return i;
            }
            i += 2;
        }
        return html.Length;
    }

    static string Collapse(string text, int max)
    {
        // White space splits words; other control characters are dropped, as in the text.
        var printable = string.Concat(text.Where(c => !char.IsControl(c) || char.IsWhiteSpace(c)));
        var collapsed = string.Join(' ', printable.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        return collapsed.Length <= max ? collapsed : collapsed[..max] + "…";
    }

    /// <summary>Text with runs of white space made one space, and at most one blank line between paragraphs.</summary>
    sealed class ReadableText(int maxCharacters)
    {
        readonly StringBuilder _text = new();
        bool _space;
        int _breaks = 2;

        public bool IsFull => _text.Length >= maxCharacters;

        /// <summary>Whether the text was cut at the limit, its '…' added: nothing comes after that.</summary>
        bool _cut;

        public void Append(string run, bool preformatted)
        {
            foreach (var c in run)
            {
                if (_cut)
                {
                    return;
                }
                if (IsFull)
                {
                    _text.Append('…');
                    _cut = true;
                    return;
                }
                if (c == '\n' && preformatted)
                {
                    _text.Append('\n');
                    _breaks = Math.Min(_breaks + 1, 2);
                    continue;
                }
                if (char.IsWhiteSpace(c) && c != '\u00a0' && !preformatted)
                {
                    _space = _breaks == 0 && _text[^1] != ' ';
                    continue;
                }
                if (char.IsControl(c) && c != '\t')
                {
                    continue;
                }
                if (_space)
                {
                    // The space and the character would go past the limit together.
                    if (_text.Length + 1 >= maxCharacters)
                    {
                        _text.Append('…');
                        _cut = true;
                        return;
                    }
                    _text.Append(' ');
                }
                // A non-breaking space is a space that white space around it does not swallow.
                _text.Append(char.IsWhiteSpace(c) ? ' ' : c);
                _space = false;
                _breaks = 0;
            }
        }

        public void Break(int lines)
        {
            if (IsFull)
            {
                return;
            }
            _space = false;
            while (_breaks < lines)
            {
                _text.Append('\n');
                _breaks++;
            }
        }

        public override string ToString() => _text.ToString().TrimEnd();
    }
}
