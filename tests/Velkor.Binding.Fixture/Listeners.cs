using Velkor.Engine;

namespace HotUpdateScripts;

/// <summary>Receives native events; each object notes the events it got, the class notes the static ones.</summary>
public class BaseListener : Behaviour
{
    public static readonly List<string> StaticEvents = [];

    public readonly List<string> Events = [];

    public void OnEvent(string eventName, string args) => Events.Add(eventName + ":" + args);

    public static void OnStaticEvent(string eventName, string args) => StaticEvents.Add(eventName + ":" + args);

    public void Fails(string eventName, string args) => throw new InvalidOperationException("script failed on " + eventName);

    public void Takes(int number, string args) => Events.Add("number " + number);
}

public class Listener : BaseListener
{
}

public class DerivedListener : Listener
{
}
