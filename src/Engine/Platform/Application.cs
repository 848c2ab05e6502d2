namespace Velkor.Engine;

/// <summary>The app as the platform sees it: its directories, version, platform, focus and network.</summary>
public static class Application
{
    public static string ProductName => Runtime.Current.Options.ProductName;

    /// <summary>Where the app keeps what it writes: settings, the log, downloaded data.</summary>
    public static string DataDirectory => Runtime.Current.Paths.DataDirectory;

    /// <summary>The resources shipped inside the app, beside the player; read-only.</summary>
    public static string BuiltInResourcesDirectory => Runtime.Current.Paths.BuiltInResourcesDirectory;

    public static string Version => Runtime.Current.Paths.Version;

    public static AppPlatform Platform => Runtime.Current.Paths.Platform;

    public static bool IsFocused => Runtime.Current.IsFocused;

    public static bool IsQuitting => Runtime.Current.IsQuitRequested;

    /// <summary>Raised on the main thread when the app gains (true) or loses focus.</summary>
    public static event Action<bool> FocusChanged
    {
        add => Runtime.Current.FocusChanged += value;
        remove => Runtime.Current.FocusChanged -= value;
    }

    /// <summary>Where <see cref="InternetReachability"/> comes from; by default the machine's network interfaces.</summary>
    public static IReachabilityProvider ReachabilityProvider
    {
        get => Runtime.Current.ReachabilityProvider;
        set => Runtime.Current.ReachabilityProvider = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static NetworkReachability InternetReachability => Runtime.Current.ReachabilityProvider.Current;

    /// <summary>Ends the frame loop after the current frame; <paramref name="failed"/> when the app cannot go on.</summary>
    public static void Quit(bool failed = false) => Runtime.Current.Quit(failed);
}
