/*
 * Checks line breaking, alignment and dropped lines by calling TextLayout.Compute directly through
 * Lay, and the drawing of Text widgets through the draw list of a UiWorld. The layout tests count
 * on the default font's round numbers: at the chosen size a Chinese character is 10 units wide, so
 * expected breaks and offsets can be worked out by hand. Latin letters have no such round width,
 * so those tests measure a piece of text first and derive the available width from it. The widget
 * tests add canvas scaling, whole-pixel placement and the fallback for an unreadable font.
 */
using System.Numerics;

namespace Velkor.Engine.Tests.UI;

public class TextLayoutTests
{
    // The shipped font spans 1448 units from ascender to descender and sets Chinese characters 1000 units wide, so
    // at this size a Chinese character is 10 layout units wide and a line 14.48 high.
    const float Size = 14.48f;
    /// <summary>
    /// A constant, because the attributes below use it in their expected values. It equals Size
    /// because the size measures the whole span from ascender to descender.
    /// </summary>
    const float LineHeight = 14.48f;

    /// <summary>
    /// Needs no runtime. The default height of 1000 holds 69 lines, so tests that pass no height
    /// lose no lines to truncation.
    /// </summary>
    static TextLayout Lay(string text, float width, float height = 1000, TextAnchor alignment = TextAnchor.UpperLeft,
        HorizontalWrapMode wrap = HorizontalWrapMode.Wrap, VerticalWrapMode overflow = VerticalWrapMode.Truncate) =>
        TextLayout.Compute(text, new TextStyle(Text.DefaultFont, Size, alignment, wrap, overflow), new System.Numerics.Vector2(width, height));

    /// <summary>
    /// Width 45 takes four characters, since a fifth would need 50, and an exact fit of 40 still
    /// counts. At width 35 three characters fit; a comma due to start the next line pulls 三 down
    /// with it, and an opening bracket left at a line's end moves down itself. A carriage return
    /// with a line feed is one break, a blank line is kept, and empty text still gives one empty
    /// line.
    /// </summary>
    [Theory]
    [InlineData("一二三四五六七八九", 45, new[] { "一二三四", "五六七八", "九" })]
    [InlineData("一二三四", 40, new[] { "一二三四" })]
    [InlineData("一二三，四五", 35, new[] { "一二", "三，四", "五" })] // no line starts with a closing comma
    [InlineData("一二（三四", 35, new[] { "一二", "（三四" })] // no line ends with an opening bracket
    [InlineData("一二\n三", 100, new[] { "一二", "三" })]
    [InlineData("一二\r\n\r\n三", 100, new[] { "一二", "", "三" })]
    [InlineData("", 100, new[] { "" })]
    public void Chinese_wraps_between_any_two_characters_but_keeps_punctuation_with_its_neighbour(string text, float width, string[] lines)
    {
        Assert.Equal(lines, Lay(text, width).Lines.Select(l => l.Text));
    }

    [Fact]
    public void Latin_wraps_at_spaces_beside_Chinese_and_breaks_a_word_only_when_it_alone_is_too_wide()
    {
        var head = Lay("Hello 世界", 1000, wrap: HorizontalWrapMode.Overflow).Width;
        // One unit more than the first part needs: too little for another word, so the break must
        // come at the space before it.
        var wrapped = Lay("Hello 世界 world", head + 1);
        Assert.Equal(["Hello 世界", "world"], wrapped.Lines.Select(l => l.Text));
        Assert.Equal(head, wrapped.Lines[0].Width, 3); // the space before "world" takes no room

        // The width holds "Hello世" and one spare unit, while 界 needs 10. The break falls between
        // two Chinese characters although the text contains no space.
        var mixed = Lay("Hello世界", Lay("Hello世", 1000).Width + 1);
        Assert.Equal(["Hello世", "界"], mixed.Lines.Select(l => l.Text));

        var word = "Internationalization";
        // The word has no place to break, so it is cut between letters wherever the room for about
        // six letters runs out.
        var narrow = Lay(word, Lay("Intern", 1000).Width + 0.5f);
        Assert.True(narrow.Lines.Count > 2);
        // Joining the lines gives the word back: no letter is lost and no hyphen is added.
        Assert.Equal(word, string.Concat(narrow.Lines.Select(l => l.Text)));
        Assert.All(narrow.Lines, l => Assert.True(l.Width <= Lay("Intern", 1000).Width + 0.5f));
    }

