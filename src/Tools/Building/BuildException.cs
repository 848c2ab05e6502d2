namespace Velkor.Tools.Building;

/// <summary>A content build that cannot go on because of the game's files; the message names the file.</summary>
public sealed class BuildException(string message) : Exception(message);
