/*
 * Counts and logs each run of a script entry point.
 */
namespace ScriptFixture;

public static class Program
{
    public static int Runs { get; private set; }

    public static void RunGame()
    {
        Runs++;
        Velkor.Engine.Debug.Log("script started");
    }
}
