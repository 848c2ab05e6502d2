namespace zarn;

/// <summary>
/// Where the update flow stands: its step, and what decides whether a focus or network event may interrupt it.
/// </summary>
sealed class UpdateState
{
    public Updater.Step Step { get; set; }

    /// <summary>A change of the network is being handled: its box may wait for an answer, which focus must not close.</summary>
    public bool HandlingNetworkChange { get; set; }

    /// <summary>The completion succeeded; a focus or network event right after must not complete again.</summary>
    public bool Completed { get; set; }

    /// <summary>A failure box waits for the user's answer; focus and network events must not close it or go around it.</summary>
    public bool AwaitingAnswer { get; set; }

    /// <summary>
    /// Whether the flow goes on as if the event had not come: before it has started, once it has completed, while a
    /// failure box waits for its answer, and once every download is in place (a restart would only report them
    /// again). A focus event is also left alone while a change of the network is handled; a network event is not,
    /// so that the network coming back closes the box that said it was gone. The download manager is asked only in
    /// step Download, so this holds before it has been wired too.
    /// </summary>
    public bool Ignores(Interruption interruption, Downloader downloader) =>
        Step == Updater.Step.Wait || Completed || AwaitingAnswer
        || interruption == Interruption.Focus && HandlingNetworkChange
        || Step == Updater.Step.Download && downloader.downloads.All(d => d.Succeeded);

    /// <summary>Back to the state before the first start, as after a clear of the downloaded data.</summary>
    public void Reset()
    {
        Step = Updater.Step.Wait;
        HandlingNetworkChange = false;
        Completed = false;
        AwaitingAnswer = false;
    }
}
