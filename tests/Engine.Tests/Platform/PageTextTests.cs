/*
 * Checks the title and readable text made from HTML, plain text and bodies that are neither. Most
 * cases run the whole path: a body is put on a local test server, a WebView loads its address, and
 * frames run until loading ends. The cases about a small limit or control characters call
 * HtmlText.Extract or PageReader.Read directly, where the limit is an argument. Load and LoadHtml
 * carry the served cases, so a new one usually needs just a body and what it should become.
 */
using System.Text;

namespace Velkor.Engine.Tests.Platform;

/// <summary>What a web view makes of the pages it loads: their title and readable text.</summary>
public sealed class PageTextTests : IDisposable
{
    readonly TestHttpServer _server = new();
    readonly EngineFixture _f = new();

    public void Dispose()
    {
        // The engine goes first, so the server outlives the views that load from it.
        _f.Dispose();
        _server.Dispose();
    }

    /// <summary>Loads a page served under a name with a content type (none: the server names none) to its end.</summary>
    WebView Load(string name, byte[] body, string? contentType = null)
    {
        // The file must be on the server before the view asks for it. The name also ends the
        // address, which matters when no content type is given.
        _server.AddFile(name, body, contentType);
        var view = new SceneObject("Page").AddComponent<WebView>();
        view.Load(_server.Url("whole/" + name));
        _f.FramesUntil(() => !view.IsLoading);
        return view;
    }

    WebView LoadHtml(string html) => Load("page.html", Encoding.UTF8.GetBytes(html), "text/html; charset=utf-8");

    /// <summary>
    /// Entities are decoded once, so &amp;amp;amp; becomes &amp;amp; and not a bare ampersand.
    /// Three line breaks in a row leave one blank line. A "&lt;" followed by a space or digit stays
    /// text, and an unclosed script or comment swallows the rest of the page.
    /// </summary>
    [Theory]
    [InlineData("<p>a&nbsp;&nbsp;b &lt;c&gt; &#x4E2D;&#25991; &amp;amp;</p>", "a  b <c> 中文 &amp;")]
    [InlineData("<p>one</p>\n\n\n<p>two</p><br><br><br>three", "one\n\ntwo\n\nthree")]
    [InlineData("a<br>b<br/>c", "a\nb\nc")]
    [InlineData("<ul><li> spaced </li><li>\n  out\n</li></ul>", "• spaced\n• out")]
    [InlineData("  lots   of\n\t white  space  ", "lots of white space")]
    [InlineData("<pre>  keep\n    this</pre>after", "  keep\n    this\n\nafter")]
    [InlineData("a < b and c<3", "a < b and c<3")]
    [InlineData("<!-- <p>hidden</p> --><!DOCTYPE html><?xml x?>shown", "shown")]
    [InlineData("<SCRIPT type=x>var s = '</p>';</SCRIPT >after<style>p{}</style>", "after")]
    [InlineData("<script>never closed <p>text", "")]
    [InlineData("<div title=\"a > b\">quoted</div>", "quoted")]
    [InlineData("<table><tr><td>x</td><td>y</td></tr></table>", "x y")]
    [InlineData("<!-- unterminated comment", "")]
    [InlineData("<scripts>not a script</scripts>", "not a script")]
    public void The_readable_text_keeps_paragraphs_and_lines_and_drops_markup(string html, string text)
    {
        Assert.Equal(text, LoadHtml(html).Text);
    }

    /// <summary>
    /// An empty title counts as none and gives null, while one that is never closed runs to the end
    /// of the page.
    /// </summary>
    [Theory]
    [InlineData("<title>  Two\n words </title><title>second</title>", "Two words")]
    [InlineData("<title></title>", null)]
    [InlineData("<p>no title</p>", null)]
    [InlineData("<title>never closed", "never closed")]
    public void The_title_is_the_first_one_with_its_white_space_made_single(string html, string? title)
    {
        Assert.Equal(title, LoadHtml(html).Title);
    }

