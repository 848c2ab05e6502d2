namespace Velkor.Engine;

/// <summary>
/// An asynchronous scene load: the document is read and parsed on a pool thread, the tree is built on the main
/// thread, and the scene becomes active at the end of a frame. Progress stops at 0.9 until that moment.
/// </summary>
public sealed class SceneLoadOperation : BackgroundOperation<SceneDocument>
{
    readonly SceneSystem _scenes;
    readonly SceneSourceEntry _entry;
    readonly LoadSceneMode _mode;

    internal SceneLoadOperation(SceneSystem scenes, SceneSourceEntry entry, Scene scene, LoadSceneMode mode)
        : base(() => SceneDocument.Parse(entry.ReadDocument(), entry.Name))
    {
        _scenes = scenes;
        _entry = entry;
        _mode = mode;
        Scene = scene;
    }

    /// <summary>The scene being loaded; loaded once the operation is done without error.</summary>
    public Scene Scene { get; }

    private protected override void Take(SceneDocument document)
    {
        Progress = 0.9f;
        try
        {
            var roots = DocumentBuilder.Build(document, _entry.Assets);
            _scenes.ActivateAtEndOfFrame(Scene, roots, _mode, () => Complete());
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    private protected override void Fail(Exception failure)
    {
        var error = failure is DocumentException ? failure.Message : $"{_entry.Name}: {failure.Message}";
        Debug.LogError($"Scene '{_entry.Name}' could not be loaded: {error}");
        Complete(error);
    }
}
