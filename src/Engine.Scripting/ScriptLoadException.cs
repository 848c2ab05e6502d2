namespace Velkor.Engine.Scripting;

/// <summary>A script image or its symbols could not be loaded: damaged, not an assembly, or not matching.</summary>
public sealed class ScriptLoadException(string message, Exception? inner = null) : Exception(message, inner);
