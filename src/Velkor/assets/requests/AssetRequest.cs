using System.Collections;
using Velkor.Engine;

namespace zarn;

/// <summary>
/// A load of the asset manager, shared and reference-counted, and the base of the other kinds. This plain kind asks
/// the development loader (<see cref="Assets.loadDelegate"/>) and is done at once; in runtime mode it stands for a
/// name that no bundle holds and ends with an error. A routine can yield any request: it waits until the request
/// is done. Main thread.
/// </summary>
public class AssetRequest : Reference, IEnumerator
{
    const string NotExist = "error! file not exist:";

    string? _error;

    /// <summary>The type of asset wanted.</summary>
    public Type assetType = typeof(EngineObject);

    /// <summary>Run once, in a per-frame update of the asset manager, when the request is done; then cleared.</summary>
    public Action<AssetRequest>? completed;

    /// <summary>Full asset path, bundle file path or web address; the manager's cache key.</summary>
    public string url = "";

    public LoadState loadState { get; protected set; }

    /// <summary>Unset or empty on success.</summary>
    public virtual string? error
    {
        get => _error;
        set => _error = value;
    }

    /// <summary>The text of a web request for a text asset.</summary>
    public string? text { get; protected set; }

    /// <summary>The data of a web request for a type that is neither a texture, an audio clip nor a text.</summary>
    public byte[]? bytes { get; protected set; }

    /// <summary>The loaded asset; for bundle requests the opened asset bundle.</summary>
    public EngineObject? asset { get; protected internal set; }

    public virtual bool isDone => true;

    /// <summary>From 0 to 1.</summary>
    public virtual float progress => 1;

    /// <summary>Starts the request.</summary>
    public virtual void Load()
    {
        if (!Assets.runtimeMode && Assets.loadDelegate is { } loader)
        {
            try
            {
                asset = loader(url, assetType);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or FormatException or DocumentException)
            {
                Debug.LogError($"{url} could not be loaded: {e.Message}");
            }
        }
        if (asset is null)
        {
            error = NotExist + url;
        }
    }

    /// <summary>Development: loads the file again; the object loaded before is left to those who hold it.</summary>
    internal void LoadAgain()
    {
        asset = null;
        error = null;
        Load();
    }

    /// <summary>Releases what the request loaded.</summary>
    public virtual void Unload()
    {
        if (asset is null)
        {
            return;
        }
        // The development loader makes a fresh object per load, so it goes with the request; a template stays,
        // as live copies of it may still be in a scene.
        if (!Assets.runtimeMode && asset is not TemplateObject)
        {
            EngineObject.DestroyImmediate(asset);
        }
        asset = null;
    }

    /// <summary>Once per frame from the asset manager: true while the request is not done; when it is, runs and
    /// clears <see cref="completed"/> and returns false.</summary>
    public bool Update()
    {
        if (!isDone)
        {
            return true;
        }
        if (completed is { } callbacks)
        {
            try
            {
                callbacks(this);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
            completed = null;
        }
        return false;
    }

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => !isDone;

    void IEnumerator.Reset()
    {
    }
}
