/*
 * Supplies the host methods that redirection tests put in place of engine methods called by a
 * script, some in matching shapes and some deliberately mismatched. The matching ones write a line
 * to a call list, which the test compares with the expected text. List and domain belong to the
 * current thread, so a test must set up, invoke and read on one thread.
 */
using Velkor.Engine;

namespace Velkor.Engine.Scripting.Tests;

/// <summary>Redirection handlers: each records what script code called it with, on the calling thread.</summary>
public static class Handlers
{
    [ThreadStatic] static List<string>? _calls;

    [ThreadStatic] static ScriptDomain? _domain;

    /// <summary>
    /// Created on first use, because an initializer on a thread-static field would run for one
    /// thread and leave null on the others.
    /// </summary>
    public static List<string> Calls => _calls ??= [];

    /// <summary>Where <see cref="TracedLog"/> asks for the script stack.</summary>
    public static ScriptDomain? Domain { get => _domain; set => _domain = value; }

    public static void FirstLog(object? message) => Calls.Add("first: " + message);

    public static void SecondLog(object? message) => Calls.Add("second: " + message);

    public static void TracedLog(object? message) => Calls.Add(message + "\n" + Domain!.StackTrace());

    public static void SetActive(SceneObject target, bool value) => Calls.Add($"SetActive({target.Name}, {value})");

    public static void SetActiveOnBase(EngineObject target, bool value) => Calls.Add($"SetActive({target.Name}, {value}) on the base");

    /// <summary>
    /// Passes the call on to the real method, so the script gets a live component, while the
    /// SetActive handlers record the call and change nothing.
    /// </summary>
    public static T AddComponent<T>(SceneObject target) where T : Component, new()
    {
        Calls.Add($"AddComponent<{typeof(T).Name}>({target.Name})");
        return target.AddComponent<T>();
    }

    public static int WrongResult(object? message) => 0;

    public static void WrongParameter(string message) => Calls.Add(message);

    public static void NoReceiver(bool value) => Calls.Add(value.ToString());

    public static class Nested
    {
        public static void SetActive(SceneObject target, bool value) => Calls.Add($"SetActive({target.Name}, {value}) nested");
    }
}
