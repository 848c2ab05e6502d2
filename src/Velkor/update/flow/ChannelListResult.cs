namespace zarn;

/// <summary>What deciding on a channel's release leaves the update with: the list to go on with, or that the
/// decision ended this step itself (the device plays its own version, or a box says why not).</summary>
sealed class ChannelListResult(ListFetchResult result)
{
    public ListFetchResult Result { get; set; } = result;

    public bool Handled { get; set; }
}
