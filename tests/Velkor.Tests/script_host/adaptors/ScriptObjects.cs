using System.Collections;

namespace Velkor.Tests.script_host.adaptors;

/// <summary>A script iterator that counts down, without implementing any host interface itself.</summary>
public sealed class CountdownScript(int steps)
{
    public int advances;

    public object? Current => steps;

    public bool MoveNext()
    {
        advances++;
        return --steps >= 0;
    }
}

/// <summary>Serves its current item only through the explicit implementation, as compiled iterators do.</summary>
public sealed class ExplicitIterator : IEnumerator, IDisposable
{
    public bool disposed;

    object IEnumerator.Current => "explicit";

    public bool MoveNext() => true;

    public void Reset()
    {
    }

    void System.IDisposable.Dispose() => disposed = true;
}

public sealed class NoAdvanceScript
{
    public object Current => "never";
}

public sealed class WrongAdvanceScript
{
    public int MoveNext() => 1;
}

public sealed class ScriptFailure() : Exception("host-side message")
{
    public override string Message => "script message";

    public override string? HelpLink { get; set; }
}

public sealed class StateMachineScript
{
    public readonly List<object?> calls = [];

    void MoveNext() => calls.Add("MoveNext");

    void SetStateMachine(System.Runtime.CompilerServices.IAsyncStateMachine machine) => calls.Add(machine);
}

public sealed class NotOverriding : ExampleAPI
{
}

public sealed class Overriding : ExampleAPI
{
    public int runs;

    public override void ExampleMethod() => runs++;
}

public sealed class CallingBase : ExampleAPI
{
    public int runs;

    public override void ExampleMethod()
    {
        runs++;
        base.ExampleMethod();
    }
}

/// <summary>A routine runner's view: walks an iterator to its end, as the engine does one step per frame.</summary>
public sealed class IteratorOwner : Velkor.Engine.Behaviour
{
    public void Run(IEnumerator routine) => StartCoroutine(routine);
}
