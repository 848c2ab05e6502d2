using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Mono.Cecil.Cil;
using Velkor.Core;
using Velkor.Engine;
using Velkor.Engine.Scripting;
using Velkor.Helper;
using zarn;

/// <summary>
/// The script boot loader: turns the downloaded resources into a running game. <see cref="Load"/> creates a script
/// domain, reads the script assembly (decrypting it in runtime mode, from the development build otherwise), loads
/// it, has the domain prepared for the scripts and calls their entry point, all within the call, on the main
/// thread. The update controller disables this component and keeps its object across the change to the game
/// scene; the engine never calls into it by itself.
/// </summary>
public sealed class Init : Behaviour
{
    const string dllPath = "Assets/HotUpdateResources/Dll/Hidden~/HotUpdateScripts.dll";
    const string pdbPath = "Assets/HotUpdateResources/Dll/Hidden~/HotUpdateScripts.pdb";
    /// <summary>The asset of the encrypted script assembly.</summary>
    public const string ScriptAsset = "HotUpdateScripts.bytes";
    const string EntryType = "HotUpdateScripts.Program";
    const string EntryMethod = "RunGame";

    /// <summary>How every box of a game whose code cannot run begins.</summary>
    public const string CannotLoad = "The game's code could not be loaded: ";

    // Symbols older than the assembly by this much belong to an earlier build and would point at the wrong lines.
    static readonly TimeSpan SymbolAgeLimit = TimeSpan.FromSeconds(30);

    /// <summary>The boot loader whose <see cref="Load"/> ran last.</summary>
    public static Init? Instance;

    /// <summary>The script domain in use; every load attempt replaces it with a new one.</summary>
    public static ScriptDomain? appdomain;

    /// <summary>Set once the script domain is fully prepared; cleared only while development swaps in new scripts.</summary>
    public static bool Inited;

    /// <summary>
    /// The AES key text of the encrypted script assembly, set in the scene; when the scene leaves it empty, the
    /// environment variable <see cref="DLLMgr.PackKeyVariable"/> gives it (the desktop demo passes the same key to
    /// the build and to the player that way). Never logged.
    /// </summary>
    public string Key = "";

    /// <summary>The key the scripts were packed with: <see cref="Key"/>, else the environment's; empty when neither is set.</summary>
    public string PackKey => string.IsNullOrEmpty(Key) ? Environment.GetEnvironmentVariable(DLLMgr.PackKeyVariable) ?? "" : Key;

    /// <summary>Development: load the debug symbols with the assembly when they are current.</summary>
    public bool UsePdb;

    // Static fields start in the order they are written: the default must come before the limit it starts.
    static readonly TimeSpan DefaultEntryPointWatchLimit = TimeSpan.FromSeconds(10);

    // The shipped game's domain is not collectible, so unloading it only stops its types answering lookups by name:
    // a later runtime's scripts must not find this one's.
    /// <summary>
    /// How long the scripts' entry point may run before the log says the app is waiting on it. The main thread
    /// cannot be taken back from a script that never returns, but the log must say why nothing moves.
    /// </summary>
    public static TimeSpan EntryPointWatchLimit = DefaultEntryPointWatchLimit;

    /// <summary>The scripts being made ready on the pool while the game scene loads, until <see cref="Load"/> takes them.</summary>
    PreparedScripts? _prepared;

    static Init() => ClassWideReset.Register(() =>
    {
        Instance = null;
        appdomain?.Unload();
        appdomain = null;
        Inited = false;
        EntryPointWatchLimit = DefaultEntryPointWatchLimit;
    });

    public void Load()
    {
        Instance = this;
        Key = PackKey;
        GameStats.Init();
        LoadHotFixAssembly();
    }

    /// <summary>
    /// Starts making the scripts ready on the pool, as the game scene starts to load, so that <see cref="Load"/>
    /// finds them prepared; what cannot be made ready ahead is done by <see cref="Load"/> as before.
    /// </summary>
    /// <returns>Ends once the pool is done, whether the scripts could be made ready or not.</returns>
    public Task PrepareAhead()
    {
        _prepared?.Drop();
        _prepared = PreparedScripts.Start(PackKey);
        return _prepared?.Done ?? Task.CompletedTask;
    }

    protected override void OnDestroy() => _prepared?.Drop();

