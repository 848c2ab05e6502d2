using Velkor.Engine;

namespace AdaptorBenchScripts;

/// <summary>A script class with no per-frame method at all.</summary>
public class IdleScript : Behaviour
{
    protected override void OnCreate()
    {
    }
}
