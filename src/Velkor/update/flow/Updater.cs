using System.Collections;
using Velkor.Core;
using Velkor.Engine;

namespace zarn;

/// <summary>
/// Runs first when the app starts and brings the device's copy of the game's resources up to date with the
/// resource server: it copies the built-in resources when they are newer, fetches the server's version list,
/// downloads what is new or changed and merges it into the resource disk, asking the user through message boxes
/// when the network is missing or the server cannot be read. Downloads pause when the app loses focus or the
/// network and resume when either comes back.
/// </summary>
public sealed class Updater : Behaviour, IUpdater, INetworkMonitorListener
{
    public enum Step
    {
        Wait = 0,
        Copy = 1,
        Coping = 2,
        Versions = 3,
        Prepared = 4,
        Download = 5,
    }

    /// <summary>The asset directories of the game's build, tried in this order for short asset names.</summary>
    static readonly string[] SearchPaths =
    [
        "Assets/HotUpdateResources/Controller",
        "Assets/HotUpdateResources/Dll",
        "Assets/HotUpdateResources/Material",
        "Assets/HotUpdateResources/Other",
        "Assets/HotUpdateResources/Prefab",
        "Assets/HotUpdateResources/Scene",
        "Assets/HotUpdateResources/ScriptableObject",
        "Assets/HotUpdateResources/TextAsset",
        "Assets/HotUpdateResources/UI",
    ];

    /// <summary>Where the server's list is fetched to before it is accepted.</summary>
    const string ListDownload = "ver.download";

    /// <summary>An Ed25519 signature's size; any longer answer is not a signature.</summary>
    const int MaxSignatureBytes = 64;

    Step _step;

    /// <summary>The resource server, ending with "/"; the platform folder is appended to it directly.</summary>
    public string baseURL = "http://127.0.0.1:7888/DLC/";

    /// <summary>The game scene's asset path, for the hand-over to the game.</summary>
    public string gameScene = "Game" + DirectorySceneSource.Suffix;

    public bool enableVFS = true;
    public bool development;

    /// <summary>
    /// The release key, an Ed25519 public key in PEM form. When set, a server's list is taken only with a
    /// signature by this key and a version no lower than the last verified one; empty takes lists unsigned.
    /// </summary>
    public string releaseKey = "";

    Downloader _downloader = null!;
    NetworkMonitor _monitor = null!;
    string? _platform;
    string _savePath = "";
    List<VFile> _versions = [];
    bool _reachabilityChanged;
    Coroutine? _checking;

    /// <summary>Set once the completion succeeded; a focus or network event right after must not complete again.</summary>
    bool _completed;

    /// <summary>A failure box waits for the user's answer; focus and network events must not close it or go around it.</summary>
    bool _awaitingAnswer;

    public IUpdater? listener { get; set; }

    /// <summary>The current step, for the screen and for tests.</summary>
    public Step step => _step;

    protected override void OnCreate()
    {
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        // The boot loader has no per-frame work and must outlive this scene: the hand-over finds it again once the
        // game scene has loaded and starts it then.
        if (SceneObject.FindComponent<Init>() is { } bootLoader)
        {
            bootLoader.Enabled = false;
            DontDestroyOnLoad(bootLoader.SceneObject.Transform.Root.SceneObject);
        }
    }

    protected override void Start()
    {
        _downloader = GetComponent<Downloader>()
            ?? throw new InvalidOperationException($"The update controller on '{Name}' needs a Downloader on the same object.");
        _downloader.onUpdate = OnUpdate;
        _downloader.onFinished = OnComplete;
        _downloader.onError = OnDownloadFailed;
        _monitor = GetComponent<NetworkMonitor>()
            ?? throw new InvalidOperationException($"The update controller on '{Name}' needs a NetworkMonitor on the same object.");
        _monitor.listener = this;
        _savePath = string.Format("{0}/DLC/", Application.DataDirectory);
        Assets.updatePath = _savePath;
        // The player's folder of loose files switches development on as the scene's setting does.
        development |= DevelopmentLoader.folder is not null;
        if (development)
        {
            DevelopmentLoader.Use();
        }
        _platform = GetPlatformForAssetBundles(Application.Platform);
        _step = Step.Wait;
        StartUpdate();
    }

    protected override void OnDestroy() => MessageBox.Dispose();

    public void OnStart() => listener?.OnStart();

    public void OnMessage(string msg) => listener?.OnMessage(msg);

