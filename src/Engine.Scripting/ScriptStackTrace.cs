/*
 * Turns a captured stack into text, one line a frame in the trace's own order, keeping the methods
 * whose declaring type was loaded into the given context.
 */
using System.Diagnostics;
using System.Runtime.Loader;
using System.Text;

namespace Velkor.Engine.Scripting;

/// <summary>Writes the frames of a stack that run script code of one load context.</summary>
internal static class ScriptStackTrace
{
    public static string Of(StackTrace trace, AssemblyLoadContext context)
    {
        var text = new StringBuilder();
        foreach (var frame in trace.GetFrames())
        {
            var method = frame.GetMethod();
            // A frame with no method or no declaring type has no assembly to test, so it is left
            // out like a host frame.
            if (method?.DeclaringType is not { } type || AssemblyLoadContext.GetLoadContext(type.Assembly) != context)
            {
                continue;
            }
            // Tests the text, not the frame index, so skipped frames leave no blank lines.
            if (text.Length > 0)
            {
                text.Append('\n');
            }
            var parameters = string.Join(", ", method.GetParameters().Select(p => p.ParameterType.Name + " " + p.Name));
            text.Append("at ").Append(type.FullName).Append('.').Append(method.Name).Append('(').Append(parameters).Append(')');
            if (frame.GetFileName() is { } file)
            {
                text.Append(" in ").Append(file).Append(":line ").Append(frame.GetFileLineNumber());
            }
        }
        return text.ToString();
    }
}
