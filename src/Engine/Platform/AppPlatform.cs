namespace Velkor.Engine;

/// <summary>The kinds of platform the app can be running on.</summary>
public enum AppPlatform
{
    LinuxPlayer,
    LinuxEditor,
    WindowsPlayer,
    WindowsEditor,
    MacPlayer,
    MacEditor,
    Android,
    IPhonePlayer,
    WebPlayer,
}
