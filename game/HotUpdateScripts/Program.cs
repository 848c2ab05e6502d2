using Velkor.Core;

namespace HotUpdateScripts;

/// <summary>The entry point the boot loader calls once, after the script domain is prepared.</summary>
public static class Program
{
    public static void RunGame() => Log.Print("HotUpdateScripts started");
}
