/*
 * Checks that drawing and hit testing agree on the order, visibility and clipping of widgets. Each
 * test builds canvases in a 400 by 200 world, compares the colours of the commands from Layout,
 * which run from back to front, and asks the backend's host which widget lies at a point. Boxes
 * are placed by the offset of their centre from their parent's centre, so a 200 by 100 box at 0, 0
 * covers x 100 to 300 and y 50 to 150. Colours tell the commands apart, so the widgets of one test
 * need different ones.
 */
using System.Numerics;

namespace Velkor.Engine.Tests.UI;

public class HitTestingTests
{
    static readonly Color Red = Color.ParseHex("#ff0000");
    static readonly Color Blue = Color.ParseHex("#0000ff");

    [Fact]
    public void Later_siblings_and_children_are_drawn_over_earlier_ones_and_are_hit_first()
    {
        using var world = new UiWorld(400, 200);
        var canvas = UiWorld.Canvas();
        var back = UiWorld.ImageBox(canvas, "Back", 0, 0, 200, 100, Red);
        var front = UiWorld.ImageBox(canvas, "Front", 50, 0, 200, 100, Blue);
        var badge = UiWorld.ImageBox(back, "Badge", 0, 0, 20, 20, Color.White);

        var commands = world.Layout().Commands;

        // Badge comes between the two: a child is drawn after its parent but before the parent's
        // next sibling, so Front covers Back's child as well.
        Assert.Equal([Red, Color.White, Blue], commands.Select(c => c.Color));
        Assert.Equal(new Rect(100, 50, 200, 100), commands[0].Bounds);
        // Front covers x 150 to 350. At 210 it lies over Back and wins as the later sibling, at
        // 120 Back is alone, and 10, 10 is outside both.
        Assert.Same(front, world.Backend.Host.HitTest(new System.Numerics.Vector2(210, 100)));
        Assert.Same(back, world.Backend.Host.HitTest(new System.Numerics.Vector2(120, 100)));
        Assert.Null(world.Backend.Host.HitTest(new System.Numerics.Vector2(10, 10)));

        // Now Front is drawn before Back and its subtree, so Badge, at x 190 to 210, is on top in
        // the centre. No Layout call comes between, so the hit test has to follow the new order by
        // itself.
        front.Transform.SetAsFirstSibling();
        Assert.Same(badge, world.Backend.Host.HitTest(new System.Numerics.Vector2(200, 100)));
    }

    [Fact]
    public void A_widget_on_an_inactive_object_or_disabled_is_neither_drawn_nor_hit()
    {
        using var world = new UiWorld(400, 200);
        var canvas = UiWorld.Canvas();
        var back = UiWorld.ImageBox(canvas, "Back", 0, 0, 200, 100, Red);
        var panel = UiWorld.Box(canvas, "Panel", 0, 0, 200, 100);
        var front = UiWorld.ImageBox(panel, "Front", 0, 0, 200, 100, Blue);
        // Front lies exactly over Back, so a hit on Back at this point means that Front was passed
        // over.
        var centre = new System.Numerics.Vector2(200, 100);

        // The parent is switched off, not Front itself: being inactive has to apply down the tree.
        panel.SceneObject.SetActive(false);
        Assert.Equal([Red], world.Layout().Commands.Select(c => c.Color));
        Assert.Same(back, world.Backend.Host.HitTest(centre));

        panel.SceneObject.SetActive(true);
        front.Enabled = false;
        Assert.Equal([Red], world.Layout().Commands.Select(c => c.Color));
        Assert.Same(back, world.Backend.Host.HitTest(centre));

        front.Enabled = true;
        // RaycastTarget concerns hits alone: the blue image is still drawn, while the point goes
        // through it to Back.
        front.RaycastTarget = false;
        Assert.Equal([Red, Blue], world.Layout().Commands.Select(c => c.Color));
        Assert.Same(back, world.Backend.Host.HitTest(centre));

        canvas.SceneObject.SetActive(false);
        Assert.Empty(world.Layout().Commands);
        Assert.Null(world.Backend.Host.HitTest(centre));
    }

