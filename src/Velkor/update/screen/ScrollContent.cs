using System.Numerics;
using Velkor.Engine;

namespace zarn;

/// <summary>
/// Scrolls the content of a scroll view slowly upward until its end is in view, for long texts on a screen. The
/// content never moves back; when it grows taller later, scrolling goes on.
/// </summary>
public sealed class ScrollContent : Behaviour
{
    public ScrollRect? scroll;

    /// <summary>Upward speed in user-interface units per second.</summary>
    public float speed;

    protected override void LateUpdate()
    {
        if (!IsAlive(scroll) || scroll!.Content is not { } content || !IsAlive(content))
        {
            return;
        }
        var viewport = IsAlive(scroll.Viewport) ? scroll.Viewport : scroll.Transform as RectTransform;
        if (viewport is null)
        {
            return;
        }
        var limit = content.Rect.Height - viewport.Rect.Height;
        var position = content.AnchoredPosition;
        if (position.Y < limit)
        {
            content.AnchoredPosition = new System.Numerics.Vector2(position.X, position.Y + speed * Time.DeltaTime);
        }
    }
}
