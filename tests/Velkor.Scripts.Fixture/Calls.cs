/*
 * Each static method passes its arguments to one host operation and returns that result as it is:
 * logging, adding or finding components, wiring a click, JSON mapping or vector arithmetic. The
 * methods share no state and need no order of calls. Score is the only data type here and carries
 * a single float through the JSON mapper in both directions.
 */
using Velkor.Core;
using Velkor.Engine;

namespace HotUpdateScripts;

/// <summary>Script code calling the host members the shell redirects, converts or binds.</summary>
public static class Calls
{
    public static void Say(string text)
    {
        Log.Print(text); // the print call
    }

    public static void SayNothing() => Debug.Log(null);

    public static void LogAt(string level, string text)
    {
        // The match is exact and case-sensitive, and any other text, such as "log.print", ends up
        // in PrintError.
        switch (level)
        {
            case "Debug.Log": Debug.Log(text); break;
            case "Debug.LogWarning": Debug.LogWarning(text); break;
            case "Debug.LogError": Debug.LogError(text); break;
            case "Log.Print": Velkor.Core.Log.Print(text); break;
            case "Log.PrintWarning": Velkor.Core.Log.PrintWarning(text); break;
            default: Velkor.Core.Log.PrintError(text); break;
        }
    }

    public static Counter AddCounter(SceneObject target) => target.AddComponent<Counter>();

    public static SpecialCounter AddSpecial(SceneObject target) => target.AddComponent<SpecialCounter>();

    public static Counter? FindCounter(SceneObject target) => target.GetComponent<Counter>();

    public static Transform? FindTransform(SceneObject target) => target.GetComponent<Transform>();

    public static Button AddButton(SceneObject target) => target.AddComponent<Button>();

    /// <summary>
    /// Adding the listener does not throw; the exception arises only when the button invokes it.
    /// </summary>
    public static void WireFailingClick(Button button) => button.OnClick.AddListener(() => throw new InvalidOperationException("the click failed"));

    public static string ScoreJson(float points) => JsonMapper.ToJson(new Score { points = points });

    /// <summary>
    /// The exclamation mark has no effect at run time, so a null result would fail on reading
    /// points.
    /// </summary>
    public static float ReadScore(string json) => JsonMapper.ToObject<Score>(json)!.points;

    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;

    public static bool Same(Quaternion a, Quaternion b) => a == b;

    /// <summary>
    /// The return type selects the implicit conversion from Vector2 to Vector3.
    /// </summary>
    public static Vector3 Widen(Vector2 v) => v;

    public static Vector3 Flat(float x, float y) => new(x, y);

    public static float Length(Vector3 v) => v.Length;
}

/// <summary>A script record the JSON mapper writes and reads.</summary>
public sealed class Score
{
    public float points;
}
