using System.Numerics;
using Velkor.Engine;
using zarn;
using Vector2 = System.Numerics.Vector2;

namespace Velkor.Tests.update;

public sealed class ScrollContentTests
{
    /// <summary>A 300×200 scroll view whose content, anchored at its top, has the given height.</summary>
    static (ScrollContent Scroller, RectTransform Content) MakeView(float contentHeight, float startY)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var view = new SceneObject("View");
        var viewRect = view.AddComponent<RectTransform>();
        viewRect.SetParent(canvas.Transform);
        viewRect.SizeDelta = new Vector2(300, 200);
        var scroll = view.AddComponent<ScrollRect>();
        var content = new SceneObject("Content").AddComponent<RectTransform>();
        content.SetParent(view.Transform);
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        content.SizeDelta = new Vector2(300, contentHeight);
        content.AnchoredPosition = new Vector2(12, startY);
        scroll.Content = content;
        var scroller = view.AddComponent<ScrollContent>();
        scroller.scroll = scroll;
        scroller.speed = 100;
        return (scroller, content);
    }

    [Theory]
    [InlineData(500, 0, 10)] // limit 300: moves up by speed × frame time
    [InlineData(500, 295, 305)] // the last step may pass the limit
    [InlineData(500, 300, 300)] // the end is in view
    [InlineData(100, 0, 0)] // content shorter than the view: the limit is -100 and 0 is above it
    [InlineData(100, 20, 20)]
    [InlineData(100, -150, -140)]
    public void Content_moves_up_only_while_its_end_is_below_the_view(float contentHeight, float startY, float expectedY)
    {
        using var engine = new EngineFixture();
        var (_, content) = MakeView(contentHeight, startY);

        engine.Frames(1, seconds: 0.1);

        Assert.Equal(new Vector2(12, expectedY), content.AnchoredPosition);
    }

    [Fact]
    public void Content_that_grows_later_scrolls_on_and_never_moves_back()
    {
        using var engine = new EngineFixture();
        var (_, content) = MakeView(250, 0);
        engine.Frames(10, seconds: 0.1);
        Assert.Equal(50, content.AnchoredPosition.Y, 3);

        content.SizeDelta = new Vector2(300, 230);
        engine.Frames(3, seconds: 0.1);
        Assert.Equal(50, content.AnchoredPosition.Y, 3);

        content.SizeDelta = new Vector2(300, 400);
        engine.Frames(3, seconds: 0.1);
        Assert.Equal(80, content.AnchoredPosition.Y, 3);
    }
}
