namespace Velkor.Engine;

/// <summary>
/// A scene a source can provide: how to read its document (possibly on a pool thread, for async loads) and where
/// its asset references are resolved.
/// </summary>
public sealed record SceneSourceEntry(string Name, Func<string> ReadDocument, IAssetResolver? Assets = null)
{
    /// <summary>
    /// The document read and parsed, its component types looked over, on the thread that asks: a pool thread for a
    /// scene read ahead or in the background, which then leaves the main thread only the objects to build.
    /// </summary>
    /// <exception cref="DocumentException">The text is not a valid document.</exception>
    internal SceneDocument Read()
    {
        var document = SceneDocument.Parse(ReadDocument(), Name);
        DocumentBuilder.PrepareTypes(document);
        return document;
    }
}