    [Fact]
    public void Canvases_are_drawn_by_sorting_order_then_in_hierarchy_order()
    {
        using var world = new UiWorld(400, 200);
        var first = UiWorld.Canvas("First");
        var second = UiWorld.Canvas("Second");
        var third = UiWorld.Canvas("Third");
        var a = UiWorld.ImageBox(first, "A", 0, 0, 100, 100, Red);
        var b = UiWorld.ImageBox(second, "B", 0, 0, 100, 100, Blue);
        var c = UiWorld.ImageBox(third, "C", 0, 0, 100, 100, Color.White);
        // The order outranks the hierarchy: 5 puts First after Second and Third, which tie and so
        // keep their hierarchy order.
        first.SortingOrder = 5;

        Assert.Equal([Blue, Color.White, Red], world.Layout().Commands.Select(d => d.Color));
        Assert.Same(a, world.Backend.Host.HitTest(new System.Numerics.Vector2(200, 100)));

        // With equal orders the hierarchy decides again: Third, First, Second, which leaves
        // Second's box on top.
        first.SortingOrder = 0;
        third.Transform.SetAsFirstSibling();
        Assert.Equal([Color.White, Red, Blue], world.Layout().Commands.Select(d => d.Color));
        Assert.Same(b, world.Backend.Host.HitTest(new System.Numerics.Vector2(200, 100)));
        Assert.NotNull(c);
    }

    [Fact]
    public void A_scroll_view_clips_its_content_to_the_viewport_for_drawing_and_hits()
    {
        using var world = new UiWorld(400, 200);
        var canvas = UiWorld.Canvas();
        var view = UiWorld.ImageBox(canvas, "View", 0, 0, 100, 100, Color.Black);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        // Anchored to the top edge and stretched over the width, the content is 300 tall behind a
        // viewport of 100.
        var content = UiWorld.Rect(view, "Content", new(0, 1), new(1, 1), System.Numerics.Vector2.Zero, new(0, 300), new(0.5f, 1));
        scroll.Content = content;
        // Counted down the screen from the viewport's top at y 50, Inside spans 50 to 130, Across
        // 130 to 210 and Below 250 to 330, while the viewport ends at 150. That gives one widget
        // wholly visible, one cut and one outside.
        var inside = UiWorld.Rect(content, "Inside", new(0, 1), new(1, 1), System.Numerics.Vector2.Zero, new(0, 80), new(0.5f, 1)).SceneObject.AddComponent<Image>();
        var across = UiWorld.Rect(content, "Across", new(0, 1), new(1, 1), new(0, -80), new(0, 80), new(0.5f, 1)).SceneObject.AddComponent<Image>();
        var below = UiWorld.Rect(content, "Below", new(0, 1), new(1, 1), new(0, -200), new(0, 80), new(0.5f, 1)).SceneObject.AddComponent<Image>();
        inside.Color = Red;
        across.Color = Blue;
        below.Color = Color.White;

        var commands = world.Layout().Commands;

        // The viewport's own image is not clipped by itself; what is inside it is, and what is wholly outside is left out.
        var viewport = new Rect(150, 50, 100, 100);
        Assert.Equal([Color.Black, Red, Blue], commands.Select(c => c.Color));
        Assert.All(commands.Skip(1), c => Assert.Equal(viewport, c.Clip));
        // y 140 is in the visible part of Across. y 170 is still inside its rectangle but below
        // the viewport, so the clip has to stop the hit.
        Assert.Same(across, world.Backend.Host.HitTest(new System.Numerics.Vector2(200, 140)));
        Assert.Null(world.Backend.Host.HitTest(new System.Numerics.Vector2(200, 170)));
    }
}
