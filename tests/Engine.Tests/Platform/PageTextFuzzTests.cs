using System.Text;
using Xunit.Abstractions;

namespace Velkor.Engine.Tests.Platform;

/// <summary>
/// Mutated copies of real pages, made by a fixed seed, as a hostile or broken server could send them: each is read
/// into a title and text the panel can show, or refused with a clear reason; never another exception, text past
/// the limit, control characters on screen, or work out of proportion to the page.
/// </summary>
public sealed class PageTextFuzzTests : IDisposable
{
    readonly ITestOutputHelper _output;
    readonly bool _wroteToConsole = Debug.WriteToConsole;

    public PageTextFuzzTests(ITestOutputHelper output)
    {
        _output = output;
        // Damaged pages name charsets the engine does not read, a line each: thousands of them are no help here.
        Debug.WriteToConsole = false;
    }

    public void Dispose() => Debug.WriteToConsole = _wroteToConsole;

    static readonly string Page = """
        <!DOCTYPE html><html><head><meta charset="utf-8"><title> Patch notes &amp; news </title>
        <style>p { color: red }</style><script>var s = "</p><b>not text</b>"; if (a < b) {}</script></head>
        <body><h1>Version 1.2</h1><p>Fixed a&nbsp;crash when &lt;loading&gt; &#x4E2D;&#25991; saves.<br>Thanks!</p>
        <!-- a comment <p>hidden</p> --><ul><li>Faster maps</li><li>New <a href="x?a=1&b=2">shop</a></li></ul>
        <table><tr><th>Item</th><td>Price</td></tr></table><pre>  keep
            this</pre><div title='a > b'>quoted</div><template><p>later</p></template><svg><text>no</text></svg>
        <p>数据清除完毕 — the end of a long line that goes on for a while so that the cut at the limit is reached.</p>
        </body></html>
        """;

    /// <summary>The page's words put in at random places: tags and entities the reader must take apart.</summary>
    static readonly byte[][] Words = [.. new[]
    {
        "<", ">", "</", "<!--", "-->", "<script>", "</script>", "<title>", "</title>", "<pre>", "</pre>", "<li>",
        "<br/>", "<p>", "&#x", "&#", "&amp", "&", ";", "\"", "'", "<!", "<?", "<style", "</style >", "\u0000", "\r\n",
    }.Select(Encoding.UTF8.GetBytes)];

    public static TheoryData<string, string?, string> Kinds => new()
    {
        { "a page served as HTML", "text/html; charset=utf-8", "https://example.com/news" },
        { "a file of the data folder", null, "file:///data/news.html" },
        { "a page served as plain text", "text/plain", "https://example.com/news.txt" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_mutated_page_reads_into_text_the_panel_can_show_or_is_refused_clearly(string kind, string? contentType, string address)
    {
        _ = kind; // names the case in the test list
        var original = Encoding.UTF8.GetBytes(Page);
        var random = new Random(20261231);
        int[] limits = [40, 500, 100_000];
        var (read, refused) = (0, 0);
        for (var i = 0; i < FuzzInputs.Count(3000); i++)
        {
            var body = Mutator.Mutate(original, random, Words);
            var limit = limits[random.Next(limits.Length)];
            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                var (title, text) = PageReader.Read(body, contentType, address, limit);
                Assert.True(text.Length <= limit + 1, $"{text.Length} characters for a limit of {limit}: \"{text}\", from input {i}: {Convert.ToBase64String(body)}");
                Assert.True(title is null || (title.Length is > 0 and <= HtmlText.MaxTitleLength + 1 && !title.Any(char.IsControl)),
                    $"the title \"{title}\", from input {i}: {Convert.ToBase64String(body)}");
                Assert.False(text.Any(c => char.IsControl(c) && c is not ('\n' or '\t')),
                    $"a control character in \"{text}\", from input {i}: {Convert.ToBase64String(body)}");
                read++;
            }
            catch (InvalidDataException error)
            {
                Assert.False(string.IsNullOrWhiteSpace(error.Message));
                refused++;
            }
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated < 64L * body.Length + (1 << 20), $"{allocated} bytes allocated for input {i}: {Convert.ToBase64String(body)}");
        }
        _output.WriteLine($"{read} read, {refused} refused");
        Assert.True(read > 0, $"{read} read, {refused} refused");
    }
}
