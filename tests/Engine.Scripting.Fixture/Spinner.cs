using Velkor.Engine;

namespace ScriptFixture;

/// <summary>A script behaviour with a per-frame call and a field a document fills.</summary>
public sealed class Spinner : Behaviour
{
    public float speed = 1;

    public float Turned { get; private set; }

    protected override void Update() => Turned += speed;
}
