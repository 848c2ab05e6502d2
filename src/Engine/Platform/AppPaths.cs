/*
 * Resolves a runtime's directories, version and platform in its constructor, where a value given
 * in the options wins and a static helper supplies each missing one. The properties are get-only,
 * so later changes to the environment or working directory do not move them. Runtime builds this
 * before it takes the data lock or joins the settings and log paths, which all start from
 * DataDirectory.
 */
using System.Reflection;

namespace Velkor.Engine;

/// <summary>The runtime's directories and identity, settled once from its options and the machine.</summary>
internal sealed class AppPaths
{
    public AppPaths(RuntimeOptions options)
    {
        var beside = AppContext.BaseDirectory;
        DataDirectory = Path.GetFullPath(options.DataDirectory ?? DefaultDataDirectory(options.ProductName));
        BuiltInResourcesDirectory =
            Path.GetFullPath(options.BuiltInResourcesDirectory ?? SafeNames.Join(beside, "builtin"));
        ResourcesDirectory = Path.GetFullPath(options.ResourcesDirectory ?? SafeNames.Join(beside, "Resources"));
        Version = options.Version ?? EntryVersion();
        Platform = options.Platform ?? CurrentPlatform();
        // Creates missing parents too and does nothing if the directory exists; a failure here
        // throws out of the constructor.
        Directory.CreateDirectory(DataDirectory);
    }

    public string DataDirectory { get; }

    public string BuiltInResourcesDirectory { get; }

    public string ResourcesDirectory { get; }

    public string Version { get; }

    public AppPlatform Platform { get; }

    /// <summary>$XDG_DATA_HOME/product, falling back to ~/.local/share/product as the XDG rules say.</summary>
    static string DefaultDataDirectory(string product)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME such as "data" is ignored like an empty one, so the result does
        // not hang on the working directory.
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : OperatingSystem.IsLinux()
                ? SafeNames.Join(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local/share")
                : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return SafeNames.Join(root, product);
    }

    static string EntryVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        // "1.4.0+abc" gives "1.4.0"; without the attribute the assembly version is used, and
        // without an entry assembly "0.0.0".
        var informational = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        // The SDK appends "+<commit>" to informational versions; players show the plain number.
        return informational?.Split('+')[0] ?? assembly?.GetName().Version?.ToString() ?? "0.0.0";
    }

    /// <summary>
    /// Any system not tested for here reports as LinuxPlayer.
    /// </summary>
    static AppPlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? AppPlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? AppPlatform.MacPlayer
        : OperatingSystem.IsAndroid() ? AppPlatform.Android
        : OperatingSystem.IsIOS() ? AppPlatform.IPhonePlayer
        : OperatingSystem.IsBrowser() ? AppPlatform.WebPlayer
        : AppPlatform.LinuxPlayer;
}
