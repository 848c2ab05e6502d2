namespace Velkor.Engine;

/// <summary>Closes a scene at the end of the frame, destroying its objects.</summary>
public sealed class SceneUnloadOperation : AsyncOperation
{
    internal SceneUnloadOperation(SceneSystem scenes, Scene scene)
    {
        Scene = scene;
        Runtime.Current.AtEndOfFrame(() =>
        {
            scenes.Close(scene);
            Complete();
        });
    }

    public Scene Scene { get; }
}
