using System.Text;

namespace Velkor.Engine.Tests.Platform;

public class PageTextTests
{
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
        Assert.Equal(text, HtmlText.Extract(html, 1000).Text);
    }

    [Theory]
    [InlineData("<title>  Two\n words </title><title>second</title>", "Two words")]
    [InlineData("<title></title>", null)]
    [InlineData("<p>no title</p>", null)]
    [InlineData("<title>never closed", "never closed")]
    public void The_title_is_the_first_one_with_its_white_space_made_single(string html, string? title)
    {
        Assert.Equal(title, HtmlText.Extract(html, 1000).Title);
    }

    [Fact]
    public void Long_pages_and_titles_are_cut()
    {
        var (title, text) = HtmlText.Extract($"<title>{new string('t', 500)}</title><p>{new string('x', 5000)}</p>", 100);

        Assert.Equal(new string('t', HtmlText.MaxTitleLength) + "…", title);
        Assert.Equal(new string('x', 100) + "…", text);
    }

    [Theory]
    // A space and a letter at the limit, then a list item: the fuzz found one '…' for each, past the limit.
    [InlineData("<p>" + "xxxxxxxxx" + " y</p><li>z</li>", 10, "xxxxxxxxx…")]
    [InlineData("xxxxxxxxxxx<li>z</li>", 10, "xxxxxxxxxx…")]
    public void A_page_cut_at_the_limit_ends_in_one_mark(string html, int limit, string text)
    {
        Assert.Equal(text, HtmlText.Extract(html, limit).Text);
    }

    [Fact]
    public void Control_characters_reach_neither_the_title_nor_plain_text()
    {
        Assert.Equal("a b", HtmlText.Extract("<title>a\u0005\tb\u001b</title>", 100).Title);
        Assert.Equal((null, "a[2Jb\nc\td"), PageReader.Read(Encoding.UTF8.GetBytes("a\u001b[2Jb\r\nc\td\u0007"), "text/plain", "http://h/a.txt", 100));
    }

    public static TheoryData<byte[], string?, string, string?, string> Bodies => new()
    {
        { Encoding.UTF8.GetBytes("<title>t</title>x"), "text/html; charset=utf-8", "http://h/a", "t", "x" },
        { Encoding.UTF8.GetBytes("<b>not markup</b>"), "text/plain", "http://h/a.html", null, "<b>not markup</b>" },
        { Encoding.UTF8.GetBytes("<p>é</p>"), null, "file:///x/page", null, "é" },
        { Encoding.UTF8.GetBytes("<p>é</p>"), null, "file:///x/notes.txt", null, "<p>é</p>" },
        { Encoding.Latin1.GetBytes("<meta charset=\"iso-8859-1\"><p>café</p>"), null, "http://h/", null, "café" },
        { Encoding.Latin1.GetBytes("<p>café</p>"), "text/html; charset=ISO-8859-1", "http://h/", null, "café" },
        { [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes("<p>中文</p>")], null, "http://h/a.htm", null, "中文" },
        { [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes("<p>x</p>")], "text/html; charset=bogus", "http://h/", null, "x" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Bodies_are_read_by_their_type_and_encoding(byte[] body, string? contentType, string address, string? title, string text)
    {
        Assert.Equal((title, text), PageReader.Read(body, contentType, address, 1000));
    }

    [Theory]
    [InlineData("image/png", new byte[] { 1, 2, 3 }, "it is not a page but image/png")]
    [InlineData("application/octet-stream", new byte[] { 1 }, "it is not a page but application/octet-stream")]
    [InlineData(null, new byte[] { (byte)'a', 0, (byte)'b' }, "it is not a page but binary data")]
    public void Bodies_that_are_not_pages_are_refused(string? contentType, byte[] body, string reason)
    {
        var error = Assert.Throws<InvalidDataException>(() => PageReader.Read(body, contentType, "http://h/x", 1000));

        Assert.Equal(reason, error.Message);
    }
}
