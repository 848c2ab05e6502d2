namespace Velkor.Engine.Testing;

/// <summary>One sound of a recording: when it began and how long it lasted, in seconds, and its pitch in Hz.</summary>
public sealed record HeardSound(double At, double Seconds, double Pitch);
