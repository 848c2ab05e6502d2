using Velkor.Core;
using Velkor.Engine;
using Velkor.Engine.Scripting;
using zarn;

/// <summary>
/// The game's scripts made ready on the pool while the game scene loads: decrypted, checked against the digest the
/// build packed, loaded into a script domain and prepared, so that once the scene is in the boot loader has only to
/// call their entry point. The domain answers no lookup by name until the boot loader takes it, so the scene being
/// built meanwhile finds exactly the types it found before. Whatever fails here leaves no domain and logs nothing:
/// the boot loader then does the work itself, where every failure is told as it always was.
/// </summary>
internal sealed class PreparedScripts
{
    readonly Task<ScriptDomain?> _work;
    readonly string _key;

    PreparedScripts(Task<ScriptDomain?> work, string key)
    {
        _work = work;
        _key = key;
    }

    /// <summary>
    /// Main thread: reads the packed scripts and their digest from the resources and starts the rest on the pool;
    /// null when there is nothing to make ready this way (development, no key, a build without the digest, an
    /// asset that is missing or cut short: the boot loader's own path reports those).
    /// </summary>
    public static PreparedScripts? Start(string key)
    {
        if (!Assets.runtimeMode || key.Length == 0 || !Assets.Contains(Init.ScriptAsset) || !Assets.Contains(DLLMgr.DigestAsset))
        {
            return null;
        }
        var packed = ReadText(Init.ScriptAsset)?.Bytes;
        var digest = ReadText(DLLMgr.DigestAsset)?.Text.Trim();
        if (packed is not { Length: > 0 } || packed.Length % 16 != 0 || digest is null)
        {
            return null;
        }
        return new PreparedScripts(Task.Run(() => Prepare(packed, key, digest)), key);
    }

    /// <summary>Ends once the pool is done, whether the scripts could be made ready or not.</summary>
    public Task Done => _work;

    /// <summary>
    /// Main thread: the prepared domain, answering lookups by name from now on, once the pool is done with it; null
    /// when it could not be prepared or was prepared with another key than <paramref name="key"/>.
    /// </summary>
    public ScriptDomain? Take(string key)
    {
#pragma warning disable RS0030 // the scene is in and its first frame waits for the scripts either way
        var domain = _work.GetAwaiter().GetResult();
#pragma warning restore RS0030
        if (domain is null || key != _key)
        {
            domain?.Unload();
            return null;
        }
        TypeResolver.AddSource(domain);
        return domain;
    }

    /// <summary>Lets go of scripts that will not be taken: their domain is unloaded once the pool is done with it.</summary>
    public void Drop() => _ = UnloadWhenDone();

    async Task UnloadWhenDone() => (await _work.ConfigureAwait(false))?.Unload();

    static TextAsset? ReadText(string name)
    {
        var request = Assets.LoadAsset(name, typeof(TextAsset));
        try
        {
            return request?.error is null ? request?.asset as TextAsset : null;
        }
        finally
        {
            // Only the bytes are needed: a retry after a repair must read the file again, not get these back.
            request?.Release();
        }
    }

    static ScriptDomain? Prepare(byte[] packed, string key, string digest)
    {
        // A new domain offers itself for lookups by name; it has no live type to answer with before it is prepared,
        // and it is kept out of them until it is taken.
        var domain = new ScriptDomain("HotUpdateScripts", collectible: false);
        TypeResolver.RemoveSource(domain);
        try
        {
            if (CryptoHelper.AesDecryptQuietly(packed, key) is not { } image || !Init.DigestMatches(digest, image))
            {
                domain.Unload();
                return null;
            }
            using (var stream = new MemoryStream(image, writable: false))
            {
                domain.LoadAssembly(stream);
            }
            InitILrt.InitializeRuntime(domain);
            StartupTrace.Mark("scripts prepared on the pool");
            return domain;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            domain.Unload();
            return null;
        }
    }
}
