namespace Velkor.Helper;

/// <summary>The hook that runs right after the scripts' entry point has returned; a game adds its own work here.</summary>
public static class HotFixLoadedHelper
{
    public static void Init()
    {
    }
}
