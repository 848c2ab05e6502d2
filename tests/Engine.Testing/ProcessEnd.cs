using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Velkor.Engine.Testing;

/// <summary>Ends the helper programs the tests start (display and sound servers, recorders).</summary>
public static class ProcessEnd
{
    const int TerminateSignal = 15;

    /// <summary>
    /// Asks <paramref name="process"/> to end, so it can remove its sockets and locks and hand over what it holds,
    /// and kills it only when it has not ended within <paramref name="milliseconds"/>.
    /// </summary>
    public static void Terminate(Process process, int milliseconds = 5000)
    {
        if (process.HasExited)
        {
            return;
        }
        _ = kill(process.Id, TerminateSignal);
        if (!process.WaitForExit(milliseconds))
        {
            process.Kill();
            process.WaitForExit(milliseconds);
        }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);
}