    void LoadHotFixAssembly()
    {
        // A failed attempt's domain holds nothing live; it stops answering lookups by name.
        appdomain?.Unload();
        if (appdomain is { IsCollectible: true })
        {
            ScriptRelease.Forget();
        }
        var prepared = _prepared;
        _prepared = null;
        if (prepared?.Take(Key) is { } ready)
        {
            appdomain = ready;
            StartupTrace.Mark("script domain taken ready");
            Inited = true;
            OnHotFixLoaded();
            return;
        }
        // The shipped game's domain lives as long as the game, and collectible code is not recompiled at the
        // runtime's faster tier. In development, scripts are swapped in at each save: the old domain's code is
        // collected, so a long session does not grow with every swap.
        appdomain = new ScriptDomain("HotUpdateScripts", collectible: !Assets.runtimeMode);
        byte[] image;
        byte[]? symbols = null;
        if (Assets.runtimeMode)
        {
            var request = Assets.LoadAsset(ScriptAsset, typeof(TextAsset));
            var readError = request is null ? $"no request for {ScriptAsset}" : request.error;
            var packed = readError is null ? (request!.asset as TextAsset)?.Bytes : null;
            // Only the bytes are needed from here: a retry after a repair must read the file again, not get the
            // same bytes back from the cache.
            request?.Release();
            if (readError is not null)
            {
                CannotStart($"its scripts cannot be read: {readError}.");
                return;
            }
            if (string.IsNullOrEmpty(Key))
            {
                CannotStart($"its scripts cannot be decrypted: there is no script key. Start the player with the key in the environment variable {DLLMgr.PackKeyVariable}, or set Key on the boot loader.", fileAtFault: false);
                return;
            }
            if (packed is { Length: var length } && (length == 0 || length % 16 != 0))
            {
                // Told apart from a wrong key: a key found wrong would send the player after the wrong fault.
                CannotStart("its script file is cut short: its length is not a whole number of 16-byte blocks.");
                return;
            }
            if (packed is null || CryptoHelper.AesDecrypt(packed, Key) is not { } plain)
            {
                CannotStart($"its scripts cannot be decrypted with this script key: it is not the key they were packed with ({DLLMgr.PackKeyVariable}, or Key on the boot loader).");
                return;
            }
            if (DigestMismatch(plain) is { } mismatch)
            {
                CannotStart(mismatch);
                return;
            }
            image = plain;
            StartupTrace.Mark("script assembly read and decrypted");
        }
        else if (DevelopmentReload.CompiledScripts() is { } compiled)
        {
            image = compiled;
        }
        else
        {
            if (!File.Exists(dllPath))
            {
                return;
            }
            image = DLLMgr.FileToByte(dllPath) ?? throw new IOException($"Cannot read {dllPath}.");
            if (File.Exists(pdbPath) && UsePdb
                && File.GetLastWriteTimeUtc(dllPath) - File.GetLastWriteTimeUtc(pdbPath) < SymbolAgeLimit
                && DLLMgr.FileToByte(pdbPath) is { } read)
            {
                symbols = read;
            }
        }
        try
        {
            // The domain reads both whole, so the streams are the call's own.
            using var fs = new MemoryStream(image, writable: false);
            using var pdb = symbols is null ? null : new MemoryStream(symbols, writable: false);
            appdomain.LoadAssembly(fs, pdb, pdb is null ? null : new PortablePdbReaderProvider());
        }
        catch (ScriptLoadException e)
        {
            if (!UsePdb)
            {
                CannotStart($"its scripts cannot be loaded: {e.Message}");
                return;
            }
            UsePdb = false;
            LoadHotFixAssembly();
            return;
        }
        StartupTrace.Mark("script assembly loaded");
        InitILrt.InitializeRuntime(appdomain);
        Inited = true;
        StartupTrace.Mark("script domain prepared");
        OnHotFixLoaded();
    }

    /// <summary>
    /// The scripts cannot run, so nothing of the game would ever move: the player is told why in a box as well as
    /// in the log, and can try again or quit (a run without a window that stops with the box open fails).
    /// </summary>
    /// <param name="fileAtFault">
    /// Whether the script file may be what failed (a damaged file decrypts as a wrong key does), so that the retry
    /// fetches it again; a missing key is not the file's doing.
    /// </param>
    void CannotStart(string reason, bool fileAtFault = true)
    {
        if (LastKnownGood.BootFailed("its scripts could not be loaded: " + reason) is { } attempt)
        {
            reason += " " + attempt.FallbackNote;
        }
        reason = CannotLoad + reason;
        Log.PrintError(reason);
        MessageBox box;
        try
        {
            box = MessageBox.Show("Notice", reason, "retry", "exit");
        }
        catch (InvalidOperationException)
        {
            // An app without the box's template has only its log to say it in, and it has.
            return;
        }
        box.onComplete += id =>
        {
            if (id == EventId.Ok)
            {
                Retry(fileAtFault);
            }
            else
            {
                Application.Quit(failed: true);
            }
        };
    }

