using Velkor.Engine;

namespace HotUpdateScripts;

/// <summary>A script behaviour that writes down the engine's calls it gets.</summary>
public class Counter : Behaviour
{
    public readonly List<string> journal = [];

    public bool attachedAtCreation;

    protected override void OnCreate()
    {
        attachedAtCreation = SceneObject is not null;
        journal.Add("OnCreate");
    }

    protected override void OnEnable() => journal.Add("OnEnable");

    protected override void Update() => journal.Add("Update");
}

/// <summary>A subclass, which a lookup of <see cref="Counter"/> must not return.</summary>
public sealed class SpecialCounter : Counter
{
}
