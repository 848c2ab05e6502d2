/// <summary>
/// An event from the native side for the scripts, read from a JSON object with these four keys (in any order):
/// the event's argument text and name, passed on as they are, and the script class and its two-parameter method
/// that receive it.
/// </summary>
public sealed class ArgsModel
{
    public string? args;

    public string? eventName;

    public string? className;

    public string? methodName;
}