    public void OnProgress(float progress) => listener?.OnProgress(progress);

    public void OnVersion(string ver) => listener?.OnVersion(ver);

    /// <summary>Starts (or starts again) the update flow at the current step.</summary>
    public void StartUpdate()
    {
        OnStart();
        if (_checking is not null)
        {
            StopCoroutine(_checking);
        }
        _checking = StartCoroutine(Checking());
    }

    /// <summary>Asks the user to confirm, then clears the downloaded data.</summary>
    public void Clear()
    {
        var box = MessageBox.Show("提示", "清除数据后所有数据需要重新下载，请确认！", "清除", "取消");
        box.onComplete += id =>
        {
            if (id == EventId.Ok)
            {
                OnClear();
            }
        };
    }

    public void OnClear()
    {
        OnMessage("数据清除完毕");
        OnProgress(0);
        _versions.Clear();
        _downloader.Clear();
        Assets.Clear();
        _step = Step.Wait;
        _reachabilityChanged = false;
        _completed = false;
        _awaitingAnswer = false;
        listener?.OnClear();
        if (Directory.Exists(_savePath))
        {
            Directory.Delete(_savePath, recursive: true);
        }
    }

    // The "exit" of the update's failure boxes.
    public void Quit() => Application.Quit(failed: true);

    protected override void OnFocusChanged(bool hasFocus)
    {
        if (_reachabilityChanged || _step == Step.Wait || _completed || _awaitingAnswer)
        {
            return;
        }
        if (_step == Step.Download && !HasPendingDownloads)
        {
            // The downloads are over; a restart would only report them again.
            return;
        }
        if (hasFocus)
        {
            MessageBox.CloseAll();
            if (_step == Step.Download)
            {
                _downloader.Restart();
            }
            else
            {
                StartUpdate();
            }
        }
        else if (_step == Step.Download)
        {
            _downloader.Stop();
        }
    }

    bool HasPendingDownloads => _downloader.downloads.Any(d => !d.Succeeded);

    public void OnReachablityChanged(NetworkReachability reachability)
    {
        if (_step == Step.Wait || _completed || _awaitingAnswer || _step == Step.Download && !HasPendingDownloads)
        {
            return;
        }
        _reachabilityChanged = true;
        if (_step == Step.Download)
        {
            _downloader.Stop();
        }
        if (reachability != NetworkReachability.NotReachable)
        {
            ResumeAfterNetwork();
            MessageBox.CloseAll();
            return;
        }
        var box = MessageBox.Show("Notice", "Unable to find network, please make sure the phone is connected to the Internet", "sure", "exit");
        box.onComplete += id =>
        {
            if (id == EventId.No)
            {
                Quit();
                return;
            }
            ResumeAfterNetwork();
        };
    }

    void ResumeAfterNetwork()
    {
        if (_step == Step.Download)
        {
            _downloader.Restart();
        }
        else
        {
            StartUpdate();
        }
        _reachabilityChanged = false;
    }

    IEnumerator Checking()
    {
        Directory.CreateDirectory(_savePath);
        if (_step == Step.Wait)
        {
            UpdateLeftovers.RemoveUnfinishedWork(_savePath);
            enableVFS = true;
            _step = Step.Copy;
            yield return RequestCopy();
        }
        else if (_step == Step.Copy)
        {
            yield return RequestCopy();
        }
        if (_step == Step.Coping)
        {
            var records = Versions.LoadVersions(_savePath + "ver.tmp", false);
            yield return UpdateCopy(records, GetBasePath());
            _step = Step.Versions;
        }
        if (_step == Step.Versions)
        {
            yield return RequestVersions();
        }
        if (_step == Step.Prepared)
        {
            OnMessage("Checking the version information...");
            // Jobs whose partial files are already complete still go through the download manager: it checks them
            // and moves them into place at their first start, so the merge finds every file.
            if (_downloader.size <= 0 && _downloader.downloads.Count == 0)
            {
                OnComplete();
            }
            else
            {
                _downloader.StartDownload();
                _step = Step.Download;
            }
        }
    }

    IEnumerator RequestCopy()
    {
        var local = Versions.LoadVersion(_savePath + "ver");
        using var request = new WebRequest(GetBasePath() + "ver", new FileDownloadHandler(_savePath + "ver.tmp"));
        yield return request.Send();
        var builtin = string.IsNullOrEmpty(request.Error) ? Versions.LoadVersion(_savePath + "ver.tmp") : -1;
        if (builtin > local)
        {
            Debug.LogWarning("本地流目录版本高于网络目录版本");
        }
        _step = string.IsNullOrEmpty(request.Error) && builtin > local ? Step.Coping : Step.Versions;
    }

