using System.Numerics;

namespace Velkor.Engine;

/// <summary>
/// Routes the pointer's events to widgets. An event goes to the topmost raycast target under the pointer, and from
/// there to the first component on it or its ancestors that handles that kind of event. The left button drives
/// the interface: the handler that took the press also gets the release; a click is a press and a release over
/// the same click handler. A move of a few pixels with the button held starts a drag; a drag taken by another
/// component than the one pressed (a scroll view around a button) cancels the press, so no click follows.
/// </summary>
internal sealed class PointerDispatcher(UiSystem ui, PointerInput input)
{
    /// <summary>Screen pixels the pointer may wander while pressed before the press becomes a drag.</summary>
    public const float DragThreshold = 5;

    readonly List<Component> _hovered = [];
    SceneObject? _pressTarget;
    Component? _upHandler;
    Component? _clickHandler;
    Component? _dragHandler;
    bool _pressing;
    bool _dragChecked;
    System.Numerics.Vector2 _pressPosition;
    System.Numerics.Vector2 _lastPosition;

    /// <summary>Whether a live click handler that would take a click lies under the pointer.</summary>
    public bool OverClickable => _hovered.Any(c => c is Button { Interactable: true } && IsLive(c));

    public void Run()
    {
        input.BeginFrame();
        while (input.TryTake(out var e))
        {
            Handle(e);
        }
    }

    void Handle(PointerEvent e)
    {
        var target = ui.Raycast(e.Position)?.SceneObject;
        var data = new PointerEventData
        {
            Button = e.Button,
            Position = e.Position,
            Delta = e.Position - _lastPosition,
            PressPosition = _pressPosition,
            Hovered = target,
        };
        _lastPosition = e.Position;
        UpdateHover(target, data);
        switch (e.Kind)
        {
            case PointerEventKind.Move:
                Drag(data);
                break;
            case PointerEventKind.Down when e.Button == PointerButton.Left:
                Release(data, click: false);
                _pressing = true;
                _pressTarget = target;
                _pressPosition = data.PressPosition = e.Position;
                _upHandler = Find<IPointerUpHandler>(target);
                _clickHandler = Find<IPointerClickHandler>(target);
                Call(Find<IPointerDownHandler>(target), data, static (h, d) => ((IPointerDownHandler)h).OnPointerDown(d));
                break;
            case PointerEventKind.Up when e.Button == PointerButton.Left:
                Drag(data);
                Release(data, click: true);
                break;
            case PointerEventKind.Wheel:
                data.ScrollDelta = e.Wheel;
                Call(Find<IScrollHandler>(target), data, static (h, d) => ((IScrollHandler)h).OnScroll(d));
                break;
        }
    }

    void Drag(PointerEventData data)
    {
        if (!_pressing)
        {
            return;
        }
        if (_dragHandler is null && !_dragChecked && System.Numerics.Vector2.Distance(data.Position, _pressPosition) >= DragThreshold)
        {
            _dragChecked = true;
            _dragHandler = Find<IDragHandler>(_pressTarget);
            if (_dragHandler is not null)
            {
                if (_dragHandler != _upHandler && _dragHandler != _clickHandler)
                {
                    Call(_upHandler, data, static (h, d) => ((IPointerUpHandler)h).OnPointerUp(d));
                    _upHandler = null;
                    _clickHandler = null;
                }
                Call(_dragHandler, data, static (h, d) => ((IDragHandler)h).OnBeginDrag(d));
            }
        }
        if (_dragHandler is not null)
        {
            Call(_dragHandler, data, static (h, d) => ((IDragHandler)h).OnDrag(d));
        }
    }

    void Release(PointerEventData data, bool click)
    {
        if (!_pressing)
        {
            return;
        }
        Call(_upHandler, data, static (h, d) => ((IPointerUpHandler)h).OnPointerUp(d));
        if (click && _clickHandler is not null && Find<IPointerClickHandler>(data.Hovered) == _clickHandler)
        {
            Call(_clickHandler, data, static (h, d) => ((IPointerClickHandler)h).OnPointerClick(d));
        }
        if (_dragHandler is not null)
        {
            Call(_dragHandler, data, static (h, d) => ((IDragHandler)h).OnEndDrag(d));
        }
        _pressing = false;
        _dragChecked = false;
        _pressTarget = null;
        _upHandler = _clickHandler = _dragHandler = null;
    }

    /// <summary>Exit for the handlers no longer under the pointer, enter for the new ones, along the target's ancestors.</summary>
    void UpdateHover(SceneObject? target, PointerEventData data)
    {
        var now = new List<Component>();
        for (var o = target; o is not null; o = o.Transform.Parent?.SceneObject)
        {
            foreach (var component in o.GetComponents())
            {
                if (component is IPointerEnterHandler or IPointerExitHandler && IsLive(component))
                {
                    now.Add(component);
                }
            }
        }
        foreach (var gone in _hovered.Except(now).ToArray())
        {
            Call(gone, data, static (h, d) => ((IPointerExitHandler)h).OnPointerExit(d), static h => h is IPointerExitHandler);
        }
        foreach (var fresh in now.Except(_hovered).ToArray())
        {
            Call(fresh, data, static (h, d) => ((IPointerEnterHandler)h).OnPointerEnter(d), static h => h is IPointerEnterHandler);
        }
        _hovered.Clear();
        _hovered.AddRange(now);
    }

    static Component? Find<T>(SceneObject? from) where T : class
    {
        for (var o = from; o is not null; o = o.Transform.Parent?.SceneObject)
        {
            foreach (var component in o.GetComponents())
            {
                if (component is T && IsLive(component))
                {
                    return component;
                }
            }
        }
        return null;
    }

    static bool IsLive(Component component) =>
        EngineObject.IsAlive(component) && (component is not Behaviour behaviour || behaviour.IsActiveAndEnabled);

    static void Call(Component? handler, PointerEventData data, Action<Component, PointerEventData> call, Func<Component, bool>? accepts = null)
    {
        if (handler is null || !IsLive(handler) || (accepts is not null && !accepts(handler)))
        {
            return;
        }
        try
        {
            call(handler, data);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