    [Fact]
    public void Without_wrapping_a_paragraph_stays_on_one_line()
    {
        var layout = Lay("一二三四五六 seven", 20, wrap: HorizontalWrapMode.Overflow);
        Assert.Equal(["一二三四五六 seven"], layout.Lines.Select(l => l.Text));
        // The six Chinese characters alone take 60, so the reported width is that of the text and
        // is not cut to the 20 available.
        Assert.True(layout.Width > 60);
    }

    /// <summary>
    /// Six characters at width 20 make three lines of two. Two lines need 28.96, and exactly that
    /// height shows both; one unit less shows one, and a height of 5 shows none. Overflow shows all
    /// three whatever the height.
    /// </summary>
    [Theory]
    [InlineData(VerticalWrapMode.Truncate, 2 * LineHeight, 2, 1)]
    [InlineData(VerticalWrapMode.Truncate, 2 * LineHeight - 1, 1, 2)]
    [InlineData(VerticalWrapMode.Truncate, 5, 0, 3)]
    [InlineData(VerticalWrapMode.Overflow, 5, 3, 0)]
    public void Lines_that_do_not_fit_the_height_are_dropped_unless_the_text_overflows(VerticalWrapMode mode, float height, int shown, int dropped)
    {
        var layout = Lay("一二三四五六", 20, height, overflow: mode);
        Assert.Equal(shown, layout.Lines.Count);
        Assert.Equal(dropped, layout.DroppedLines);
        // Dropped lines leave no glyphs behind: each shown line contributes its two.
        Assert.Equal(shown * 2, layout.Glyphs.Count);
    }

    /// <summary>
    /// The second line is 30 wide, which leaves 70 free: 0, 35 or 70 to its left. The two lines are
    /// 28.96 high together, so the block starts at 0, at 50 − 14.48 = 35.52, or at 100 − 28.96 =
    /// 71.04.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.UpperCenter, 35, 0)]
    [InlineData(TextAnchor.UpperRight, 70, 0)]
    [InlineData(TextAnchor.MiddleLeft, 0, 50 - LineHeight)]
    [InlineData(TextAnchor.MiddleCenter, 35, 50 - LineHeight)]
    [InlineData(TextAnchor.MiddleRight, 70, 50 - LineHeight)]
    [InlineData(TextAnchor.LowerLeft, 0, 100 - 2 * LineHeight)]
    [InlineData(TextAnchor.LowerCenter, 35, 100 - 2 * LineHeight)]
    [InlineData(TextAnchor.LowerRight, 70, 100 - 2 * LineHeight)]
    public void The_nine_alignments_place_each_line_in_the_rectangle(TextAnchor alignment, float shortLineX, float top)
    {
        // Two lines in a 100×100 rectangle: ten characters, then three (30 units wide).
        var layout = Lay("一二三四五六七八九十甲乙丙", 100, 100, alignment);

        Assert.Equal(2, layout.Lines.Count);
        Assert.Equal(shortLineX, layout.Lines[1].X, 3);
        Assert.Equal(top, layout.Lines[0].Y, 3);
        Assert.Equal(top + LineHeight, layout.Lines[1].Y, 3);
        // Glyph 10 is the first of the second line. Its position is the line's left edge and top,
        // not a point on the baseline.
        Assert.Equal(new System.Numerics.Vector2(shortLineX, top + LineHeight), layout.Glyphs[10].Position);
        Assert.Equal('甲', layout.Glyphs[10].Codepoint);
    }

