namespace Velkor.Engine;

/// <summary>What a runtime lets its backend do: a narrow view of it, so a backend never holds the runtime itself.</summary>
internal sealed class BackendHost(Runtime runtime) : IBackendHost
{
    public string ProductName => runtime.Options.ProductName;

    public DrawList DrawList => runtime.Ui.DrawList;

    public bool IsPointerOverClickable => runtime.Ui.PointerOverClickable;

    public void SetFocus(bool focused) => runtime.SetFocus(focused);

    public void PostPointer(PointerEvent pointerEvent) => runtime.Pointer.Post(pointerEvent);

    public void PostKey(Key key) => runtime.Keys.Post(key);

    public void Quit() => runtime.Quit();

    public Graphic? HitTest(System.Numerics.Vector2 screenPoint) => runtime.Ui.Raycast(screenPoint);
}
