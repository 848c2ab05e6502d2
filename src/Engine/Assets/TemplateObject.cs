namespace Velkor.Engine;

/// <summary>
/// A scene object tree kept as an asset (a template document with exactly one root), copied into a scene by
/// <see cref="EngineObject.Instantiate(TemplateObject, Transform?)"/>.
/// </summary>
public sealed class TemplateObject : EngineObject
{
    readonly SceneDocument _document;
    readonly IAssetResolver? _assets;

    /// <exception cref="DocumentException">The document is bad or does not have exactly one root object.</exception>
    public TemplateObject(string name, SceneDocument document, IAssetResolver? assets = null)
    {
        if (document.RootCount != 1)
        {
            throw new DocumentException($"{document.Name}: a template has exactly one root object, this one has {document.RootCount}");
        }
        Name = name;
        _document = document;
        _assets = assets;
    }

    public static TemplateObject Parse(string name, string json, IAssetResolver? assets = null) =>
        new(name, SceneDocument.Parse(json, name), assets);

    internal SceneObject Instantiate(Transform? parent)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"The template '{Name}' has been destroyed.");
        }
        var root = DocumentBuilder.Build(_document, _assets)[0];
        if (parent is not null)
        {
            root.Transform.SetParent(parent);
        }
        else
        {
            DocumentBuilder.AttachToScene([root], Runtime.Current.Scenes.ActiveScene);
        }
        return root;
    }
}
