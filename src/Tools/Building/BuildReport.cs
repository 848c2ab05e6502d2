namespace Velkor.Tools.Building;

/// <summary>What a content build wrote: the output folder, the version, how many assets went into how many bundles
/// (the manifest's own bundle included) and the bytes of all bundles.</summary>
public sealed record BuildReport(string Output, int Version, int Assets, int Bundles, long Bytes);
