using ProtoBuf;

namespace HotUpdateScripts;

/// <summary>Derives from the host's example class without overriding its method.</summary>
public class PlainExample : ExampleAPI
{
}

/// <summary>Overrides the host's example method and calls the host's own from it.</summary>
public sealed class CountingExample : ExampleAPI
{
    public int calls;

    public override void ExampleMethod()
    {
        calls++;
        base.ExampleMethod();
    }
}

/// <summary>A message the serializer creates through the boot loader's script domain.</summary>
[ProtoContract]
public sealed class Reward
{
    public static int created;

    public Reward() => created++;

    [ProtoMember(1)]
    public string name = "";

    [ProtoMember(2)]
    public int amount;
}
