/*
 * Checks how anchors, pivots, scales and the canvas scaler turn into rectangles. Each test builds
 * a small UiWorld, reads the computed rectangles and compares them with numbers worked out by
 * hand. World rectangles have y running up from the bottom of the screen, screen rectangles have y
 * running down from the top. The rectangles are read directly, without a call to Layout first.
 */
using System.Numerics;

namespace Velkor.Engine.Tests.UI;

public class LayoutTests
{
    // A 400×200 screen, a canvas without a scaler (one unit a pixel), and one child rectangle of the canvas.
    [Theory]
    //          anchorMin   anchorMax   pivot       position   sizeDelta     world rect (y up)       screen y (y down)
    [InlineData(0.5, 0.5, 0.5, 0.5, 0.5, 0.5, 0, 0, 100, 50, 150, 75, 100, 50, 75)]
    [InlineData(0, 0, 0, 0, 0, 0, 10, 20, 30, 40, 10, 20, 30, 40, 140)]
    [InlineData(0, 0, 1, 1, 0.5, 0.5, 0, 0, -20, -10, 10, 5, 380, 190, 5)]
    [InlineData(1, 1, 1, 1, 1, 1, -5, -5, 50, 20, 345, 175, 50, 20, 5)]
    [InlineData(0, 0, 1, 0, 0.5, 0, 0, 10, -100, 30, 50, 10, 300, 30, 160)]
    [InlineData(0.25, 0.5, 0.75, 0.5, 0, 0.5, 0, 0, 0, 40, 100, 80, 200, 40, 80)]
    [InlineData(0.5, 0.5, 0.5, 0.5, 0, 1, 15, -15, 60, 60, 215, 25, 60, 60, 115)]
    public void A_rectangle_is_placed_by_its_anchors_pivot_position_and_size_delta(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float x, float y, float dx, float dy,
        float worldX, float worldY, float width, float height, float screenY)
    {
        using var world = new UiWorld(400, 200);
        var canvas = UiWorld.Canvas();
        // The size is the anchor span plus sizeDelta, and the pivot point sits at the position
        // measured from the anchors. In the last row the anchor is the centre (200, 100), so the
        // pivot is at (215, 85); pivot (0, 1) is the top left corner, which puts the bottom at 85
        // - 60 = 25.
        var rect = UiWorld.Rect(canvas, "Child", new(minX, minY), new(maxX, maxY), new(x, y), new(dx, dy), new(pivotX, pivotY));

        Assert.Equal(new Rect(worldX, worldY, width, height), rect.WorldRect);
        // Flipping y gives screen height - worldY - height: in the first row 200 - 75 - 50 = 75.
        Assert.Equal(new Rect(worldX, screenY, width, height), rect.ScreenRect);
        Assert.Equal(new System.Numerics.Vector2(width, height), rect.Size);
        // The local rectangle is measured from the pivot, so a centred 100×50 box starts at (-50,
        // -25).
        Assert.Equal(new Rect(-pivotX * width, -pivotY * height, width, height), rect.Rect);
    }

    [Fact]
    public void Local_scale_scales_a_rectangle_and_its_children_around_its_pivot()
    {
        using var world = new UiWorld(400, 200);
        var canvas = UiWorld.Canvas();
        var panel = UiWorld.Box(canvas, "Panel", 0, 0, 200, 100);
        // The pivot is the panel's centre, so doubling 200×100 grows it evenly on all sides to
        // fill the 400×200 screen.
        panel.LocalScale = new Vector3(2, 2, 1);
        var cover = UiWorld.Rect(panel, "Cover", System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);
        var box = UiWorld.Box(panel, "Box", 25, 0, 50, 50);

        Assert.Equal(new Rect(0, 0, 400, 200), panel.WorldRect);
        Assert.Equal(new Rect(0, 0, 400, 200), cover.WorldRect);
        // Size stays in the rectangle's own units; only the world rectangle shows the scale.
        Assert.Equal(new System.Numerics.Vector2(200, 100), cover.Size);
        // The offset is scaled as well as the size: the centre lies at x 200 + 25 × 2 = 250, and a
        // width of 100 puts the left edge at 200.
        Assert.Equal(new Rect(200, 50, 100, 100), box.WorldRect);
    }

