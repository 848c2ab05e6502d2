namespace zarn;

/// <summary>
/// A refused release: <see cref="Text"/> is the short reason a person is shown ("signed for another platform",
/// "expired on 2027-01-31 12:00 UTC", "not signed by a trusted key", "older than the installed version",
/// "file d.bundle does not match its signature"); <see cref="Detail"/> names the document and the values, for the log.
/// </summary>
public sealed record TrustRefusal(RefusalReason Reason, string Text, string Detail)
{
    public const string UnreadableText = "the signed release cannot be read";

    public const string NotSignedText = "not signed by a trusted key";

    public const string OtherPlatformText = "signed for another platform";
    public const string OtherChannelText = "signed for another channel";

    public const string OlderText = "older than the installed version";

    public const string WithdrawnText = "withdrawn by its publisher";

    public static string ExpiredText(DateTimeOffset expires) => $"expired on {TrustJson.ShowTime(expires)}";

    public static string FileMismatchText(string name) => $"file {RecordFormat.Shown(name)} does not match its signature";

    public override string ToString() => Detail;
}
