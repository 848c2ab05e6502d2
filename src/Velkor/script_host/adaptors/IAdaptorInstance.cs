/// <summary>A host-side object that carries a script object; host code asks it for the script object.</summary>
public interface IAdaptorInstance
{
    object? Instance { get; }
}
