using Velkor.Engine;

/// <summary>The example of a host class that script classes derive from.</summary>
public class ExampleAPI : Behaviour
{
    /// <summary>Does nothing; script classes may override it.</summary>
    public virtual void ExampleMethod()
    {
    }
}
