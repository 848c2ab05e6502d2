using Velkor.Core;

namespace HotUpdateScripts;

/// <summary>The entry point the boot loader calls.</summary>
public static class Program
{
    public static void RunGame() => Log.Print("shell scripts started");
}
