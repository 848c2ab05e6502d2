using System.Collections;
using Velkor.Engine;

/// <summary>
/// A two-button dialog drawn from the template "MessageBox" among the app's packed resources. Boxes are pooled:
/// a closed box is hidden and handed out again by the next <see cref="Show"/>. The caller learns the choice from
/// <see cref="onComplete"/>, or by having a routine yield the box (it waits while the box is visible) and then
/// reading <see cref="isOk"/>. Main thread only.
/// </summary>
public sealed class MessageBox : IPendingWork
{
    const string TemplateName = "MessageBox";

    static readonly List<MessageBox> _showed = [];
    static readonly List<MessageBox> _hidden = [];

    // The pooled boxes are scene objects of the runtime that made them; they die with it.
    static MessageBox() => ClassWideReset.Register(Dispose);

    Text? _content;
    Text? _textNo;
    Text? _textOk;
    Text? _title;
    bool _visible;
    SceneObject? _sceneObject;

    /// <summary>Called with the choice once a button is pressed, then emptied.</summary>
    public Action<EventId>? onComplete;

    MessageBox(string title, string content, string ok, string no)
    {
        _visible = true;
        _sceneObject = EngineObject.Instantiate(Template());
        _sceneObject.Name = title;
        var root = _sceneObject.Transform;
        try
        {
            _title = Find<Text>(root, "Title");
            _content = Find<Text>(root, "Content/Text");
            _textOk = Find<Text>(root, "Buttons/Ok/Text");
            _textNo = Find<Text>(root, "Buttons/No/Text");
            Find<Button>(root, "Buttons/Ok").OnClick.AddListener(OnClickOk);
            Find<Button>(root, "Buttons/No").OnClick.AddListener(OnClickNo);
        }
        catch (InvalidOperationException)
        {
            // A template without its parts is a fault of the build; no half-made box stays on the screen.
            EngineObject.DestroyImmediate(_sceneObject);
            throw;
        }
        Init(title, content, ok, no);
    }

    /// <summary>True when the last choice was Ok.</summary>
    public bool isOk { get; private set; }

    /// <summary>Shows a box with these texts, reusing the box that was pooled earliest.</summary>
    /// <exception cref="InvalidOperationException">The template, or one of its parts, is missing from the app.</exception>
    public static MessageBox Show(string title, string content, string ok, string no)
    {
        if (_hidden.Count == 0)
        {
            return new MessageBox(title, content, ok, no);
        }
        var box = _hidden[0];
        box.onComplete = null;
        box.Init(title, content, ok, no);
        box._sceneObject!.SetActive(true);
        _hidden.RemoveAt(0);
        return box;
    }

    /// <summary>Hides every shown box into the pool, in the order shown; no callback runs.</summary>
    public static void CloseAll()
    {
        foreach (var box in _showed)
        {
            box.Hide();
            _hidden.Add(box);
        }
        _showed.Clear();
    }

    /// <summary>Destroys every box at once, pooled and shown; no callback runs. A later Show makes fresh boxes.</summary>
    public static void Dispose()
    {
        foreach (var box in _hidden)
        {
            box.Destroy();
        }
        _hidden.Clear();
        foreach (var box in _showed)
        {
            box.Destroy();
        }
        _showed.Clear();
    }

    /// <summary>Hides this box into the pool without a callback.</summary>
    public void Close()
    {
        Hide();
        _hidden.Add(this);
        _showed.Remove(this);
    }

    void Init(string title, string content, string ok, string no)
    {
        _title!.Value = title;
        _content!.Value = content;
        _textOk!.Value = ok;
        _textNo!.Value = no;
        _showed.Add(this);
        _visible = true;
        isOk = false;
    }

    void Hide()
    {
        _sceneObject?.SetActive(false);
        _visible = false;
    }

    void Destroy()
    {
        _content = _textNo = _textOk = _title = null;
        EngineObject.DestroyImmediate(_sceneObject);
        _sceneObject = null;
    }

    void HandleEvent(EventId id)
    {
        if ((uint)id >= 2)
        {
            throw new ArgumentOutOfRangeException(nameof(id), id, "A message box answers Ok or No.");
        }
        Close();
        isOk = id == EventId.Ok;
        var handlers = onComplete;
        if (handlers is not null)
        {
            handlers(id);
            onComplete = null;
        }
    }

    void OnClickOk() => HandleEvent(EventId.Ok);

    void OnClickNo() => HandleEvent(EventId.No);

    /// <summary>The template, which the app's resources load once and keep.</summary>
    static TemplateObject Template() =>
        Resources.Load<TemplateObject>(TemplateName)
        ?? throw new InvalidOperationException($"The app carries no message box template \"{TemplateName}\" among its resources.");

    static T Find<T>(Transform root, string path) where T : Component =>
        root.Find(path)?.SceneObject.GetComponent<T>()
        ?? throw new InvalidOperationException($"The message box template has no {typeof(T).Name} at \"{path}\".");

    bool IPendingWork.IsDone => !_visible;

    float IPendingWork.Progress => _visible ? 0 : 1;

    string? IPendingWork.Error => null;

    // Giving up on the answer closes the box without a choice, as CloseAll does.
    void IPendingWork.Cancel()
    {
        if (_visible)
        {
            Close();
        }
    }

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => _visible;

    void IEnumerator.Reset()
    {
    }
}