    /// <summary>
    /// Scripts that threw in their entry point did not boot: a version on trial says so in a box, since the next
    /// start goes back to the version before it; the game goes on behind the box as it would without one.
    /// </summary>
    static void TellFailedBoot(Exception failure)
    {
        var reason = $"its scripts' entry point threw {failure.GetType().Name}: {failure.Message}";
        if (LastKnownGood.BootFailed(reason) is not { } attempt)
        {
            return;
        }
        MessageBox box;
        try
        {
            box = MessageBox.Show("Notice", string.Create(CultureInfo.InvariantCulture, $"Version {attempt.Version} did not start: {reason}. {attempt.FallbackNote}"), "stay", "exit");
        }
        catch (InvalidOperationException)
        {
            // An app without the box's template has only its log to say it in, and it has.
            return;
        }
        box.onComplete += id =>
        {
            if (id == EventId.No)
            {
                Application.Quit(failed: true);
            }
        };
    }

    /// <summary>
    /// Reading the same bytes again would fail the same way: the record of the scripts' bundle is marked damaged and
    /// fetched again first, then the scripts are loaded from it. Without the update's repair (a development build,
    /// a test of this loader alone) the same file is read again.
    /// </summary>
    void Retry(bool fileAtFault)
    {
        if (fileAtFault && Assets.runtimeMode && RecordRepair.Current is { } repair && Assets.BundleOf(ScriptAsset) is { } bundle)
        {
            repair.MarkUnlessRepaired(bundle);
            // This loader is disabled for the whole game; the repair's own object runs the routine.
            repair.StartCoroutine(RepairThenLoad(repair));
            return;
        }
        LoadHotFixAssembly();
    }

    IEnumerator RepairThenLoad(RecordRepair repair)
    {
        Assets.RemoveUnusedAssets();
        yield return repair.Repair();
        LoadHotFixAssembly();
    }

    /// <summary>
    /// Why the decrypted image is not the one the build packed, or null when it is: the cipher authenticates
    /// nothing, so a flipped or pasted block decrypts to another image without a complaint. A build older than the
    /// digest packed none; its image is taken as it is, with a warning.
    /// </summary>
    static string? DigestMismatch(byte[] image)
    {
        if (!Assets.Contains(DLLMgr.DigestAsset))
        {
            Log.PrintWarning($"The game's scripts come without their digest ({DLLMgr.DigestAsset}): they are taken unchecked.");
            return null;
        }
        var request = Assets.LoadAsset(DLLMgr.DigestAsset, typeof(TextAsset));
        try
        {
            if (request?.asset is not TextAsset digest)
            {
                return $"the digest of its scripts cannot be read: {request?.error ?? "no text"}.";
            }
            return DigestMatches(digest.Text.Trim(), image)
                ? null
                : "its scripts are not the ones that were built: the script file is damaged or was changed after the build.";
        }
        finally
        {
            request?.Release();
        }
    }

    /// <summary>Whether the decrypted image is the one whose digest the build packed, as hexadecimal text.</summary>
    internal static bool DigestMatches(string expected, byte[] image) =>
        string.Equals(expected, Convert.ToHexStringLower(SHA256.HashData(image)), StringComparison.OrdinalIgnoreCase);

    void OnHotFixLoaded()
    {
        // The entry point is the scripts' own code: whatever it throws is theirs to fix and must not take the shell
        // down with it, so it is logged with the script's stack trace and the app goes on.
        var limit = EntryPointWatchLimit;
        var watch = new Timer(_ => Log.PrintWarning(string.Create(CultureInfo.InvariantCulture,
            $"The scripts' entry point {EntryType}.{EntryMethod} has run for {limit.TotalSeconds:0.#} s without returning: the app waits on it, and nothing moves until it returns.")),
            null, limit, Timeout.InfiniteTimeSpan);
        Exception? failure = null;
        try
        {
            appdomain!.Invoke(EntryType, EntryMethod, null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.PrintError(e);
            failure = e;
        }
        finally
        {
            watch.Dispose();
        }
        StartupTrace.Mark("scripts' entry point returned");
        if (failure is null)
        {
            LastKnownGood.Booted();
        }
        else
        {
            TellFailedBoot(failure);
        }
        HotFixLoadedHelper.Init();
    }
}
