/*
 * Checks widgets described in scene documents, and the slider. WorldWith puts a method name into a
 * JSON scene and serves it from memory; the tests load it, click its button and look at what the
 * named method counted. The colour tests skip scene loading and instantiate a parsed template
 * directly. The slider test builds its widgets in code and compares the fill's screen rectangle
 * with values worked out by hand.
 */
using System.Numerics;

namespace Velkor.Engine.Tests.UI;

public class WidgetDocumentTests
{
    /// <summary>
    /// The document refers to this class by its reflection name, in which a plus sign joins a
    /// nested type to its outer one; renaming or moving it breaks the scene text.
    /// </summary>
    public sealed class Screen : Behaviour
    {
        public int starts;

        /// <summary>
        /// Called through its name in the document, so no compiler error warns when the two stop
        /// matching.
        /// </summary>
        public void StartUpdate() => starts++;
    }

    /// <summary>
    /// The click event points at the Screen component through its id, and METHOD is replaced before
    /// the scene is served. The button gives only a size and relies on the default anchors to sit
    /// at the centre, where the tests click.
    /// </summary>
    const string Scene = """
        { "objects": [ { "name": "Canvas", "components": [
            { "type": "Velkor.Engine.RectTransform" },
            { "type": "Velkor.Engine.Canvas" },
            { "type": "Velkor.Engine.Tests.UI.WidgetDocumentTests+Screen", "id": "screen" } ],
          "children": [ { "name": "Start", "components": [
            { "type": "Velkor.Engine.RectTransform", "fields": { "sizeDelta": [ 200, 100 ] } },
            { "type": "Velkor.Engine.Image", "fields": { "color": "#336699cc" } },
            { "type": "Velkor.Engine.Button", "fields": { "onClick": { "calls": [ { "target": { "ref": "screen" }, "method": "METHOD" } ] } } } ] } ] } ] }
        """;

    static UiWorld WorldWith(string method)
    {
        var source = new MemorySceneSource();
        // Replace is case-sensitive, so the lower-case "method" key of the JSON stays as it is.
        source.Add("Ui", Scene.Replace("METHOD", method));
        return new UiWorld(400, 200, new RuntimeOptions { BuiltInScenes = ["Ui"], BuiltInSceneSource = source });
    }

