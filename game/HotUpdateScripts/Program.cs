using Velkor.Core;

namespace HotUpdateScripts;

/// <summary>The entry point the boot loader calls once, after the script domain is prepared.</summary>
public static class Program
{
    // The game itself is bound to the scene by its ClassBind component; this only says the scripts are in.
    public static void RunGame() => Log.Print("HotUpdateScripts started");
}
