// Side-by-side measurements of the file hash, the disk merge and lists of 50,000 files. Run in Release:
//   dotnet run -c Release --project bench/Update.Bench -- [crc] [merge] [lists] [idle] [work directory]
// The merge needs about 4 GB of free space in the work directory (default: the system's temp directory).
using Update.Bench;

string[] known = ["crc", "merge", "lists", "idle"];
var modes = args.Where(known.Contains).ToHashSet();
var work = args.FirstOrDefault(arg => !known.Contains(arg)) ?? Path.GetTempPath();
if (modes.Count == 0)
{
    modes = [.. known];
}
Velkor.Engine.Debug.WriteToConsole = false;
if (modes.Contains("crc"))
{
    CrcBench.Run(work);
}
if (modes.Contains("merge"))
{
    new MergeBench(fileCount: 100, fileSize: 10 * 1024 * 1024 + 12345, changedCount: 10).Run(work);
}
if (modes.Contains("lists"))
{
    ListBench.Run(work);
}
if (modes.Contains("idle"))
{
    IdleBench.Run(work);
}
