namespace zarn;

/// <summary>
/// The end of a fetch of the server's version list: the <see cref="Outcome"/>, and with it the path of the fetched
/// list, the transfer's error or why the list was refused.
/// </summary>
sealed record ListFetchResult(ListFetchOutcome Outcome, string Detail)
{
    public static ListFetchResult Fetched(string path) => new(ListFetchOutcome.Fetched, path);

    public static readonly ListFetchResult Oversized = new(ListFetchOutcome.Oversized, "");

    public static ListFetchResult Failed(string error) => new(ListFetchOutcome.Failed, error);

    public static ListFetchResult Unreachable(string error) => new(ListFetchOutcome.Unreachable, error);

    public static ListFetchResult Refused(string reason) => new(ListFetchOutcome.Refused, reason);
}
