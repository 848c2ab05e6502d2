using Velkor.Engine;
using zarn;
using Vector3 = Velkor.Engine.Vector3;

namespace Velkor.Tests.update;

public sealed class BackgroundAdapterTests
{
    /// <summary>A 1280×720 background on a canvas of that reference resolution, centred.</summary>
    static (RectTransform Background, CanvasScaler Scaler) MakeScreen(CanvasScaleMode mode)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.ScaleMode = mode;
        var frame = new SceneObject("Frame");
        var frameRect = frame.AddComponent<RectTransform>();
        frameRect.SetParent(canvas.Transform);
        frameRect.StretchOverParent();
        var background = new SceneObject("Background");
        var rect = background.AddComponent<RectTransform>();
        rect.SetParent(frame.Transform);
        rect.SizeDelta = new Vector2(1280, 720);
        background.AddComponent<Image>();
        background.AddComponent<BackgroundAdapter>();
        return (rect, scaler);
    }

    [Theory]
    [InlineData(1280, 720, CanvasScaleMode.Fit, 1f)]
    [InlineData(1920, 1080, CanvasScaleMode.Fit, 1f)]
    [InlineData(2400, 1080, CanvasScaleMode.Fit, 1.25f)] // a wide phone: the canvas is 1600 units wide
    [InlineData(1440, 1080, CanvasScaleMode.Fit, 4f / 3)] // 4:3: the canvas is 960 units high
    [InlineData(1440, 1080, CanvasScaleMode.MatchWidth, 4f / 3)]
    [InlineData(2400, 1080, CanvasScaleMode.MatchHeight, 1.25f)]
    [InlineData(1000, 1000, CanvasScaleMode.Cover, 1f)] // a covering canvas is the reference rectangle already
    public void The_background_keeps_its_shape_and_covers_the_whole_screen(int width, int height, CanvasScaleMode mode, float scale)
    {
        using var engine = new EngineFixture();
        engine.Backend.ScreenWidth = width;
        engine.Backend.ScreenHeight = height;
        var (background, _) = MakeScreen(mode);

        engine.Frames(1);

        Assert.Equal(new Vector3(scale, scale, scale), background.LocalScale, new Vector3Tolerance(1e-4f));
        var drawn = background.ScreenRect;
        Assert.True(drawn.XMin <= 0.01f && drawn.YMin <= 0.01f && drawn.XMax >= width - 0.01f && drawn.YMax >= height - 0.01f,
            $"the background covers only {drawn} of a {width}×{height} screen");
        Assert.Equal(16f / 9, drawn.Width / drawn.Height, 3);
    }

    [Fact]
    public void A_resized_window_is_followed()
    {
        using var engine = new EngineFixture();
        var (background, _) = MakeScreen(CanvasScaleMode.Fit);
        engine.Frames(1);
        Assert.Equal(Vector3.One, background.LocalScale);

        engine.Backend.ScreenWidth = 2560;
        engine.Backend.ScreenHeight = 1080;
        engine.Frames(1);

        Assert.Equal(2560f / 1080 * 720 / 1280, background.LocalScale.x, 4);
    }

    [Fact]
    public void A_scaler_set_in_the_scene_is_used_instead_of_the_nearest_one()
    {
        using var engine = new EngineFixture();
        var rect = """{ "type": "Velkor.Engine.RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } }""";
        var template = TemplateObject.Parse("Screen", $$"""
            { "objects": [ { "name": "Canvas", "components": [ { "type": "Velkor.Engine.Canvas" },
                { "type": "Velkor.Engine.CanvasScaler", "fields": { "referenceResolution": [1280, 720] } } ],
              "children": [
                { "name": "Half", "components": [ {{rect}},
                  { "type": "Velkor.Engine.CanvasScaler", "id": "half", "fields": { "referenceResolution": [640, 360] } } ] },
                { "name": "Background", "components": [ {{rect}},
                  { "type": "zarn.BackgroundAdapter", "fields": { "_scaler": { "ref": "half" } } } ] } ] } ] }
            """, null);
        var screen = EngineObject.Instantiate(template);

        engine.Frames(1);

        Assert.Equal(new Vector3(2, 2, 2), screen.Transform.Find("Background")!.LocalScale);
    }

    [Fact]
    public void Without_a_canvas_scaler_above_it_the_background_is_left_as_it_is()
    {
        using var engine = new EngineFixture();
        var background = new SceneObject("Background");
        background.AddComponent<RectTransform>().LocalScale = new Vector3(2, 2, 2);
        background.AddComponent<BackgroundAdapter>();

        engine.Frames(2);

        Assert.Equal(new Vector3(2, 2, 2), background.Transform.LocalScale);
        Assert.Empty(engine.Errors);
    }

    /// <summary>A reference resolution with no extent on an axis gives no scale to keep: an infinite one would lose the picture.</summary>
    [Theory]
    [InlineData(0, 720)]
    [InlineData(1280, 0)]
    [InlineData(0, 0)]
    public void A_scaler_whose_reference_has_no_extent_leaves_the_background_as_it_is(float width, float height)
    {
        using var engine = new EngineFixture();
        var (background, scaler) = MakeScreen(CanvasScaleMode.Fit);
        engine.Frames(1);
        background.LocalScale = new Vector3(2, 2, 2);
        scaler.ReferenceResolution = new Vector2(width, height);

        engine.Frames(2);

        Assert.Equal(new Vector3(2, 2, 2), background.LocalScale);
    }

    sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}
