namespace Velkor.Core;

/// <summary>A callback queued to run on the main thread at the dispatcher's next frame.</summary>
public readonly record struct NoDelayedQueueItem(Action<object?> action, object? param);
