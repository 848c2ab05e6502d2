namespace Velkor.Engine;

/// <summary>
/// An asynchronous scene load: the document is read and parsed on a pool thread, the tree is built on the main
/// thread, the pictures it names finish decoding on the pool while frames go on, and the scene becomes active at
/// the end of a frame after that, whole. Progress stops at 0.9 until that moment.
/// </summary>
public sealed class SceneLoadOperation : BackgroundOperation<SceneDocument>
{
    readonly SceneSystem _scenes;
    readonly SceneSourceEntry _entry;
    readonly LoadSceneMode _mode;

    internal SceneLoadOperation(SceneSystem scenes, SceneSourceEntry entry, Scene scene, LoadSceneMode mode)
        : base(entry.Read)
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
        List<SceneObject> roots;
        var pictures = new PictureWatch(_entry.Assets);
        try
        {
            roots = DocumentBuilder.Build(document, pictures);
        }
        catch (Exception e)
        {
            Fail(e);
            return;
        }
        if (pictures.Decoding.Count == 0)
        {
            _scenes.ActivateAtEndOfFrame(Scene, roots, _mode, () => Complete());
            return;
        }
        // Taken up again on the main thread, in the frame after the last picture is decoded.
        Task.WhenAll(pictures.Decoding).ContinueWith(_ => _scenes.ActivateAtEndOfFrame(Scene, roots, _mode, () => Complete()),
            CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.FromCurrentSynchronizationContext());
    }

    /// <summary>Resolves a scene's assets and keeps the pictures among them whose pixels are still being decoded.</summary>
    sealed class PictureWatch(IAssetResolver? assets) : IAssetResolver
    {
        public List<Task> Decoding { get; } = [];

        public EngineObject? Resolve(string name, Type type)
        {
            var asset = assets?.Resolve(name, type);
            if ((asset as Texture2D ?? (asset as Sprite)?.Texture) is { IsDecoded: false } texture)
            {
                Decoding.Add(texture.WhenDecoded);
            }
            return asset;
        }
    }

    private protected override void Fail(Exception failure)
    {
        var error = failure is DocumentException ? failure.Message : $"{_entry.Name}: {failure.Message}";
        Debug.LogError($"Scene '{_entry.Name}' could not be loaded: {error}");
        Complete(error);
    }
}
