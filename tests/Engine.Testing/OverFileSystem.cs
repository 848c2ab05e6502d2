namespace Velkor.Engine.Testing;

/// <summary>
/// The base of a test class whose cases run over one file system: it is the one in use while each case runs, and
/// this system's own again afterwards, once whatever the case deleted is freed. Only for test projects whose cases
/// run one after another: the choice is class-wide.
/// </summary>
public abstract class OverFileSystem : IDisposable
{
    protected OverFileSystem(string name)
    {
        FileSystemName = name;
        InUse = FileSystems.Named(name);
        FileSystem.Current = InUse;
    }

    /// <summary>How <see cref="FileSystems.Named"/> names it, to hand to a child process.</summary>
    protected string FileSystemName { get; }

    protected IFileSystem InUse { get; }

    public virtual void Dispose()
    {
        InUse.WaitForFreeing();
        FileSystem.ResetCurrent();
        GC.SuppressFinalize(this);
    }
}
