using System.Globalization;

namespace zarn;

/// <summary>Why a download's last attempt failed: its <see cref="Kind"/> and what is known of it.</summary>
/// <param name="Detail">
/// For <see cref="DownloadFailureKind.Network"/> the transfer's error text, for <see cref="DownloadFailureKind.Device"/>
/// what could not be done and why, for <see cref="DownloadFailureKind.Length"/> the length found, for
/// <see cref="DownloadFailureKind.Hash"/> the expected hash and for <see cref="DownloadFailureKind.BadHash"/> the
/// hash text; empty for <see cref="DownloadFailureKind.Missing"/>.
/// </param>
public sealed record DownloadFailure(DownloadFailureKind Kind, string Detail)
{
    public static DownloadFailure Network(string error) => new(DownloadFailureKind.Network, error);

    public static DownloadFailure Device(string what, string reason) => new(DownloadFailureKind.Device, what + ": " + reason);

    public static DownloadFailure Length(long length) => new(DownloadFailureKind.Length, length.ToString(CultureInfo.InvariantCulture));

    public static DownloadFailure Hash(string expected) => new(DownloadFailureKind.Hash, expected);

    public static readonly DownloadFailure Missing = new(DownloadFailureKind.Missing, "");

    public static DownloadFailure BadHash(string hash) => new(DownloadFailureKind.BadHash, hash);

    /// <summary>The failure as the job's error text says it.</summary>
    public string Text => Kind switch
    {
        DownloadFailureKind.Length => "下载文件长度异常:" + Detail,
        DownloadFailureKind.Hash => "下载文件哈希异常:" + Detail,
        DownloadFailureKind.Missing => "文件不存在",
        DownloadFailureKind.BadHash => $"the hash text \"{RecordFormat.Shown(Detail)}\" is not eight hexadecimal digits",
        _ => Detail,
    };
}