    [Theory]
    [InlineData(CanvasScaleMode.MatchWidth, 1280, 720, 1, 1280, 720)]
    [InlineData(CanvasScaleMode.MatchWidth, 2560, 1440, 2, 1280, 720)]
    [InlineData(CanvasScaleMode.MatchWidth, 1280, 1024, 1, 1280, 1024)]
    [InlineData(CanvasScaleMode.MatchHeight, 1920, 720, 1, 1920, 720)]
    [InlineData(CanvasScaleMode.MatchHeight, 1280, 360, 0.5, 2560, 720)]
    [InlineData(CanvasScaleMode.Cover, 1600, 720, 1.25, 1280, 576)]
    [InlineData(CanvasScaleMode.Cover, 1280, 900, 1.25, 1024, 720)]
    [InlineData(CanvasScaleMode.Fit, 1600, 720, 1, 1600, 720)]
    [InlineData(CanvasScaleMode.Fit, 640, 720, 0.5, 1280, 1440)]
    public void The_scaler_turns_the_screen_into_a_canvas_scale_by_its_rule(
        CanvasScaleMode mode, int screenWidth, int screenHeight, float scale, float canvasWidth, float canvasHeight)
    {
        using var world = new UiWorld(screenWidth, screenHeight);
        var canvas = UiWorld.Canvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        // The rules compare screen width / 1280 with screen height / 720. MatchWidth takes the
        // first, MatchHeight the second, Cover the larger and Fit the smaller. For 1600×720 the
        // ratios are 1.25 and 1, so Cover gives 1.25 and Fit gives 1.
        scaler.ReferenceResolution = new System.Numerics.Vector2(1280, 720);
        scaler.ScaleMode = mode;
        var corner = UiWorld.Rect(canvas, "Corner", new(0, 1), new(0, 1), System.Numerics.Vector2.Zero, new(100, 100), new(0, 1));
        var cover = UiWorld.Rect(canvas, "Cover", System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);

        Assert.Equal(scale, canvas.ScaleFactor);
        // The canvas size is the screen size divided by the scale: 1600×720 at 1.25 is 1280×576.
        Assert.Equal(new System.Numerics.Vector2(canvasWidth, canvasHeight), ((RectTransform)canvas.Transform).Size);
        // Stretched over the canvas, this child fills the screen at any scale, whereas the fixed
        // 100-unit corner box below grows and shrinks with it.
        Assert.Equal(new Rect(0, 0, screenWidth, screenHeight), cover.ScreenRect);
        Assert.Equal(new Rect(0, 0, 100 * scale, 100 * scale), corner.ScreenRect);
    }

    [Fact]
    public void The_canvas_follows_the_screen_when_the_window_is_resized()
    {
        using var world = new UiWorld(1280, 720);
        var canvas = UiWorld.Canvas();
        var right = UiWorld.Rect(canvas, "Right", new(1, 0.5f), new(1, 0.5f), System.Numerics.Vector2.Zero, new(100, 100), new(1, 0.5f));

        // The size changes after the canvas and its child exist, so a rectangle cached from
        // 1280×720 would still give (1180, 310).
        world.Backend.ScreenWidth = 1600;
        world.Backend.ScreenHeight = 900;

        // Held to the middle of the right edge: x is 1600 - 100 and y is (900 - 100) / 2. With no
        // scaler the box stays 100 pixels wide.
        Assert.Equal(new Rect(1500, 400, 100, 100), right.ScreenRect);
    }

    [Fact]
    public void A_rect_transform_added_later_takes_over_the_place_and_children_of_the_plain_transform()
    {
        using var world = new UiWorld();
        var canvas = UiWorld.Canvas();
        var obj = new SceneObject("Panel");
        obj.Transform.SetParent(canvas.Transform);
        var child = new SceneObject("Child");
        child.Transform.SetParent(obj.Transform);
        // A scale other than the default shows below that the value is carried over to the new
        // transform.
        obj.Transform.LocalScale = new Vector3(3, 3, 1);

        // The object already has a plain Transform with a parent and a child, so adding this
        // component has to replace it and relink both sides.
        var rect = obj.AddComponent<RectTransform>();

        Assert.Same(rect, obj.Transform);
        Assert.Same(canvas.Transform, rect.Parent);
        // The child was attached to the old transform, and its Parent must now lead to the new
        // one.
        Assert.Same(rect, child.Transform.Parent);
        Assert.Equal(new Vector3(3, 3, 1), rect.LocalScale);
        // The canvas's child list must also point to the new transform, in the slot the old one
        // held.
        Assert.Same(canvas.Transform.GetChild(0), rect);
    }
}
