/*
 * Debug.Write sends Information to standard output, the other levels to standard error.
 */
namespace Velkor.Engine;

public enum LogLevel
{
    Information,
    Warning,
    Error,
    Exception,
}
