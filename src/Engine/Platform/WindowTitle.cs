namespace Velkor.Engine;

/// <summary>
/// The title the desktop shows on the app's window: the product name until the game names itself, so the window
/// reads as the game a player is in rather than as the app that runs it. Main thread; a window backend shows
/// the change within a frame, a headless one has nothing to show it on.
/// </summary>
public static class WindowTitle
{
    /// <summary>Longer titles are cut: a desktop shows a few dozen characters at most.</summary>
    public const int MaxLength = 200;

    static string? _title;

    static WindowTitle() => ClassWideReset.Register(() => _title = null);

    public static string Current => _title ?? Application.ProductName;

    /// <summary>Names the window; an empty or blank title gives it the product name again.</summary>
    public static void Set(string? title)
    {
        var trimmed = title?.Trim();
        _title = string.IsNullOrEmpty(trimmed) ? null : trimmed.Length > MaxLength ? trimmed[..MaxLength] : trimmed;
    }
}