    [Fact]
    public void A_text_widget_draws_its_glyphs_scaled_and_placed_on_screen()
    {
        using var world = new UiWorld(800, 400);
        var canvas = UiWorld.Canvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        // The screen is twice the reference resolution in both directions, so the canvas scale is
        // 2.
        scaler.ReferenceResolution = new System.Numerics.Vector2(400, 200);
        // Anchored and pivoted at the top left, the label starts 10 units in from both edges,
        // which is (20, 20) on screen.
        var text = UiWorld.Rect(canvas, "Label", new(0, 1), new(0, 1), new(10, -10), new(100, 50), new(0, 1)).SceneObject.AddComponent<Text>();
        text.FontSize = Size;
        text.Value = "你好";
        text.Color = Color.ParseHex("#102030");

        var list = world.Layout();
        var command = Assert.Single(list.Commands);

        Assert.Equal(DrawCommandKind.Text, command.Kind);
        // Drawn at the whole pixel size nearest the scaled one, which the glyphs are rasterized at.
        Assert.Equal(MathF.Round(Size * 2), command.FontPixelSize);
        Assert.Equal(Text.DefaultFont, command.Font);
        Assert.Equal(text.Color, command.Color);
        // Each character is 10 units wide, so 20 pixels at scale 2: the second glyph starts at x
        // 40.
        Assert.Equal([new PlacedGlyph('你', new(20, 20), Text.DefaultFont), new PlacedGlyph('好', new(40, 20), Text.DefaultFont)], list.GlyphsOf(command).ToArray());
    }

    /// <summary>
    /// The scales come to 0.625, about 0.78 and 1.5, none of which turns font size 17 into a whole
    /// number of pixels.
    /// </summary>
    [Theory]
    [InlineData(800, 450)]
    [InlineData(1000, 562)]
    [InlineData(1920, 1080)]
    public void Scaled_text_keeps_even_letter_spacing_on_whole_pixels(int width, int height)
    {
        using var world = new UiWorld(width, height);
        var canvas = UiWorld.Canvas();
        canvas.SceneObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1280, 720);
        // The offset of 13.3 puts the start of the line between pixels, for example at 19.95 when
        // the scale is 1.5, so the start needs rounding as well as the spacing.
        var text = UiWorld.Rect(canvas, "Hint", new(0, 1), new(0, 1), new(13.3f, -10), new(900, 40), new(0, 1)).SceneObject.AddComponent<Text>();
        text.FontSize = 17;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.Value = "nnnnnnnn 更更更更更更";

        var list = world.Layout();
        var glyphs = list.GlyphsOf(Assert.Single(list.Commands)).ToArray();

        Assert.All(glyphs, g => Assert.Equal((MathF.Round(g.Position.X), MathF.Round(g.Position.Y)), (g.Position.X, g.Position.Y)));
        var latin = glyphs.Where(g => g.Codepoint == 'n').Select(g => g.Position.X).ToArray();
        var wide = glyphs.Where(g => g.Codepoint == '更').Select(g => g.Position.X).ToArray();
        // Exactly one distinct gap between neighbours, so rounding must not produce a mix such as
        // 6, 7, 6. Latin and Chinese are compared apart because their widths differ.
        Assert.Single(latin.Zip(latin.Skip(1), (a, b) => b - a).Distinct());
        Assert.Single(wide.Zip(wide.Skip(1), (a, b) => b - a).Distinct());
    }

    [Fact]
    public void A_font_that_cannot_be_read_is_reported_once_and_the_default_font_takes_its_place()
    {
        using var world = new UiWorld(400, 200);
        var canvas = UiWorld.Canvas();
        var text = UiWorld.Box(canvas, "Label", 0, 0, 200, 50).SceneObject.AddComponent<Text>();
        text.Font = new Font("broken.ttf", new byte[64]);
        text.Value = "Hi 你好";

        // Several frames, and the extra layout below, give the error the chance to repeat; the log
        // must still hold it once.
        world.Frames(3);

        Assert.Equal(Text.DefaultFont, Assert.Single(world.Layout().Commands).Font);
        var error = Assert.Single(world.Errors);
        Assert.Contains("broken.ttf", error.Message);
        // Read directly, the same bytes throw; it is the widget that turns the failure into a log
        // entry and a fallback.
        Assert.Throws<InvalidDataException>(() => FontMetrics.Read("broken.ttf", new byte[64]));
        // A real font cut off after 400 bytes must fail with the same exception type, not with an
        // index error from reading past the end.
        Assert.Throws<InvalidDataException>(() => FontMetrics.Read("cut.otf", Text.DefaultFont.Data[..400]));
    }
}
