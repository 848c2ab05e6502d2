namespace zarn;

/// <summary>Where a download failed, which decides what the user is told.</summary>
public enum DownloadFailureKind
{
    /// <summary>The transfer failed: the network, the server, or a transfer that ended or slowed too early.</summary>
    Network,

    /// <summary>This device could not take the file (the disk is full, the file cannot be written).</summary>
    Device,

    /// <summary>The file did not have the listed length.</summary>
    Length,

    /// <summary>The file's content did not have the listed hash.</summary>
    Hash,

    /// <summary>The partial file was gone when the file was to be checked.</summary>
    Missing,

    /// <summary>The job's hash text is not a hash, so no partial file can be named after it.</summary>
    BadHash,
}
