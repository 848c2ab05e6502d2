// Side-by-side measurements of the file hash and the disk merge. Run by hand in Release:
//   dotnet run -c Release --project bench/Update.Bench -- [crc] [merge] [work directory]
// The merge needs about 4 GB of free space in the work directory (default: the system's temp directory).
using Update.Bench;

var modes = args.Where(arg => arg is "crc" or "merge").ToHashSet();
var work = args.FirstOrDefault(arg => arg is not "crc" and not "merge") ?? Path.GetTempPath();
if (modes.Count == 0)
{
    modes = ["crc", "merge"];
}
Velkor.Engine.Debug.WriteToConsole = false;
if (modes.Contains("crc"))
{
    CrcBench.Run(work);
}
if (modes.Contains("merge"))
{
    MergeBench.Run(work);
}
