using Velkor.Core;
using Velkor.Engine;

namespace HotUpdateScripts;

/// <summary>The entry point: says that it ran, and fails when the scene holds an object asking it to.</summary>
public static class Program
{
    public const string FailMarker = "fail-on-start";

    public static void RunGame()
    {
        Log.Print("RunGame ran");
        if (SceneObject.Find(FailMarker) is not null)
        {
            Fail();
        }
    }

    static void Fail() => throw new InvalidOperationException("the game could not start"); // the start failure
}
