using System.Globalization;
using Velkor.Core;
using Velkor.Engine;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace zarn;

/// <summary>
/// Development mode's live edit loop on the player's side: it watches the changes <c>velkor watch</c> writes into the
/// game folder (<see cref="DevelopmentChanges"/>) and swaps each one in while the game runs. A picture takes its new
/// pixels in place and the localization table is read again, so the round goes on; any other asset, or a picture of
/// another size, reloads the game scene with the scripts it has. New scripts replace the script domain: the game
/// scene is reloaded and the new domain started on it as at the first start; the old domain's code is collected
/// once its scene is gone (<see cref="ScriptRelease"/>). What lives outside the game scene
/// survives a reload: the settings (and the best score the game keeps there), the language, the window, the asset
/// manager; what the scene's objects held (the round, its score and time, an open box) starts afresh.
/// </summary>
public sealed class DevelopmentReload : Behaviour
{
    // Checking the file's time is one system call; ten a second keep the swap well inside the time a person waits.
    const double CheckSeconds = 0.1;

    static readonly string[] PictureSuffixes = [".png", ".jpg", ".jpeg"];

    string _folder = "";
    string _gameScene = "";
    string _changesFile = "";
    DateTime _stamp;
    double _nextCheck;
    DevelopmentChanges? _applied;
    Stopwatch? _swapping;

    /// <summary>The digest of the compiled scripts the boot loader took last in development mode.</summary>
    static string? _runningScripts;

    static DevelopmentReload() => ClassWideReset.Register(() => _runningScripts = null);

    /// <summary>Starts watching the folder of development mode, once, on an object kept across scene changes.</summary>
    public static void Start(string folder, string gameScene)
    {
        if (SceneObject.FindComponent<DevelopmentReload>() is not null)
        {
            return;
        }
        var host = new SceneObject(nameof(DevelopmentReload));
        DontDestroyOnLoad(host);
        var reload = host.AddComponent<DevelopmentReload>();
        reload._folder = folder;
        reload._gameScene = gameScene;
        reload._changesFile = SafeNames.Join(DevelopmentChanges.Folder(folder), DevelopmentChanges.FileName);
        Debug.Log($"Development: swapping in what 'velkor watch' rebuilds in {DevelopmentChanges.Folder(folder)}");
    }

    /// <summary>
    /// The scripts <c>velkor watch</c> compiled last for the development folder, when their bytes match the digest
    /// it wrote; null outside development mode or when there are none, and the boot loader looks where it always did.
    /// </summary>
    public static byte[]? CompiledScripts()
    {
        if (Assets.runtimeMode || DevelopmentLoader.folder is not { } folder)
        {
            return null;
        }
        try
        {
            if (DevelopmentChanges.Read(folder) is { } changes && changes.ReadScripts(folder) is { } image)
            {
                _runningScripts = changes.Scripts;
                return image;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debug.LogWarning($"Development: the compiled scripts cannot be read: {e.Message}");
        }
        return null;
    }

    protected override void Update()
    {
        if (Time.RealTime < _nextCheck)
        {
            return;
        }
        _nextCheck = Time.RealTime + CheckSeconds;
        var stamp = File.Exists(_changesFile) ? File.GetLastWriteTimeUtc(_changesFile) : default;
        if (stamp == _stamp)
        {
            return;
        }
        _stamp = stamp;
        DevelopmentChanges? changes;
        try
        {
            changes = DevelopmentChanges.Read(_folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debug.LogWarning($"Development: the changes cannot be read, nothing is swapped in: {e.Message}");
            return;
        }
        if (changes is not null)
        {
            Apply(changes);
        }
    }

    void Apply(DevelopmentChanges changes)
    {
        // The first changes read are what the game started with: only what differs from them later is new.
        var before = _applied?.Assets ?? changes.Assets;
        _applied = changes;
        var reloadScene = false;
        foreach (var path in before.Keys.Where(p => !changes.Assets.ContainsKey(p)).Order(StringComparer.Ordinal))
        {
            Gone(path);
        }
        foreach (var (path, digest) in changes.Assets)
        {
            if (before.GetValueOrDefault(path) == digest)
            {
                continue;
            }
            Assets.ReloadLooseFile(path);
            reloadScene |= !SwapInPlace(path);
        }
        if (changes.Scripts is not null && changes.Scripts != _runningScripts)
        {
            SwapScripts();
        }
        else if (reloadScene)
        {
            Debug.Log("Development: reloading the game scene for the changed assets");
            ReloadScene();
        }
    }

    /// <summary>
    /// A deleted asset is not reloaded (a scene that names it could not load): a picture stops being drawn, so the
    /// developer sees where it was used, and what else was loaded of it stays; an asset asked for again gets the
    /// missing file's error. Saved again, it comes back as any changed asset does, a dropped picture with a reload.
    /// </summary>
    static void Gone(string path)
    {
        var drawn = DevelopmentLoader.active?.DropPicture(path) ?? false;
        Assets.ReloadLooseFile(path);
        Debug.LogWarning(drawn
            ? $"Development: {path} was deleted; what drew it shows no picture until it is saved again"
            : $"Development: {path} was deleted; what was loaded of it stays until it is saved again");
    }

    /// <summary>Whether the asset at <paramref name="path"/> (checked by <see cref="DevelopmentChanges"/>) took its new content without a reload.</summary>
    static bool SwapInPlace(string path)
    {
        var name = Path.GetFileName(path);
        if (PictureSuffixes.Any(x => name.EndsWith(x, StringComparison.OrdinalIgnoreCase)))
        {
            var swapped = DevelopmentLoader.active?.SwapPicture(path) ?? false;
            if (swapped)
            {
                Debug.Log($"Development: {path} swapped in");
            }
            return swapped;
        }
        if (name == Localization.TableName)
        {
            try
            {
                Localization.ReloadTable();
                Debug.Log($"Development: {path} read again");
            }
            catch (InvalidDataException e)
            {
                Debug.LogError($"Development: {e.Message}");
            }
            return true;
        }
        return false;
    }

    /// <summary>
    /// The boot loader starts the new domain once the scene is in, as at the first start; until then the scene's
    /// bindings wait, so none of them binds to the old domain's classes.
    /// </summary>
    void SwapScripts()
    {
        Debug.Log("Development: new scripts; reloading the game scene to start them");
        _swapping = Stopwatch.StartNew();
        MessageBox.CloseAll();
        Init.Inited = false;
        ReloadScene();
    }

    void ReloadScene()
    {
        if (Assets.LoadSceneAsync(_gameScene, false) is not { } request)
        {
            return;
        }
        request.completed += loaded =>
        {
            if (_swapping is null)
            {
                return;
            }
            GameHandOver.StartScripts(loaded);
            Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Development: scripts swapped in ({_swapping.ElapsedMilliseconds} ms)"));
            _swapping = null;
        };
    }
}
