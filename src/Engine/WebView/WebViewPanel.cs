using System.Numerics;

namespace Velkor.Engine;

/// <summary>
/// What a <see cref="WebView"/> shows: a canvas of its own over the game (one canvas unit a screen pixel, as the
/// insets are), holding a frame with a title bar, a close button and the page's text in a scroll view. The frame
/// takes the pointer, so clicks on the page never reach the game below.
/// </summary>
internal sealed class WebViewPanel
{
    /// <summary>Above the game's interfaces, below message boxes, which must stay answerable.</summary>
    const int SortingOrder = 500;
    const float BarHeight = 52;
    const float Margin = 20;

    static readonly Color PageColor = new(0.97f, 0.97f, 0.95f);
    static readonly Color InkColor = new(0.12f, 0.12f, 0.14f);
    static readonly Color BarColor = new(0.13f, 0.17f, 0.24f);

    readonly SceneObject _root;
    readonly RectTransform _frame;
    readonly Text _title;
    readonly Text _page;
    readonly Text _spinner;
    (string Text, float Width)? _fitted;

    public WebViewPanel(WebView owner)
    {
        _root = new SceneObject($"WebView {owner.Name}", owner.SceneObject.Scene ?? Runtime.Current.Scenes.ActiveScene);
        _root.AddComponent<RectTransform>();
        _root.AddComponent<Canvas>().SortingOrder = SortingOrder;

        _frame = Child(_root, "Frame");
        _frame.SceneObject.AddComponent<Image>().Color = PageColor;

        var bar = Child(_frame.SceneObject, "Bar");
        bar.AnchorMin = new Vector2(0, 1);
        bar.Pivot = new Vector2(0.5f, 1);
        bar.SizeDelta = new Vector2(0, BarHeight);
        bar.SceneObject.AddComponent<Image>().Color = BarColor;

        _title = Label(Child(bar.SceneObject, "Title"), 22, Color.White, TextAnchor.MiddleLeft);
        Inset((RectTransform)_title.Transform, 0, 16, 0, BarHeight + 16);

        var close = Child(bar.SceneObject, "Close");
        close.AnchorMin = close.AnchorMax = close.Pivot = new Vector2(1, 0.5f);
        close.AnchoredPosition = new Vector2(-8, 0);
        close.SizeDelta = new Vector2(BarHeight - 8, BarHeight - 8);
        close.SceneObject.AddComponent<Image>().Color = new Color(0.72f, 0.29f, 0.26f);
        close.SceneObject.AddComponent<Button>().OnClick.AddListener(owner.Close);
        Label(Child(close.SceneObject, "Text"), 30, Color.White, TextAnchor.MiddleCenter).Value = "×";

        var body = Child(_frame.SceneObject, "Body");
        Inset(body, BarHeight + Margin / 2, Margin, Margin / 2, Margin);
        // Clear, yet it takes the pointer, so dragging and the wheel scroll the page.
        body.SceneObject.AddComponent<Image>().Color = Color.Clear;
        var scroll = body.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;

        var content = Child(body.SceneObject, "Content");
        content.AnchorMin = new Vector2(0, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        scroll.Content = content;
        _page = Label(content, 20, InkColor, TextAnchor.UpperLeft);
        _page.VerticalOverflow = VerticalWrapMode.Overflow;

        _spinner = Label(Child(body.SceneObject, "Spinner"), 22, new Color(0.4f, 0.4f, 0.45f), TextAnchor.MiddleCenter);
        Place(owner);
    }

    public bool IsAlive => EngineObject.IsAlive(_root);

    public void SetVisible(bool visible) => _root.SetActive(visible);

    public void Destroy() => EngineObject.Destroy(_root);

    /// <summary>The frame at the owner's insets from the screen's edges, or over the whole screen in immersive mode.</summary>
    public void Place(WebView owner)
    {
        var insets = owner.ImmersiveMode ? default : owner.Insets;
        Inset(_frame, Math.Max(0, insets.Top), Math.Max(0, insets.Left), Math.Max(0, insets.Bottom), Math.Max(0, insets.Right));
    }

    /// <summary>Shows the owner's state: the title (or the address), the text or the error, the spinner while loading.</summary>
    public void Refresh(WebView owner)
    {
        _title.Value = owner.Title ?? owner.Url ?? "";
        _page.Value = owner.Error ?? owner.Text;
        ((RectTransform)_page.Transform).AnchoredPosition = Vector2.Zero;
        _spinner.SceneObject.SetActive(owner.IsLoading && owner.ShowSpinnerWhileLoading);
        Animate(owner);
    }

    /// <summary>The spinner's dots, one more every quarter second.</summary>
    public void Animate(WebView owner)
    {
        if (owner.IsLoading && owner.ShowSpinnerWhileLoading)
        {
            _spinner.Value = "Loading" + new string('.', (int)(Time.RealTime * 4) % 4);
        }
    }

    /// <summary>The scrolled content as tall as its text at the width it has now.</summary>
    public void FitContent()
    {
        if (!_root.ActiveSelf)
        {
            return;
        }
        var content = (RectTransform)_page.Transform;
        var key = (_page.Value, content.Size.X);
        if (_fitted != key)
        {
            _fitted = key;
            content.SizeDelta = new Vector2(0, _page.PreferredHeight);
        }
    }

    static RectTransform Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(name, null);
        var rect = obj.AddComponent<RectTransform>();
        rect.StretchOverParent();
        rect.SetParent(parent.Transform);
        return rect;
    }

    static Text Label(RectTransform rect, float size, Color color, TextAnchor alignment)
    {
        var text = rect.SceneObject.AddComponent<Text>();
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>Stretches a rectangle over its parent, the given distances in from each edge (canvas units, y up).</summary>
    static void Inset(RectTransform rect, float top, float left, float bottom, float right)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(-(left + right), -(top + bottom));
        rect.AnchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
    }
}
