using System.Collections;
using System.Globalization;
using Velkor.Engine;

namespace zarn;

/// <summary>
/// Runs first when the app starts and brings the device's copy of the game's resources up to date with the
/// resource server: it copies the built-in resources when they are newer, fetches the server's version list,
/// downloads what is new or changed and merges it into the resource disk, asking the user through message boxes
/// when the network is missing or the server cannot be read. Downloads pause when the app loses focus or the
/// network and resume when either comes back. Then it hands over to the game.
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

    readonly UpdateState _state = new();

    /// <summary>The resource server, ending with "/"; the platform folder is appended to it directly.</summary>
    public string baseURL = "http://127.0.0.1:7888/DLC/";

    /// <summary>
    /// More resource servers serving the same release as <see cref="baseURL"/>, each ending with "/", tried in order
    /// after it: for the list when it cannot be had, for a file whose transfer fails or is too slow.
    /// </summary>
    public string[] mirrors = [];

    /// <summary>The game scene's asset path, for the hand-over to the game.</summary>
    public string gameScene = "Game" + DirectorySceneSource.Suffix;

    public bool enableVFS = true;
    public bool development;

    /// <summary>
    /// The release key, an Ed25519 public key in PEM form. When set, a server's list is taken only with a
    /// signature by this key and a version no lower than the last verified one; empty takes lists unsigned.
    /// </summary>
    public string releaseKey = "";

    /// <summary>
    /// The pinned root, the public half of the publisher's offline root key in PEM form. When set, a server's list
    /// is taken only with a signed release that names this platform, is not expired or older than the last one
    /// taken, and is signed by a release key the root vouches for; every downloaded file must then match the
    /// release's digest for it. Empty takes releases without these documents.
    /// </summary>
    public string trustedRoot = "";

    Downloader _downloader = null!;
    Mirrors? _mirrors;
    NetworkMonitor _monitor = null!;
    string? _platform;
    string _savePath = "";
    List<VFile> _versions = [];
    TrustedRelease? _release;
    PatchCatalog? _patches;
    Coroutine? _checking;
    string _channel = Channel.Stable;
    // The platform folder's place of this update's files: the previous version's for a device outside a staged share.
    string? _folder;
    string _channelNote = "";

    public IUpdater? listener { get; set; }

    /// <summary>The current step, for the screen and for tests.</summary>
    public Step step => _state.Step;

    protected override void OnCreate()
    {
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        GameHandOver.KeepBootLoader();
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
        _savePath = UpdateDirectory.Path;
        Assets.updatePath = _savePath;
        // The player's folder of loose files switches development on as the scene's setting does.
        development |= DevelopmentLoader.folder is not null;
        if (development)
        {
            DevelopmentLoader.Use();
        }
        _platform = GetPlatformForAssetBundles(Application.Platform);
        _state.Step = Step.Wait;
        if (DevelopmentLoader.folder is not null)
        {
            // The game runs from the folder's loose files: there is nothing to fetch, and no server need be running.
            _state.Completed = true;
            OnMessage("Development");
            StartCoroutine(GameHandOver.LoadGameScene(this));
            return;
        }
        StartUpdate();
    }

    protected override void OnDestroy()
    {
        _mirrors?.CancelChecks();
        MessageBox.Dispose();
    }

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
        _state.Reset();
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
        if (_state.Ignores(Interruption.Focus, _downloader))
        {
            return;
        }
        if (hasFocus)
        {
            MessageBox.CloseAll();
            Resume();
        }
        else if (_state.Step == Step.Download)
        {
            _downloader.Stop();
        }
    }

    public void OnReachablityChanged(NetworkReachability reachability)
    {
        if (_state.Ignores(Interruption.Network, _downloader))
        {
            return;
        }
        _state.HandlingNetworkChange = true;
        if (_state.Step == Step.Download)
        {
            _downloader.Stop();
        }
        if (reachability != NetworkReachability.NotReachable)
        {
            ResumeAfterNetwork();
            MessageBox.CloseAll();
            return;
        }
        RetryOrExitBox.Ask("Unable to find network, please make sure the phone is connected to the Internet",
            retry: ResumeAfterNetwork, exit: Quit, retryButton: "sure");
    }

    void ResumeAfterNetwork()
    {
        Resume();
        _state.HandlingNetworkChange = false;
    }

    /// <summary>Goes on after an interruption: the downloads where they were, any other step from its start.</summary>
    void Resume()
    {
        if (_state.Step == Step.Download)
        {
            _downloader.Restart();
        }
        else
        {
            StartUpdate();
        }
    }

    IEnumerator Checking()
    {
        Directory.CreateDirectory(_savePath);
        if (_state.Step == Step.Wait)
        {
            UpdateLeftovers.RemoveUnfinishedWork(_savePath);
            yield return LastKnownGood.Recover(_savePath, this);
            enableVFS = true;
            _state.Step = Step.Copy;
            yield return RequestCopy();
        }
        else if (_state.Step == Step.Copy)
        {
            yield return RequestCopy();
        }
        if (_state.Step == Step.Coping)
        {
            var records = Versions.LoadVersions(_savePath + "ver.tmp", false);
            yield return UpdateCopy(records, GetBasePath());
            _state.Step = Step.Versions;
        }
        if (_state.Step == Step.Versions)
        {
            yield return RequestVersions();
        }
        if (_state.Step == Step.Prepared)
        {
            OnMessage("Checking the version information...");
            // Jobs whose partial files are already complete still go through the download manager: it checks them
            // and moves them into place at their first start, so the merge finds every file.
            if (_downloader.size <= 0 && _downloader.downloads.Count == 0)
            {
                OnComplete();
            }
            else if (SpaceShortfall() is { } shortfall)
            {
                // The retry asks for the list again: one whose lengths were damaged on the way would otherwise ask
                // for the same room for ever.
                RetryOrExitBox.Ask(shortfall, retry: () =>
                {
                    _state.Step = Step.Versions;
                    StartUpdate();
                }, exit: Quit);
            }
            else
            {
                _downloader.StartDownload();
                _state.Step = Step.Download;
            }
        }
    }

    IEnumerator RequestCopy()
    {
        var local = Versions.LoadVersion(_savePath + "ver");
        using var request = new WebRequest(GetBasePath() + "ver", new FileDownloadHandler(_savePath + "ver.tmp"));
        yield return request.Send();
        var builtin = string.IsNullOrEmpty(request.Error) ? Versions.LoadVersion(_savePath + "ver.tmp") : -1;
        // A device that lost its list but keeps a disk whose index reads keeps that disk: the index names every
        // record's length and hash, so the server's list decides from it what to fetch. Copying the built-in
        // resources over it would fetch again every record that differs from them.
        if (local < 0 && builtin > local && enableVFS && File.Exists(_savePath + Versions.Dataname) && Versions.LoadDisk(_savePath + Versions.Dataname))
        {
            Debug.LogWarning("The device's version list is missing; its disk is kept and checked against the server's list.");
            local = builtin;
        }
        if (builtin > local)
        {
            Debug.LogWarning("本地流目录版本高于网络目录版本");
        }
        _state.Step = string.IsNullOrEmpty(request.Error) && builtin > local ? Step.Coping : Step.Versions;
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
            OnMessage(string.Format(CultureInfo.InvariantCulture, "Copying files：{0}/{1}", i, versions.Count));
            OnProgress((float)i / versions.Count);
        }
    }

    IEnumerator RequestVersions()
    {
        OnMessage("Obtaining version information...");
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            if (!PlayOffline("there is no network"))
            {
                yield return RetryOrExitBox.AskAndWait("Check the network connection status", retry: StartUpdate, exit: Quit);
            }
            yield break;
        }
        TrustedRoot? root = null;
        if (!string.IsNullOrEmpty(trustedRoot))
        {
            try
            {
                root = TrustedRoot.FromPem(trustedRoot);
            }
            catch (FormatException e)
            {
                RefuseList("The pinned root key cannot be used: " + e.Message, "the app's root key is not a key");
                yield break;
            }
        }
        _channel = Channel.Current;
        _folder = null;
        _channelNote = "";
        var fetch = FetchList(root);
        yield return fetch.Run();
        var result = fetch.Result!;
        _release = fetch.Release;
        if (result.Outcome == ListFetchOutcome.Fetched && _release is not null)
        {
            var channel = new ChannelListResult(result);
            yield return FollowChannel(root, channel);
            if (channel.Handled)
            {
                yield break;
            }
            result = channel.Result;
        }
        switch (result.Outcome)
        {
            case ListFetchOutcome.Oversized:
                RefuseList("The server's version list is larger than its record count can need; the transfer was stopped at the limit.");
                yield break;
            case ListFetchOutcome.Unreachable when PlayOffline(result.Detail):
                yield break;
            case ListFetchOutcome.Failed or ListFetchOutcome.Unreachable:
                var text = string.Format(CultureInfo.InvariantCulture, "Failed to obtain the server version. Procedure：{0}", result.Detail);
                yield return RetryOrExitBox.AskAndWait(text, retry: StartUpdate, exit: Quit);
                yield break;
            case ListFetchOutcome.Refused:
                RefuseList("The server's version list is refused: " + result.Detail, result.Detail);
                yield break;
        }
        WithdrawnVersion.GoBack(_savePath, _release, this);
        _patches = null;
        // A list a failed boot refused fetches nothing, so its patches are not asked for either.
        var refused = LastKnownGood.Refuses(_savePath, result.Detail);
        if (enableVFS && refused is null && PatchIndexFetch.MayHavePatches(_savePath, result.Detail))
        {
            var patches = new PatchIndexFetch(GetDownloadURL, _release, SceneObject.FindComponent<Init>()?.PackKey ?? "");
            yield return patches.Run();
            _patches = patches.Catalog;
        }
        try
        {
            ReadVersions(result.Detail, refused);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            // The device's own list stays: the files it holds still match it.
            File.Delete(result.Detail);
            ShowDamagedListBox();
        }
    }

    /// <summary>
    /// Decides on the signed release of the list fetched from the device's channel: taken, or, outside a staged
    /// release's share, the device's own version played as it is or the previous version's list fetched in its
    /// place. The channel's trust state is stored for the release taken.
    /// </summary>
    IEnumerator FollowChannel(TrustedRoot? root, ChannelListResult channel)
    {
        var release = _release!;
        var choice = RolloutChoice.Decide(release, _channel, InstallId.Get(), ChannelTrust.Load(_channel).ReleaseVersion,
            ChannelTrust.OnVersion(_channel, Versions.LoadVersion(_savePath + Versions.Filename)));
        Debug.Log(choice.Line);
        OnMessage(choice.Line);
        _channelNote = choice.Note;
        if (!choice.Takes)
        {
            File.Delete(channel.Result.Detail);
            var previous = release.Rollout!.Previous;
            _folder = _platform + "/" + release.Rollout.PreviousFolder;
            // The release's digests are not those of the version the device stays on or takes: nothing is checked
            // against them, neither by the hand-over's repairs nor by the downloads.
            _release = null;
            // What the device already runs is played as it is: nothing is fetched for it, and its files are mended,
            // if need be, from the previous version's folder.
            if (choice.StaysOn && PlayOwnVersion(version => (
                string.Create(CultureInfo.InvariantCulture, $"Playing version {version} as this device holds it"), choice.Line,
                UpdateDirectory.VersionLine(version) + choice.Note)))
            {
                channel.Handled = true;
                yield break;
            }
            var fetch = FetchList(root);
            yield return fetch.Run();
            channel.Result = fetch.Result!;
            _release = fetch.Release;
            if (channel.Result.Outcome == ListFetchOutcome.Fetched && _release?.Version != previous)
            {
                File.Delete(channel.Result.Detail);
                var served = _release?.Version.ToString(CultureInfo.InvariantCulture) ?? "an unsigned list";
                RefuseList($"The staged release keeps version {previous} for this device, but its folder serves {served}.",
                    string.Create(CultureInfo.InvariantCulture, $"the previous version {previous} is not served"));
                channel.Handled = true;
                yield break;
            }
        }
        if (_release is not null)
        {
            ChannelTrust.Store(_channel, _release.State);
        }
    }

    /// <summary>The fetch of the list of this update's channel and folder, from every mirror in favour again: the one set
    /// aside may be back.</summary>
    MirrorListFetch FetchList(TrustedRoot? root)
    {
        _mirrors?.CancelChecks();
        _mirrors = null;
        _downloader.mirrors = Servers;
        return new MirrorListFetch(Servers, urlOf => new ServerListFetch(_savePath, urlOf, releaseKey, root, _platform ?? "", channel: _channel));
    }

    void RefuseList(string reason)
    {
        Debug.LogError(reason);
        ShowDamagedListBox();
    }

    /// <summary>A list that came whole but is not the publisher's: the box says why, so the user is not sent to
    /// look for a damaged file or a network fault.</summary>
    void RefuseList(string logged, string shown)
    {
        Debug.LogError(logged);
        RetryOrExitBox.Ask("The update is refused: " + shown, retry: StartUpdate, exit: Quit);
    }

    void ShowDamagedListBox() =>
        RetryOrExitBox.Ask("Failed to load the version file. Procedure", retry: StartUpdate, exit: Quit);

    /// <summary>Compares the server's list with the built-in one and prepares the downloads it asks for.</summary>
    /// <param name="fetched">The server's list as fetched beside the device's; it takes that list's place once read.</param>
    /// <param name="refused">The failed boot that refuses this very list, if one does.</param>
    void ReadVersions(string fetched, VersionBoot? refused)
    {
        var listPath = _savePath + Versions.Filename;
        var server = Versions.LoadVersion(fetched);
        var builtin = Versions.LoadVersion(_savePath + "ver.tmp");
        if (builtin > server)
        {
            // Older than what the app ships, or too short to say: it takes the place of nothing.
            var length = new FileInfo(fetched).Length;
            File.Delete(fetched);
            Debug.LogWarning(length < sizeof(int)
                ? string.Create(CultureInfo.InvariantCulture, $"The server's version list has {length} bytes, too few to hold a version number: nothing was fetched.")
                : string.Create(CultureInfo.InvariantCulture, $"The server's version list has version {server}, below the app's own {builtin}: nothing was fetched."));
            OnComplete();
            return;
        }
        if (refused is not null)
        {
            File.Delete(fetched);
            PlayRefusedAround(refused);
            return;
        }
        _versions = Versions.LoadVersions(fetched, true);
        // Read and whole: only now does it take the place of the device's list.
        LastKnownGood.KeepDeviceList(_savePath, fetched, withdrawn: _release?.Withdrawn);
        File.Move(fetched, listPath, overwrite: true);
        ChannelTrust.ListTaken(_channel);
        if (_versions.Count == 0)
        {
            OnComplete();
            return;
        }
        PrepareDownloads();
        UpdateLeftovers.Sweep(_savePath, _versions, _downloader.downloads);
        _state.Step = Step.Prepared;
    }

    /// <summary>
    /// Why the update cannot fit on this device, or null when it can: what is still to fetch, and the new disk the
    /// merge writes beside the old one before that goes. Told before the first byte, not after three full attempts.
    /// </summary>
    string? SpaceShortfall()
    {
        var merge = enableVFS && File.Exists(_savePath + Versions.Dataname) ? _versions.Skip(1).Sum(v => v.len) : 0;
        var need = _downloader.size + merge;
        long free;
        try
        {
            free = FileSystem.Current.AvailableBytes(_savePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // A device that cannot say is not refused: the download itself reports a full disk.
            Debug.LogWarning("The free space of " + _savePath + " cannot be told: " + e.Message);
            return null;
        }
        return need <= free ? null : string.Format(CultureInfo.InvariantCulture,
            "Not enough free space on this device for the update: it needs {0}, and {1} is free",
            Downloader.GetDisplaySize(need), Downloader.GetDisplaySize(free));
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
            // A cut disk or a damaged index is rebuilt from the records that still check; the rest is fetched.
            DiskMend.Mend(_savePath, _versions, _release?.Records);
            if (!File.Exists(_savePath + Versions.Dataname))
            {
                AddDownload(_versions[0]);
                return;
            }
            Versions.LoadDisk(_savePath + Versions.Dataname);
        }
        // Each directory is listed once for the records the disk and the built-in list do not hold, not asked about
        // record by record.
        var fresh = Versions.NewFiles(_savePath, _versions.Skip(1)).Select(file => file.name).ToHashSet(StringComparer.Ordinal);
        var damaged = DamagedRecords.Read(_savePath);
        if (_release is null)
        {
            SignedKeptRecords.Forget(_savePath);
        }
        else
        {
            // Only what the device keeps is checked: a record that changed is fetched, and checked as it arrives.
            damaged.UnionWith(SignedKeptRecords.Unmatched(_savePath, _versions.Skip(1).Where(file => !fresh.Contains(file.name)), _release.Records));
        }
        for (var i = 1; i < _versions.Count; i++)
        {
            var item = _versions[i];
            if (damaged.Contains(item.name) || fresh.Contains(item.name))
            {
                AddDownload(item);
            }
        }
    }

    void AddDownload(VFile item)
    {
        var digest = _release is not null && _release.Records.TryGet(item.name, out var signed) ? signed : null;
        if (_patches?.Plan(item, _savePath + item.name, GetDownloadURL(item.name), digest) is var (patch, plan))
        {
            _downloader.AddDownload(GetDownloadURL(PatchIndex.PatchName(patch.Patch)), item.name, _savePath + item.name,
                patch.PatchHash, patch.Patch.Length, patch.Patch, plan);
            return;
        }
        _downloader.AddDownload(GetDownloadURL(item.name), item.name, _savePath + item.name, item.hash, item.len, digest);
    }

    /// <summary>The release this run's list was taken with, for the checks of the records it names; null when unsigned.</summary>
    internal ReleaseRecords? releaseRecords => _release?.Records;

    internal string GetDownloadURL(string filename) => Servers.UrlOf(Servers.Source, filename);

    /// <summary>The servers of this update; made from the settings when first asked, and again at each fetch of the list.</summary>
    Mirrors Servers => _mirrors ??= new Mirrors([.. new[] { baseURL }.Concat(mirrors).Select(server => Channel.BaseOf(server, _channel))],
        _folder ?? _platform);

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
        OnMessage(string.Format(CultureInfo.InvariantCulture, "downloading...{0}/{1}, speed：{2}",
            Downloader.GetDisplaySize(progress), Downloader.GetDisplaySize(size), Downloader.GetDisplaySpeed(speed)));
        OnProgress((float)progress / (float)size);
    }

    void OnDownloadFailed(Download download)
    {
        // A failure of the device (a full disk, say) is no matter of the network, so the box says what it is.
        var text = download.failure switch
        {
            { Kind: DownloadFailureKind.Device } device =>
                string.Format(CultureInfo.InvariantCulture, "Failed to save {0} on this device：{1}", download.name, device.Detail),
            { Kind: DownloadFailureKind.Signature } forged => "The update is refused: " + forged.Text,
            _ => string.Format(CultureInfo.InvariantCulture, "Failed to download {0}, please check the network and try again", download.name),
        };
        ShowFailure(text);
    }

    /// <summary>
    /// A failure box whose "retry" starts again from the server's list: a new version may have been published
    /// meanwhile, and what is already whole on the device is found again and not fetched twice.
    /// </summary>
    void ShowFailure(string text)
    {
        _state.AwaitingAnswer = true;
        RetryOrExitBox.Ask(text,
            retry: () =>
            {
                _state.AwaitingAnswer = false;
                _downloader.Stop();
                _state.Step = Step.Versions;
                StartUpdate();
            },
            exit: () =>
            {
                _state.AwaitingAnswer = false;
                Quit();
            });
    }

    /// <summary>
    /// With the server out of reach, a device that holds every file of its own list (on its disk, as loose files or
    /// built in) plays that version rather than stopping at a box; true when it does. A device that lacks any file
    /// gets the box, as one that never finished an update must.
    /// </summary>
    bool PlayOffline(string why) => PlayOwnVersion(version => (
        string.Create(CultureInfo.InvariantCulture, $"The server cannot be reached ({why}): playing version {version} offline"),
        "Offline", string.Create(CultureInfo.InvariantCulture, $"Offline: version {version}")));

    /// <summary>
    /// The server still gives the list of a version that failed to boot here: the device plays its own version
    /// (the one it went back to), and the version line says why it is not the server's.
    /// </summary>
    void PlayRefusedAround(VersionBoot refused)
    {
        var played = PlayOwnVersion(version => (
            string.Create(CultureInfo.InvariantCulture, $"The server's list is still that of version {refused.Version}, which did not start on this device ({refused.Failure}): it is not taken again until it changes; playing version {version}"),
            string.Create(CultureInfo.InvariantCulture, $"Version {refused.Version} did not start here"),
            UpdateDirectory.VersionLine(version) + string.Create(CultureInfo.InvariantCulture, $" (version {refused.Version} did not start)")));
        if (played)
        {
            // What the failed version left loose or half fetched is no part of the version played.
            UpdateLeftovers.Sweep(_savePath, _versions, []);
        }
        else
        {
            RetryOrExitBox.Ask(string.Create(CultureInfo.InvariantCulture, $"Version {refused.Version} did not start on this device, and the version before it is not whole here"),
                retry: StartUpdate, exit: Quit);
        }
    }

    /// <summary>
    /// Plays the device's own list when the device holds every file of it; true when it does. The texts, for that
    /// list's version: the log line, the screen's message and the version line.
    /// </summary>
    bool PlayOwnVersion(Func<int, (string Log, string Message, string VersionLine)> texts)
    {
        var listPath = _savePath + Versions.Filename;
        var version = Versions.LoadVersion(listPath);
        if (version <= 0 || _state.Completed)
        {
            return false;
        }
        try
        {
            var records = Versions.LoadVersions(listPath, true);
            if (enableVFS && File.Exists(_savePath + Versions.Dataname))
            {
                Versions.LoadDisk(_savePath + Versions.Dataname);
            }
            if (records.Count == 0 || Versions.NewFiles(_savePath, records.Skip(1)).Count > 0)
            {
                return false;
            }
            _versions = records;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debug.LogWarning("The device's own list cannot be played: " + e.Message);
            return false;
        }
        _state.Completed = true;
        var (log, message, versionLine) = texts(version);
        Debug.Log(log);
        OnProgress(1);
        OnMessage(message);
        OnVersion(versionLine);
        StartCoroutine(GameHandOver.LoadGameScene(this));
        return true;
    }

    /// <summary>The resources are current: merge the downloads into the disk, show the version line and hand over.</summary>
    void OnComplete()
    {
        if (_state.Completed)
        {
            return;
        }
        try
        {
            if (enableVFS)
            {
                LooseFiles.MergeIntoDisk(_savePath, _versions);
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            ShowFailure(string.Format(CultureInfo.InvariantCulture, "Failed to update the resource files：{0}", e.Message));
            return;
        }
        _state.Completed = true;
        OnProgress(1);
        if (_release is not null && _versions.Count > 0)
        {
            SignedKeptRecords.Passed(_savePath);
        }
        var repaired = DamagedRecords.ForgetRepaired(_savePath, _versions);
        if (repaired > 0)
        {
            Debug.Log(RecordRepair.Repaired(repaired));
        }
        OnMessage(repaired > 0 ? "Update complete: " + RecordRepair.Repaired(repaired) : "Update complete");
        var v = Versions.LoadVersion(_savePath + Versions.Filename);
        // Said in the log too, so a run without a screen shows where the update ended.
        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Update complete: resources of version {v}"));
        if (v > 0)
        {
            OnVersion(UpdateDirectory.VersionLine(v) + _channelNote + WithdrawnVersion.Note(_release));
        }
        StartCoroutine(GameHandOver.LoadGameScene(this));
    }
}
