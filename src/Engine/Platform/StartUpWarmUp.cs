namespace Velkor.Engine;

/// <summary>
/// The first uses that would each cost some milliseconds of an early frame, made on pool threads beside the start
/// instead: the HTTP stack (one fetch from a listener of its own on loopback, since the first request to the resource
/// server comes a few frames in), the log's time stamp and console, the scene reader and the network watch. An app
/// adds its own to the same list, such as the reader of a document it reads during its update.
/// </summary>
public static class StartUpWarmUp
{
    static readonly Func<Task>[] EngineWarmUps =
        [WebRequest.WarmUp, Debug.WarmUp, SceneDocument.WarmUp, InterfaceReachabilityProvider.WarmUp];

    /// <summary>
    /// Starts the engine's warm-ups and then <paramref name="appWarmUps"/>, each on its own pool thread, and returns at
    /// once; the task ends when all have. Call it once, first thing at start; it needs no runtime and writes nothing.
    /// </summary>
    public static Task Start(params Func<Task>[] appWarmUps) =>
        Task.WhenAll(EngineWarmUps.Concat(appWarmUps).Select(warmUp => warmUp()));
}
