// The engine against plain code doing the same work. Run in Release:
//   dotnet run -c Release --project bench/Engine.Bench -- [frames] [pictures]
// frames: the frame cost of 10,000 behaviours with Update against a plain loop over them.
// pictures: decoding shipped PNGs into textures against the general decoder's pixels.
var modes = args.Where(a => a is "frames" or "pictures").ToHashSet();
if (modes.Count == 0)
{
    modes = ["frames", "pictures"];
}
if (modes.Contains("frames"))
{
    Velkor.Engine.Bench.FrameCostBenchmark.Run();
}
if (modes.Contains("pictures"))
{
    var repository = new DirectoryInfo(AppContext.BaseDirectory);
    while (repository is not null && !File.Exists(Path.Combine(repository.FullName, "Velkor.slnx")))
    {
        repository = repository.Parent;
    }
    Velkor.Engine.Bench.PictureDecodeBenchmark.Run(repository?.FullName ?? throw new DirectoryNotFoundException("Run the benchmark inside the repository."));
}
