using System.Collections;
using Velkor.Core;
using Velkor.Engine;

/// <summary>
/// A two-button dialog drawn from the template "MessageBox" among the app's packed resources. Boxes are pooled:
/// a closed box is hidden and handed out again by the next <see cref="Show"/>. The caller learns the choice from
/// <see cref="onComplete"/>, or by having a routine yield the box (it waits while the box is visible) and then
/// reading <see cref="isOk"/>. Enter chooses the first button and Escape the second, on the box shown last. Every
/// box and every choice is logged, so a run without a window still tells what it was asked. Main thread only.
/// </summary>
public sealed class MessageBox : IPendingWork
{
    const string TemplateName = "MessageBox";

    static readonly List<MessageBox> _showed = [];
    static readonly List<MessageBox> _hidden = [];
    // What others read: a view that cannot be cast back to the list and changed.
    static readonly IReadOnlyList<MessageBox> _shownView = _showed.AsReadOnly();

    // The pooled boxes are scene objects of the runtime that made them; they die with it.
    static MessageBox() => ClassWideReset.Register(Dispose);

    Text? _content;
    Text? _textNo;
    Text? _textOk;
    Text? _title;
    bool _visible;
    bool _destroyed;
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
            _sceneObject.AddComponent<KeyAnswers>().box = this;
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

    /// <summary>The boxes shown now, in the order shown; the last is on top.</summary>
    public static IReadOnlyList<MessageBox> Shown => _shownView;

    /// <summary>The title shown, or empty once the box is destroyed.</summary>
    public string Title => _title?.Value ?? "";

    /// <summary>Raised with every choice, before the box's own handlers run: a host (the player, for its exit
    /// status) learns how boxes were answered without taking any box's callback.</summary>
    public static event Action<MessageBox, EventId>? Answered;

    /// <summary>Chooses a button as a click on it would; nothing happens to a box already closed.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The choice is neither Ok nor No.</exception>
    public void Answer(EventId id) => HandleEvent(id);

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

    /// <summary>Hides this box into the pool without a callback. A box already closed, or destroyed, stays as it is.</summary>
    public void Close()
    {
        // Pooling a box twice would hand one box to two callers, and a destroyed box has nothing left to show.
        if (_destroyed || !_showed.Contains(this))
        {
            return;
        }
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
        Log.Print($"Message box \"{title}\": \"{content}\" [{ok} | {no}]");
    }

    void Hide()
    {
        _sceneObject?.SetActive(false);
        _visible = false;
    }

    void Destroy()
    {
        _destroyed = true;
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
        if (_destroyed || !_visible)
        {
            return;
        }
        Log.Print($"Message box \"{Title}\" answered \"{(id == EventId.Ok ? _textOk!.Value : _textNo!.Value)}\"");
        Close();
        isOk = id == EventId.Ok;
        Answered?.Invoke(this, id);
        // Emptied before the call: a handler that shows a box gets this pooled box back and attaches its own
        // handler, which must survive.
        var handlers = onComplete;
        onComplete = null;
        handlers?.Invoke(id);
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

    /// <summary>The keyboard's way to answer: the box shown last takes Enter and Escape, once per press.</summary>
    sealed class KeyAnswers : Behaviour
    {
        public MessageBox? box;

        protected override void Update()
        {
            if (box is null || _showed.Count == 0 || _showed[^1] != box)
            {
                return;
            }
            if (Input.TakeKeyDown(Key.Enter))
            {
                box.OnClickOk();
            }
            else if (Input.TakeKeyDown(Key.Escape))
            {
                box.OnClickNo();
            }
        }
    }

    bool IEnumerator.MoveNext() => _visible;

    void IEnumerator.Reset()
    {
    }
}
