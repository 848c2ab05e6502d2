namespace zarn;

/// <summary>
/// Where the update flow stands: its step, and what decides whether a focus or network event may interrupt it.
/// </summary>
sealed class UpdateState
{
    public Updater.Step Step { get; set; }

    /// <summary>A loss of network is being handled; focus changes wait until it is over.</summary>
    public bool ReachabilityChanged { get; set; }

    /// <summary>The completion succeeded; a focus or network event right after must not complete again.</summary>
    public bool Completed { get; set; }

    /// <summary>A failure box waits for the user's answer; focus and network events must not close it or go around it.</summary>
    public bool AwaitingAnswer { get; set; }

    /// <summary>
    /// Focus and network events leave the flow alone before it has started, once it has completed, while a failure
    /// box waits for its answer, and once every download is in place (a restart would only report them again).
    /// The download manager is asked only in step Download, so this holds before it has been wired too.
    /// </summary>
    public bool IgnoresInterruptions(Downloader downloader) =>
        Step == Updater.Step.Wait || Completed || AwaitingAnswer
        || Step == Updater.Step.Download && downloader.downloads.All(d => d.Succeeded);

    /// <summary>Focus events are ignored as network events are, and also while a loss of network is handled.</summary>
    public bool IgnoresFocus(Downloader downloader) => ReachabilityChanged || IgnoresInterruptions(downloader);

    /// <summary>Back to the state before the first start, as after a clear of the downloaded data.</summary>
    public void Reset()
    {
        Step = Updater.Step.Wait;
        ReachabilityChanged = false;
        Completed = false;
        AwaitingAnswer = false;
    }
}
