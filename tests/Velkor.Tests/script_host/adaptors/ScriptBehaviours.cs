using Velkor.Engine;

namespace Velkor.Tests.script_host.adaptors;

/// <summary>Script-like behaviour classes: they write the lifecycle calls they get into their journal.</summary>
public abstract class JournalScript : Behaviour
{
    public readonly List<string> journal = [];
}

public sealed class FullScript : JournalScript
{
    protected override void OnCreate() => journal.Add("OnCreate");

    protected override void OnEnable() => journal.Add("OnEnable");

    protected override void Start() => journal.Add("Start");

    protected override void Update() => journal.Add("Update");

    protected override void LateUpdate() => journal.Add("LateUpdate");

    protected override void OnDisable() => journal.Add("OnDisable");

    protected override void OnDestroy() => journal.Add("OnDestroy");

    public override string ToString() => "full script";
}

/// <summary>Has an enable method but no creation method, so its enable method never runs.</summary>
public sealed class NoCreationScript : JournalScript
{
    protected override void OnEnable() => journal.Add("OnEnable");

    protected override void Update() => journal.Add("Update");

    protected override void OnDisable() => journal.Add("OnDisable");

    protected override void OnDestroy() => journal.Add("OnDestroy");
}

/// <summary>Not a behaviour at all: its methods are found by name alone.</summary>
public sealed class PlainScript
{
    public readonly List<string> journal = [];

    void OnCreate() => journal.Add("OnCreate");

    void Update() => journal.Add("Update");
}

/// <summary>Inherits its frame method from a script base class.</summary>
public sealed class DerivedScript : ScriptBase
{
}

public class ScriptBase : JournalScript
{
    protected override void FixedUpdate() => journal.Add("FixedUpdate");
}

public sealed class IdleScript : JournalScript
{
    protected override void OnCreate() => journal.Add("OnCreate");
}

public sealed class ThrowingScript : JournalScript
{
    protected override void OnCreate()
    {
    }

    protected override void Update() => throw new FormatException("script fault");
}

/// <summary>Uses its own scene object, transform, enabled state and routines, as script behaviours do.</summary>
public sealed class SelfAwareScript : JournalScript
{
    public int routineSteps;

    protected override void Start()
    {
        journal.Add($"Start on {SceneObject.Name}");
        StartCoroutine(Steps());
    }

    protected override void Update() => Transform.LocalPosition += new Velkor.Engine.Vector3(1, 0, 0);

    protected override void OnDestroy() => journal.Add("OnDestroy");

    System.Collections.IEnumerator Steps()
    {
        while (true)
        {
            routineSteps++;
            yield return null;
        }
    }
}
