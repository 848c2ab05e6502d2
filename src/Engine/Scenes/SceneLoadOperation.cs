namespace Velkor.Engine;

/// <summary>
/// An asynchronous scene load: the document is read and parsed on a pool thread, the tree is built on the main
/// thread, and the scene becomes active at the end of a frame. Progress stops at 0.9 until that moment.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    readonly SceneSystem _scenes;
    readonly SceneSourceEntry _entry;
    readonly LoadSceneMode _mode;
    readonly Task<SceneDocument> _parse;
    bool _built;

    internal SceneLoadOperation(SceneSystem scenes, SceneSourceEntry entry, Scene scene, LoadSceneMode mode)
    {
        _scenes = scenes;
        _entry = entry;
        _mode = mode;
        Scene = scene;
        _parse = Task.Run(() => SceneDocument.Parse(entry.ReadDocument(), entry.Name));
    }

    /// <summary>The scene being loaded; loaded once the operation is done without error.</summary>
    public Scene Scene { get; }

    protected internal override void Poll()
    {
        if (_built || !_parse.IsCompleted)
        {
            return;
        }
        _built = true;
        Progress = 0.9f;
        try
        {
            var roots = DocumentBuilder.Build(_parse.GetAwaiter().GetResult(), _entry.Assets);
            _scenes.ActivateAtEndOfFrame(Scene, roots, _mode, () => Complete());
        }
        catch (Exception e)
        {
            var error = e is DocumentException ? e.Message : $"{_entry.Name}: {e.Message}";
            Debug.LogError($"Scene '{_entry.Name}' could not be loaded: {error}");
            Complete(error);
        }
    }
}
