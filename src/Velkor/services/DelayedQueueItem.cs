namespace Velkor.Core;

/// <summary>A callback queued to run on the main thread once the game clock reads <paramref name="time"/> seconds.</summary>
public readonly record struct DelayedQueueItem(float time, Action<object?> action, object? param);