    IEnumerator UpdateCopy(List<VFile> versions, string basePath)
    {
        if (versions.Count > 0 && versions[0].name == Versions.Dataname)
        {
            using var request = new WebRequest(basePath + Versions.Dataname, new FileDownloadHandler(_savePath + Versions.Dataname)).Send();
            while (!request.IsDone)
            {
                OnMessage("Copying files");
                OnProgress(request.DownloadProgress);
                yield return null;
            }
            yield break;
        }
        for (var i = 0; i < versions.Count; i++)
        {
            var name = versions[i].name;
            using (var request = new WebRequest(basePath + name, new FileDownloadHandler(_savePath + name)))
            {
                yield return request.Send();
            }
            OnMessage(string.Format("Copying files：{0}/{1}", i, versions.Count));
            OnProgress((float)i / versions.Count);
        }
    }

    IEnumerator RequestVersions()
    {
        OnMessage("Obtaining version information...");
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            var box = MessageBox.Show("Notice", "Check the network connection status", "retry", "exit");
            yield return box;
            RetryOrQuit(box.isOk);
            yield break;
        }
        // The list arrives beside the device's own and replaces it only once it is whole and accepted, so a cut,
        // oversized or refused answer never takes the place of the list the device's files match.
        var fetched = _savePath + ListDownload;
        string? error;
        bool oversized;
        using (var handler = CappedFileHandler.ForVersionList(fetched))
        using (var request = new WebRequest(GetDownloadURL(Versions.Filename), handler))
        {
            yield return request.Send();
            oversized = handler.Oversized;
            error = handler.WriteError ?? request.Error;
        }
        if (oversized)
        {
            File.Delete(fetched);
            RefuseList("The server's version list is larger than its record count can need; the transfer was stopped at the limit.");
            yield break;
        }
        if (!string.IsNullOrEmpty(error))
        {
            File.Delete(fetched);
            var box = MessageBox.Show("Notice", string.Format("Failed to obtain the server version. Procedure：{0}", error), "retry", "exit");
            yield return box;
            RetryOrQuit(box.isOk);
            yield break;
        }
        if (!string.IsNullOrEmpty(releaseKey))
        {
            var refusal = new string?[1];
            yield return CheckSignature(fetched, refusal);
            if (refusal[0] is { } reason)
            {
                File.Delete(fetched);
                RefuseList("The server's version list is refused: " + reason);
                yield break;
            }
        }
        try
        {
            File.Move(fetched, _savePath + Versions.Filename, overwrite: true);
            ReadVersions();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            ShowDamagedListBox();
        }
    }

    /// <summary>Fetches the list's signature and checks it; <paramref name="refusal"/> gets why the list is refused.</summary>
    IEnumerator CheckSignature(string listPath, string?[] refusal)
    {
        var signaturePath = _savePath + ReleaseSignature.Filename;
        string? error;
        using (var handler = CappedFileHandler.WithLimit(signaturePath, MaxSignatureBytes))
        using (var request = new WebRequest(GetDownloadURL(ReleaseSignature.Filename), handler))
        {
            yield return request.Send();
            error = handler.Oversized ? "the signature is larger than a signature can be" : handler.WriteError ?? request.Error;
        }
        if (!string.IsNullOrEmpty(error))
        {
            refusal[0] = "its signature could not be fetched: " + error;
            yield break;
        }
        try
        {
            refusal[0] = ReleaseSignature.Check(releaseKey, File.ReadAllBytes(listPath), File.ReadAllBytes(signaturePath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            refusal[0] = "the list or its signature cannot be read: " + e.Message;
        }
    }

    void RefuseList(string reason)
    {
        Debug.LogError(reason);
        ShowDamagedListBox();
    }

    void ShowDamagedListBox()
    {
        var box = MessageBox.Show("Notice", "Failed to load the version file. Procedure", "retry", "exit");
        box.onComplete += id => RetryOrQuit(id == EventId.Ok);
    }

    /// <summary>Compares the server's list with the built-in one and prepares the downloads it asks for.</summary>
    void ReadVersions()
    {
        var listPath = _savePath + Versions.Filename;
        var server = Versions.LoadVersion(listPath);
        var builtin = Versions.LoadVersion(_savePath + "ver.tmp");
        if (builtin > server)
        {
            var length = new FileInfo(listPath).Length;
            Debug.LogWarning(length < sizeof(int)
                ? $"The server's version list has {length} bytes, too few to hold a version number: nothing was fetched."
                : $"The server's version list has version {server}, below the app's own {builtin}: nothing was fetched.");
            OnComplete();
            return;
        }
        _versions = Versions.LoadVersions(listPath, true);
        if (_versions.Count == 0)
        {
            OnComplete();
            return;
        }
        PrepareDownloads();
        UpdateLeftovers.Sweep(_savePath, _versions, _downloader.downloads);
        _step = Step.Prepared;
    }

    void RetryOrQuit(bool retry)
    {
        if (retry)
        {
            StartUpdate();
        }
        else
        {
            Quit();
        }
    }

    /// <summary>
    /// Queues what the server's list asks for: the whole disk when there is none yet, otherwise every packed file
    /// that is new or changed. The download manager is emptied first, so a retry never queues a file twice.
    /// </summary>
    void PrepareDownloads()
    {
        _downloader.Clear();
        if (enableVFS)
        {
            if (!File.Exists(_savePath + Versions.Dataname))
            {
                AddDownload(_versions[0]);
                return;
            }
            Versions.LoadDisk(_savePath + Versions.Dataname);
        }
        for (var i = 1; i < _versions.Count; i++)
        {
            var item = _versions[i];
            if (Versions.IsNew(_savePath + item.name, item.len, item.hash))
            {
                AddDownload(item);
            }
        }
    }

    void AddDownload(VFile item) =>
        _downloader.AddDownload(GetDownloadURL(item.name), item.name, _savePath + item.name, item.hash, item.len);

    string GetDownloadURL(string filename) => string.Format("{0}{1}/{2}", baseURL, _platform, filename);

    /// <summary>The resource server's folder for a platform; none for a platform the server does not serve.</summary>
    public static string? GetPlatformForAssetBundles(AppPlatform target) => target switch
    {
        AppPlatform.MacEditor or AppPlatform.MacPlayer => "OSX",
        AppPlatform.WindowsPlayer or AppPlatform.WindowsEditor => "Windows",
        AppPlatform.IPhonePlayer => "iOS",
        AppPlatform.Android => "Android",
        AppPlatform.WebPlayer => "WebGL",
        // The desktop engine runs as a Linux player too.
        AppPlatform.LinuxPlayer => "Linux",
        _ => null,
    };

    /// <summary>Where web requests read the built-in resources.</summary>
    public static string GetBasePath()
    {
        var directory = Application.BuiltInResourcesDirectory;
        return Application.Platform switch
        {
            AppPlatform.Android => directory + "/",
            AppPlatform.WindowsPlayer or AppPlatform.WindowsEditor => "file:///" + directory + "/",
            _ => "file://" + directory + "/",
        };
    }

    void OnUpdate(long progress, long size, float speed)
    {
        OnMessage(string.Format("downloading...{0}/{1}, speed：{2}",
            Downloader.GetDisplaySize(progress), Downloader.GetDisplaySize(size), Downloader.GetDisplaySpeed(speed)));
        OnProgress((float)progress / (float)size);
    }

    void OnDownloadFailed(Download download)
    {
        // A failure of the device (a full disk, say) is no matter of the network, so the box says what it is.
        var text = download.localError is { Length: > 0 } local
            ? string.Format("Failed to save {0} on this device：{1}", download.name, local)
            : string.Format("Failed to download {0}, please check the network and try again", download.name);
        ShowFailure(text);
    }

    /// <summary>
    /// A failure box whose "retry" starts again from the server's list: a new version may have been published
    /// meanwhile, and what is already whole on the device is found again and not fetched twice.
    /// </summary>
    void ShowFailure(string text)
    {
        _awaitingAnswer = true;
        var box = MessageBox.Show("Notice", text, "retry", "exit");
        box.onComplete += id =>
        {
            _awaitingAnswer = false;
            if (id != EventId.Ok)
            {
                Quit();
                return;
            }
            _downloader.Stop();
            _step = Step.Versions;
            StartUpdate();
        };
    }

    /// <summary>The resources are current: merge the downloads into the disk and show the version line.</summary>
    void OnComplete()
    {
        if (_completed)
        {
            return;
        }
        try
        {
            if (enableVFS)
            {
                MergeLooseFiles();
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            ShowFailure(string.Format("Failed to update the resource files：{0}", e.Message));
            return;
        }
        _completed = true;
        OnProgress(1);
        OnMessage("Update complete");
        var v = Versions.LoadVersion(_savePath + Versions.Filename);
        // Said in the log too, so a run without a screen shows where the update ended.
        Debug.Log($"Update complete: resources of version {v}");
        if (v > 0)
        {
            OnVersion("Version: v" + Application.Version + "res" + v);
        }
        StartCoroutine(LoadGameScene());
    }

    /// <summary>
    /// The hand-over: the asset manager on the updated resources, then the game scene in place of this one; the
    /// boot loader starts the scripts once it has loaded. A scene that cannot be opened is said in a box that
    /// offers to try again, since the user would otherwise be left on this screen with nothing happening.
    /// </summary>
    IEnumerator LoadGameScene()
    {
        OnMessage("Initializing");
        Assets.runtimeMode = !development;
        var request = Assets.Initialize();
        yield return request;
        StartupTrace.Mark("manifest loaded");
        if (!string.IsNullOrEmpty(request.error))
        {
            request.Release();
            var initFailure = MessageBox.Show("Notice", "Initialization exception：" + request.error, "确定", "取消");
            yield return initFailure;
            // Either answer ends the app; as with every box, only the second one reports the end as a failure.
            Application.Quit(failed: !initFailure.isOk);
            yield break;
        }
        foreach (var path in SearchPaths)
        {
            Assets.AddSearchPath(path);
        }
        request.Release();
        while (true)
        {
            OnProgress(0);
            OnMessage("Loading the game scene");
            var scene = Assets.LoadSceneAsync(gameScene, false);
            string? failure = "no game scene is set";
            if (scene is not null)
            {
                scene.completed += OnGameSceneLoaded;
                while (!scene.isDone)
                {
                    OnProgress(scene.progress);
                    yield return null;
                }
                failure = FailureOf(scene);
            }
            if (string.IsNullOrEmpty(failure))
            {
                yield break;
            }
            var box = MessageBox.Show("Notice", string.Format("Failed to open the game scene {0}：{1}", gameScene, failure), "retry", "exit");
            yield return box;
            if (!box.isOk)
            {
                Quit();
                yield break;
            }
        }
    }

    /// <summary>Why a finished scene request left no scene open, or null when the scene is in.</summary>
    static string? FailureOf(SceneAssetRequest scene) =>
        !string.IsNullOrEmpty(scene.error) ? scene.error
        : SceneManager.IsLoaded(scene.sceneName) ? null
        : string.Format("there is no scene {0}", scene.sceneName);

    /// <summary>
    /// The game scene is in: the boot loader kept from the first scene starts the scripts. The scene became active
    /// at the end of the last frame, so the frame now running is the first to draw it; once it is drawn, the log
    /// says so, which marks the end of the start for people and for measurements.
    /// </summary>
    static void OnGameSceneLoaded(AssetRequest request)
    {
        var scene = (SceneAssetRequest)request;
        if (FailureOf(scene) is not null)
        {
            return;
        }
        StartupTrace.Mark("game scene loaded");
        var bootLoader = SceneObject.FindComponent<Init>()
            ?? throw new InvalidOperationException("The game scene has loaded but there is no boot loader (Init) to start the scripts.");
        bootLoader.Load();
        // Work posted now runs at the start of the next frame, after this one is drawn.
        Runtime.Current.Post(() => Debug.Log($"First frame of the game scene {scene.sceneName} drawn"));
    }

    /// <summary>
    /// Packs into the disk every listed file that lies loose beside it: this run's downloads and those of an
    /// earlier run that ended before its merge, so nothing stays loose once an update has completed. Nothing is
    /// merged into a disk that was fetched whole and has nothing loose beside it.
    /// </summary>
    void MergeLooseFiles()
    {
        var disk = _savePath + Versions.Dataname;
        if (File.Exists(disk))
        {
            Versions.LoadDisk(disk);
            var listed = _versions.Skip(1).ToList();
            var present = VDisk.LooseFileNames(_savePath, listed);
            var loose = listed
                .Where(record => present.Contains(record.name))
                .Select(record => new VFile { name = record.name, hash = record.hash, len = record.len, offset = -1 })
                .ToList();
            if (loose.Count > 0)
            {
                Versions.UpdateDisk(disk, loose);
            }
        }
        Versions.LoadDisk(disk);
    }
}
