/*
 * Checks how pointer and key events turn into clicks, hover, tints, scrolling and the polled Input
 * state. A test hands events in with Pointer or QueueKey and then runs Frames, which acts on them,
 * so the asserts come after a frame; Click needs no Frames call after it. Pointer positions count
 * from the top left corner of the 400 by 200 screen, while boxes are placed by their centre's
 * offset from the parent's centre. ButtonBox adds a button's name to the given list when it is
 * clicked, so the list shows which buttons fired and in what order.
 */
using System.Numerics;

namespace Velkor.Engine.Tests.UI;

public class PointerTests
{
    [Fact]
    public void A_click_reaches_exactly_the_topmost_button_under_the_pointer()
    {
        using var world = new UiWorld(400, 200);
        var canvas = UiWorld.Canvas();
        var clicks = new List<string>();
        UiWorld.ButtonBox(canvas, "Under", 0, 0, 200, 100, clicks);
        // Over covers x 200 to 300 of Under's 100 to 300, and the label fills Over completely.
        var over = UiWorld.ButtonBox(canvas, "Over", 50, 0, 100, 50, clicks);
        UiWorld.Box(over, "Label", 0, 0, 100, 50).SceneObject.AddComponent<Text>().Value = "OK";

        world.Click(250, 100); // on the label: the click goes up to its button
        // 120 is left of Over, so Under gets this click; the next one, at 10, 10, is outside both
        // and adds nothing.
        world.Click(120, 100);
        world.Click(10, 10);

        Assert.Equal(["Over", "Under"], clicks);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_clicks_once_in_order()
    {
        using var world = new UiWorld(400, 200);
        var canvas = UiWorld.Canvas();
        var clicks = new List<string>();
        UiWorld.ButtonBox(canvas, "Quick", 0, 0, 200, 100, clicks);

        // Four quick clicks that all land between two frames.
        for (var i = 0; i < 4; i++)
        {
            world.Pointer(PointerEventKind.Down, 200, 100);
            world.Pointer(PointerEventKind.Up, 200, 100);
        }
        // This one frame has to work through all eight events in order; looking at the final
        // pointer state alone would lose presses.
        world.Frames();

        Assert.Equal(["Quick", "Quick", "Quick", "Quick"], clicks);
    }

    [Fact]
    public void The_pointer_is_over_something_clickable_only_over_an_interactable_button()
    {
        using var world = new UiWorld(400, 200);
        var canvas = UiWorld.Canvas();
        var clicks = new List<string>();
        UiWorld.ButtonBox(canvas, "On", -100, 0, 100, 100, clicks);
        UiWorld.ButtonBox(canvas, "Off", 100, 0, 100, 100, clicks).Interactable = false;
        UiWorld.ImageBox(canvas, "Picture", 0, 60, 60, 40);

        var seen = new List<bool>();
        // The points meet On (x 50 to 150), Off (x 250 to 350), the picture and the bare canvas.
        // The picture is offset vertically by 60 and is 40 tall, so y 100 would miss it; its point
        // uses y 30.
        foreach (var x in new[] { 100f, 300f, 200f, 5f })
        {
            world.Pointer(PointerEventKind.Move, x, x == 200f ? 30 : 100);
            world.Frames();
            seen.Add(world.Backend.Host.IsPointerOverClickable);
        }

        Assert.Equal([true, false, false, false], seen);
    }

    [Fact]
    public void A_key_press_lasts_its_frame_and_is_taken_once()
    {
        using var world = new UiWorld(400, 200);
        world.Backend.QueueKey(Key.Escape);
        world.Frames();

        // GetKeyDown merely looks and leaves the press in place. TakeKeyDown returns true once and
        // uses the press up, after which GetKeyDown denies it too, within the same frame.
        Assert.True(Input.GetKeyDown(Key.Escape));
        Assert.False(Input.GetKeyDown(Key.Enter));
        Assert.True(Input.TakeKeyDown(Key.Escape));
        Assert.False(Input.TakeKeyDown(Key.Escape));
        Assert.False(Input.GetKeyDown(Key.Escape));
        // Enter is not taken, so here it is the next frame that ends the press.
        world.Backend.QueueKey(Key.Enter);
        world.Frames();
        Assert.True(Input.GetKeyDown(Key.Enter));
        world.Frames();
        Assert.False(Input.GetKeyDown(Key.Enter));
    }

    [Fact]
    public void A_click_needs_the_press_and_the_release_on_the_same_button()
    {
        using var world = new UiWorld(400, 200);
        var canvas = UiWorld.Canvas();
        var clicks = new List<string>();
        UiWorld.ButtonBox(canvas, "Left", -100, 0, 100, 100, clicks);
        UiWorld.ButtonBox(canvas, "Right", 100, 0, 100, 100, clicks);

        // Left covers x 50 to 150 and Right x 250 to 350. The first pair is released on the other
        // button and the second in the gap at 200, so neither makes a click.
        world.Pointer(PointerEventKind.Down, 100, 100);
        world.Pointer(PointerEventKind.Up, 300, 100);
        world.Pointer(PointerEventKind.Down, 100, 100);
        world.Pointer(PointerEventKind.Up, 200, 100);
        world.Frames();
        Assert.Empty(clicks);

        // Leaving and coming back before the release still clicks: the release is over the pressed button.
        world.Pointer(PointerEventKind.Down, 300, 100);
        world.Frames();
        world.Pointer(PointerEventKind.Move, 200, 100);
        world.Frames();
        // The release is 10 pixels off the press in both directions: the button has to be the
        // same, not the position.
        world.Pointer(PointerEventKind.Up, 310, 110);
        world.Frames();
        Assert.Equal(["Right"], clicks);
    }

    [Fact]
    public void Inactive_disabled_and_non_interactable_buttons_do_not_click()
    {
        using var world = new UiWorld(400, 200);
        var canvas = UiWorld.Canvas();
        var clicks = new List<string>();
        var under = UiWorld.ButtonBox(canvas, "Under", 0, 0, 200, 100, clicks);
        var over = UiWorld.ButtonBox(canvas, "Over", 0, 0, 100, 50, clicks);

        // Over covers the middle of Under, x 150 to 250. An inactive object takes its image with
        // it, so this click reaches Under and is the one entry expected in the list.
        over.SceneObject.SetActive(false);
        world.Click(200, 100);
        over.SceneObject.SetActive(true);
        over.Enabled = false;
        world.Click(200, 100); // its image still covers the button below and takes the click
        over.Enabled = true;
        // A button that is not interactable still takes the click: nothing passes through to
        // Under, which could still be clicked at this point.
        over.Interactable = false;
        world.Click(200, 100);
        under.Interactable = false;
        world.Click(20, 60);

        Assert.Equal(["Under"], clicks);
    }

    [Fact]
    public void A_button_tints_its_graphic_by_hover_press_and_interactable()
    {
        using var world = new UiWorld(400, 200);
        var canvas = UiWorld.Canvas();
        var button = UiWorld.ButtonBox(canvas, "Button", 0, 0, 100, 100, []);
        var image = button.SceneObject.GetComponent<Image>()!;
        // Different colours for the states let the tint alone tell which state the button is in.
        button.HighlightedColor = Color.ParseHex("#eeeeee");
        button.PressedColor = Color.ParseHex("#888888");
        button.DisabledColor = Color.ParseHex("#44444480");

        world.Pointer(PointerEventKind.Move, 200, 100);
        world.Frames();
        Assert.Equal(button.HighlightedColor, image.Tint);
        world.Pointer(PointerEventKind.Down, 200, 100);
        world.Frames();
        Assert.Equal(button.PressedColor, image.Tint);
        // The tint has to arrive in the draw command as well, not just in the image's property.
        Assert.Equal(button.PressedColor, world.Layout().Commands[0].Color);
        // Release and departure fall in the same frame. 0, 0 is outside the button, so the tint
        // must end at normal, not at highlighted.
        world.Pointer(PointerEventKind.Up, 200, 100);
        world.Pointer(PointerEventKind.Move, 0, 0);
        world.Frames();
        Assert.Equal(button.NormalColor, image.Tint);
        // No frame runs before the assert: the tint has to follow Interactable at once.
        button.Interactable = false;
        Assert.Equal(button.DisabledColor, image.Tint);
    }

    [Fact]
    public void A_drag_taken_by_a_scroll_view_cancels_the_click_of_the_button_pressed_in_it()
    {
        using var world = new UiWorld(400, 200);
        var canvas = UiWorld.Canvas();
        var view = UiWorld.ImageBox(canvas, "View", 0, 0, 200, 100);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        // Content of 400 in a viewport of 100 can scroll by 300, so the drag of 40 below is not
        // cut short at an end.
        var content = UiWorld.Rect(view, "Content", new(0, 1), new(1, 1), System.Numerics.Vector2.Zero, new(0, 400), new(0.5f, 1));
        scroll.Content = content;
        var clicks = new List<string>();
        // As tall as the content, the button is under the pointer at both ends of the drag. Press
        // and release on it would count as a click if the scroll view did not take the drag.
        var button = UiWorld.ButtonBox(content, "Item", 0, 0, 100, 400, clicks);

        world.Pointer(PointerEventKind.Down, 200, 100);
        world.Pointer(PointerEventKind.Move, 200, 60);
        world.Pointer(PointerEventKind.Up, 200, 60);
        world.Frames();

        Assert.Empty(clicks);
        // The pointer moved up by 40, from y 100 to 60, and the content followed by the same
        // distance; a positive anchored y means further up.
        Assert.Equal(new System.Numerics.Vector2(0, 40), content.AnchoredPosition);
        Assert.Equal(button.HighlightedColor, button.SceneObject.GetComponent<Image>()!.Tint); // hovered, no longer pressed
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_pointer_and_stops_at_the_ends()
    {
        using var world = new UiWorld(400, 200);
        var canvas = UiWorld.Canvas();
        var view = UiWorld.ImageBox(canvas, "View", 0, 0, 200, 100);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.ScrollSensitivity = 30;
        var content = UiWorld.Rect(view, "Content", new(0, 1), new(1, 1), System.Numerics.Vector2.Zero, new(0, 250), new(0.5f, 1));
        scroll.Content = content;

        // A negative wheel value scrolls towards the end of the content: 2 steps times the
        // sensitivity of 30 give 60.
        world.Pointer(PointerEventKind.Wheel, 200, 100, wheel: -2);
        world.Frames();
        Assert.Equal(new System.Numerics.Vector2(0, 60), content.AnchoredPosition);

        // Without a limit this would reach 60 + 300 = 360, but content of 250 in a viewport of 100
        // can move by no more than 150.
        world.Pointer(PointerEventKind.Wheel, 200, 100, wheel: -10);
        world.Frames();
        Assert.Equal(new System.Numerics.Vector2(0, 150), content.AnchoredPosition); // content bottom meets the viewport bottom

        // 150 - 600 would be far below zero, so the content has to stop at its top.
        world.Pointer(PointerEventKind.Wheel, 200, 100, wheel: 20);
        world.Frames();
        Assert.Equal(System.Numerics.Vector2.Zero, content.AnchoredPosition);

        // Scrolling down from the top would give 30 if the view took it, so the unchanged zero
        // does show that the event was ignored. A positive value would prove nothing here.
        world.Pointer(PointerEventKind.Wheel, 10, 10, wheel: -1); // not over the view
        world.Frames();
        Assert.Equal(System.Numerics.Vector2.Zero, content.AnchoredPosition);
    }

    [Fact]
    public void Input_shows_the_pointer_state_of_the_current_frame()
    {
        using var world = new UiWorld(400, 200);
        world.Pointer(PointerEventKind.Down, 30, 40);
        world.Frames();
        Assert.True(Input.GetMouseButtonDown(PointerButton.Left));
        Assert.True(Input.GetMouseButton(PointerButton.Left));
        Assert.Equal(new System.Numerics.Vector2(30, 40), Input.MousePosition);

        // A frame without events ends the "down" edge but not the held state, which lasts until
        // the release.
        world.Frames();
        Assert.False(Input.GetMouseButtonDown(PointerButton.Left));
        Assert.True(Input.GetMouseButton(PointerButton.Left));

        // Release and wheel arrive together, and the one frame has to report both.
        world.Pointer(PointerEventKind.Up, 35, 40);
        world.Pointer(PointerEventKind.Wheel, 35, 40, wheel: 1.5f);
        world.Frames();
        Assert.True(Input.GetMouseButtonUp(PointerButton.Left));
        Assert.False(Input.GetMouseButton(PointerButton.Left));
        Assert.Equal(1.5f, Input.MouseScrollDelta);
    }
}
