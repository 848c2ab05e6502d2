namespace zarn;

/// <summary>What became of fetching the server's version list.</summary>
enum ListFetchOutcome
{
    /// <summary>The list arrived whole (and signed, when a release key is set) and waits to be taken.</summary>
    Fetched,

    /// <summary>The list was larger than its record count can need; the transfer was stopped at the limit.</summary>
    Oversized,

    /// <summary>The transfer failed, or the list could not be written on this device.</summary>
    Failed,

    /// <summary>The server gave no answer at all: no connection, no name, or no reply in time.</summary>
    Unreachable,

    /// <summary>The list came but its signature did not vouch for it.</summary>
    Refused,
}