    [Fact]
    public void Long_pages_and_titles_are_cut()
    {
        var view = LoadHtml($"<title>{new string('t', 500)}</title><p>{new string('x', WebView.MaxShownCharacters + 5000)}</p>");

        // A title longer than a bar can show is cut at two hundred characters.
        Assert.Equal(new string('t', 200) + "…", view.Title);
        // The mark comes on top of the limit, so the text is MaxShownCharacters + 1 characters
        // long.
        Assert.Equal(new string('x', WebView.MaxShownCharacters) + "…", view.Text);
    }

    [Theory]
    // A space and a letter at the limit, then a list item: the fuzz found one '…' for each, past the limit.
    [InlineData("<p>" + "xxxxxxxxx" + " y</p><li>z</li>", 10, "xxxxxxxxx…")]
    [InlineData("xxxxxxxxxxx<li>z</li>", 10, "xxxxxxxxxx…")]
    public void A_page_cut_at_the_limit_ends_in_one_mark(string html, int limit, string text)
    {
        // In the first row nine letters and a space fill the limit of 10, and the space is dropped
        // before the mark; in the second, eleven letters are cut to ten.
        Assert.Equal(text, HtmlText.Extract(html, limit).Text);
    }

    [Fact]
    public void Control_characters_reach_neither_the_title_nor_plain_text()
    {
        // The control characters vanish, while the tab counts as white space and becomes the
        // single space.
        Assert.Equal("a b", HtmlText.Extract("<title>a\u0005\tb\u001b</title>", 100).Title);
        // Dropping the escape character leaves its "[2J" behind as ordinary text; the carriage
        // return and the bell go, the newline and the tab stay.
        Assert.Equal((null, "a[2Jb\nc\td"), PageReader.Read(Encoding.UTF8.GetBytes("a\u001b[2Jb\r\nc\td\u0007"), "text/plain", "http://h/a.txt", 100));
    }

    /// <summary>
    /// A content type outranks the name, so a.html served as text/plain keeps its tags. Without one
    /// the name decides: notes.txt is plain, while "page" is read as HTML. The charset may come
    /// from the header, a meta tag or a byte order mark, and the unknown one in the last row does
    /// not stop the page from being read.
    /// </summary>
    public static TheoryData<byte[], string?, string, string?, string> Bodies => new()
    {
        { Encoding.UTF8.GetBytes("<title>t</title>x"), "text/html; charset=utf-8", "a", "t", "x" },
        { Encoding.UTF8.GetBytes("<b>not markup</b>"), "text/plain", "a.html", null, "<b>not markup</b>" },
        { Encoding.UTF8.GetBytes("<p>é</p>"), null, "page", null, "é" },
        { Encoding.UTF8.GetBytes("<p>é</p>"), null, "notes.txt", null, "<p>é</p>" },
        { Encoding.Latin1.GetBytes("<meta charset=\"iso-8859-1\"><p>café</p>"), null, "index", null, "café" },
        { Encoding.Latin1.GetBytes("<p>café</p>"), "text/html; charset=ISO-8859-1", "index", null, "café" },
        { [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes("<p>中文</p>")], null, "a.htm", null, "中文" },
        { [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes("<p>x</p>")], "text/html; charset=bogus", "index", null, "x" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Bodies_are_read_by_their_type_and_encoding(byte[] body, string? contentType, string name, string? title, string text)
    {
        var view = Load(name, body, contentType);

        Assert.Null(view.Error);
        Assert.Equal((title, text), (view.Title, view.Text));
    }

    /// <summary>
    /// In the last row no type is given, and the zero byte between the two letters is what marks
    /// the body as binary.
    /// </summary>
    [Theory]
    [InlineData("image/png", new byte[] { 1, 2, 3 }, "it is not a page but image/png")]
    [InlineData("application/octet-stream", new byte[] { 1 }, "it is not a page but application/octet-stream")]
    [InlineData(null, new byte[] { (byte)'a', 0, (byte)'b' }, "it is not a page but binary data")]
    public void Bodies_that_are_not_pages_are_refused(string? contentType, byte[] body, string reason)
    {
        var view = Load("x", body, contentType);

        Assert.Contains(reason, view.Error);
        // A refused page leaves an empty text, not null, with the reason in Error.
        Assert.Equal("", view.Text);
    }
}