    [Fact]
    public void A_button_in_a_document_calls_the_method_its_click_event_names()
    {
        using var world = WorldWith("StartUpdate");
        SceneManager.LoadScene("Ui");
        world.Frames();

        world.Click(200, 100);
        world.Click(200, 100);

        var screen = SceneObject.Find("Canvas")!.GetComponent<Screen>()!;
        Assert.Equal(2, screen.starts);
        Assert.Equal(Color.FromBytes(0x33, 0x66, 0x99, 0xcc), SceneObject.Find("Start")!.GetComponent<Image>()!.Color);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_copy_of_a_button_calls_the_copy_of_its_target_and_keeps_no_code_listeners()
    {
        using var world = WorldWith("StartUpdate");
        SceneManager.LoadScene("Ui");
        world.Frames();
        var original = SceneObject.Find("Canvas")!;
        var codeCalls = 0;
        // Added in code, so it exists on the original's event only and is not part of the
        // document's calls.
        original.Transform.Find("Start")!.SceneObject.GetComponent<Button>()!.OnClick.AddListener(() => codeCalls++);

        var copy = EngineObject.Instantiate(original);
        // Copy and original lie on the same spot; hiding the original lets the click reach the
        // copy.
        original.SetActive(false);
        world.Click(200, 100);

        Assert.Equal(0, original.GetComponent<Screen>()!.starts);
        // The reference inside the copied hierarchy has to lead to the copied Screen. If it still
        // led to the original, the counts would be the other way round.
        Assert.Equal(1, copy.GetComponent<Screen>()!.starts);
        Assert.Equal(0, codeCalls);
    }

    [Fact]
    public void A_click_event_naming_a_missing_method_is_reported_and_the_other_listeners_still_run()
    {
        using var world = WorldWith("NoSuchMethod");
        SceneManager.LoadScene("Ui");
        world.Frames();
        var codeCalls = 0;
        // Registered beside the broken document call, to show that the failure of one listener
        // does not stop the other.
        SceneObject.Find("Start")!.GetComponent<Button>()!.OnClick.AddListener(() => codeCalls++);

        world.Click(200, 100);

        Assert.Equal(1, codeCalls);
        Assert.Contains("NoSuchMethod", Assert.Single(world.Errors).Message);
    }

    /// <summary>
    /// 0x80 is 128 and 0x40 is 64, each divided by 255. Hex digits may be in either case, and alpha
    /// is 1 when it is left out of a text or an array.
    /// </summary>
    [Theory]
    [InlineData("\"#ff8000\"", 1, 128 / 255f, 0, 1)]
    [InlineData("\"#FF800040\"", 1, 128 / 255f, 0, 64 / 255f)]
    [InlineData("[0.5, 0.25, 1]", 0.5, 0.25, 1, 1)]
    [InlineData("[0, 0, 0, 0.5]", 0, 0, 0, 0.5)]
    public void Documents_write_colours_as_hex_texts_or_arrays(string json, float r, float g, float b, float a)
    {
        using var world = new UiWorld();
        // With two dollar signs only doubled braces insert a value, so the single braces of the
        // JSON stay literal.
        var scene = $$"""{ "objects": [ { "name": "I", "components": [ { "type": "Velkor.Engine.Image", "fields": { "color": {{json}} } } ] } ] }""";
        var image = SceneDocumentBuild(scene).GetComponent<Image>()!;
        Assert.Equal(new Color(r, g, b, a), image.Color);
    }

    /// <summary>
    /// In order: a wrong number of digits, a colour name, components above 1, too few components,
    /// and a bare number.
    /// </summary>
    [Theory]
    [InlineData("\"#ff80\"")]
    [InlineData("\"red\"")]
    [InlineData("[1, 2, 3]")]
    [InlineData("[1, 1]")]
    [InlineData("7")]
    public void A_bad_colour_in_a_document_is_a_clear_error(string json)
    {
        using var world = new UiWorld();
        var scene = $$"""{ "objects": [ { "name": "I", "components": [ { "type": "Velkor.Engine.Image", "fields": { "color": {{json}} } } ] } ] }""";
        var error = Assert.Throws<DocumentException>(() => SceneDocumentBuild(scene));
        // The message must name both the field and the expected type, so that the author of a
        // document can find the place.
        Assert.Contains("field 'color'", error.Message);
        Assert.Contains("not a valid Color", error.Message);
    }

    /// <summary>
    /// The exception may come from parsing or from instantiating; the tests cover both steps as
    /// one.
    /// </summary>
    static SceneObject SceneDocumentBuild(string json) =>
        EngineObject.Instantiate(TemplateObject.Parse("test", json));

    [Fact]
    public void A_slider_shows_its_value_as_a_fill_in_each_direction_and_only_takes_the_pointer_when_interactable()
    {
        using var world = new UiWorld(400, 200);
        var canvas = UiWorld.Canvas();
        var bar = UiWorld.ImageBox(canvas, "Bar", 0, 0, 200, 20);
        // Anchored to the bar's corners with no size of its own, the fill would cover the whole
        // bar: x 100 to 300, y 90 to 110. The slider then narrows it.
        var fill = UiWorld.Rect(bar, "Fill", System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);
        var slider = bar.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        var changes = new List<float>();
        slider.ValueChanged += changes.Add;

        // A quarter of 200 is 50 wide, and a quarter of 20 is 5 high for the vertical directions.
        // The rectangles are right at once, without a frame.
        slider.Value = 0.25f;
        Assert.Equal(new Rect(100, 90, 50, 20), fill.ScreenRect);
        slider.Direction = SliderDirection.RightToLeft;
        Assert.Equal(new Rect(250, 90, 50, 20), fill.ScreenRect);
        slider.Direction = SliderDirection.BottomToTop;
        Assert.Equal(new Rect(100, 105, 200, 5), fill.ScreenRect);
        slider.Direction = SliderDirection.TopToBottom;
        Assert.Equal(new Rect(100, 90, 200, 5), fill.ScreenRect);
        // Values are held between 0 and 1, and NaN becomes 0.
        slider.Value = 7;
        Assert.Equal(1, slider.Value);
        slider.Value = float.NaN;
        Assert.Equal(0, slider.Value);

        slider.Direction = SliderDirection.LeftToRight;
        slider.Interactable = false;
        world.Click(250, 100);
        Assert.Equal(0, slider.Value);
        slider.Interactable = true;
        // The click is 150 of 200 units along the bar, which gives 0.75. The same click above left
        // the value at 0 because the slider was not interactable.
        world.Click(250, 100);
        Assert.Equal(0.75f, slider.Value);
        // The event carries the value after limiting, 1 rather than 7. Changes of direction and
        // the ignored click raise nothing.
        Assert.Equal([0.25f, 1, 0, 0.75f], changes);
    }
}
