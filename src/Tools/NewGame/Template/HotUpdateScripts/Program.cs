using Velkor.Core;

namespace HotUpdateScripts;

/// <summary>The entry point the player calls once the script assembly is loaded and the game scene is open.</summary>
public static class Program
{
    // The scene's objects get their scripts through the ClassBind component of "Game"; this only says the scripts are in.
    public static void RunGame() => Log.Print("HotUpdateScripts started");
}
