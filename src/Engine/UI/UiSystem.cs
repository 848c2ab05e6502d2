namespace Velkor.Engine;

/// <summary>
/// The runtime's user interface: the live canvases, the layout pass that turns them into a <see cref="DrawList"/>
/// (every frame, with or without a window), raycasts against what was laid out, and the pointer's events.
/// </summary>
internal sealed class UiSystem
{
    readonly Runtime _runtime;
    readonly List<Canvas> _canvases = [];
    readonly HashSet<Transform> _clipping = new(ReferenceEqualityComparer.Instance);
    readonly PointerDispatcher _pointer;

    // Kept between frames, so laying out an unchanged screen allocates nothing.
    readonly List<(Canvas Canvas, List<int> Path)> _roots = [];
    readonly List<List<int>> _paths = [];
    readonly List<Canvas> _drawingOrder = [];

    public UiSystem(Runtime runtime)
    {
        Color.RegisterDocumentReader();
        _runtime = runtime;
        _pointer = new PointerDispatcher(this, runtime.Pointer);
    }

    /// <summary>The last layout: what the backend paints this frame.</summary>
    public DrawList DrawList { get; } = new();

    public void Add(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    public void Remove(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>
    /// Hands the pointer events the backend queued this frame to the widgets under the pointer, and makes the key
    /// presses queued since the last frame this frame's.
    /// </summary>
    public void DispatchPointerEvents()
    {
        _runtime.Keys.BeginFrame();
        _pointer.Run();
    }

    /// <summary>Whether the pointer rests over something that answers a click, so a window can show a hand.</summary>
    public bool PointerOverClickable => _pointer.OverClickable;

    /// <summary>Lays out every canvas and fills <see cref="DrawList"/> with what they show.</summary>
    public DrawList Build()
    {
        DrawList.Clear();
        _clipping.Clear();
        if (_canvases.Count == 0)
        {
            return DrawList;
        }
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        foreach (var canvas in RootCanvasesInDrawingOrder())
        {
            var rect = (RectTransform)canvas.Transform;
            var size = canvas.Size;
            Visit(rect, rect.RootMapping(size), rect.LocalRect(size), screen, canvas, canvas.ScaleFactor);
        }
        return DrawList;
    }

    /// <summary>The topmost graphic that takes the pointer at a screen point, as laid out now.</summary>
    public Graphic? Raycast(System.Numerics.Vector2 screenPoint)
    {
        var targets = Build().Targets;
        for (var i = targets.Count - 1; i >= 0; i--)
        {
            if (targets[i].Contains(screenPoint))
            {
                return targets[i].Graphic;
            }
        }
        return null;
    }

    void Visit(Transform node, RectMapping mapping, Rect local, Rect clip, Canvas canvas, float canvasScale)
    {
        var screenRect = canvas.ToScreen(mapping.Apply(local));
        var pixelsPerUnit = System.Numerics.Vector2.Abs(mapping.Scale) * canvasScale;
        var placement = new UiPlacement(screenRect, clip, pixelsPerUnit, local.Size);
        var components = node.SceneObject.GetComponents();
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is Graphic { IsActiveAndEnabled: true } graphic)
            {
                graphic.Populate(DrawList, placement);
                if (graphic.RaycastTarget)
                {
                    DrawList.AddTarget(graphic, screenRect, clip);
                }
            }
            else if (component is ScrollRect { IsActiveAndEnabled: true } scroll)
            {
                _clipping.Add(scroll.ViewportRect);
            }
        }
        var childClip = _clipping.Contains(node) ? clip.Intersect(screenRect) : clip;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.SceneObject.ActiveSelf)
            {
                continue;
            }
            if (child is RectTransform rect)
            {
                var size = rect.SizeIn(local.Size);
                Visit(rect, mapping.Then(rect.PivotIn(local), rect.LocalScale), rect.LocalRect(size), childClip, canvas, canvasScale);
            }
            else
            {
                // A plain transform under a canvas lays out nothing itself; its children see its parent's rectangle.
                Visit(child, mapping, local, childClip, canvas, canvasScale);
            }
        }
    }

    /// <summary>Canvases that are not inside another rectangle, by sorting order, then by place in the hierarchy.</summary>
    List<Canvas> RootCanvasesInDrawingOrder()
    {
        var roots = _roots;
        roots.Clear();
        foreach (var canvas in _canvases)
        {
            if (canvas.Transform is RectTransform rect && rect.Parent is not RectTransform && canvas.SceneObject.ActiveInHierarchy)
            {
                if (_paths.Count <= roots.Count)
                {
                    _paths.Add([]);
                }
                roots.Add((canvas, HierarchyPath(canvas.Transform, _paths[roots.Count])));
            }
        }
        roots.Sort((a, b) =>
        {
            var order = a.Canvas.SortingOrder.CompareTo(b.Canvas.SortingOrder);
            for (var i = 0; order == 0 && i < Math.Min(a.Path.Count, b.Path.Count); i++)
            {
                order = a.Path[i].CompareTo(b.Path[i]);
            }
            return order != 0 ? order : a.Path.Count.CompareTo(b.Path.Count);
        });
        _drawingOrder.Clear();
        foreach (var root in roots)
        {
            _drawingOrder.Add(root.Canvas);
        }
        return _drawingOrder;
    }

    /// <summary>The scene's place among the open scenes, then the sibling index at every level from the root, into <paramref name="path"/>.</summary>
    List<int> HierarchyPath(Transform transform, List<int> path)
    {
        path.Clear();
        for (var t = transform; t is not null; t = t.Parent)
        {
            path.Add(t.GetSiblingIndex());
        }
        var scene = transform.SceneObject.Scene;
        var sceneIndex = scene is null ? -1 : IndexOf(_runtime.Scenes.Loaded, scene);
        path.Add(sceneIndex < 0 ? int.MaxValue : sceneIndex);
        path.Reverse();
        return path;
    }

    static int IndexOf(IReadOnlyList<Scene> scenes, Scene scene)
    {
        for (var i = 0; i < scenes.Count; i++)
        {
            if (scenes[i] == scene)
            {
                return i;
            }
        }
        return -1;
    }
}
