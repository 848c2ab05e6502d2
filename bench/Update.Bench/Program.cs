// Side-by-side measurements of the file hash, the disk merge and lists of many files. Run in Release:
//   dotnet run -c Release --project bench/Update.Bench -- [crc] [merge] [lists] [idle] [record counts...] [work directory]
// "lists" runs at 50,000, 200,000 and 1,000,000 records unless counts are given (e.g. `lists 50000 200000`).
// The merge needs about 4 GB of free space in the work directory (default: the system's temp directory), the lists
// of 1,000,000 records about 3 GB.
using Update.Bench;

string[] known = ["crc", "merge", "lists", "idle"];
var modes = args.Where(known.Contains).ToHashSet();
var sizes = args.Where(arg => arg.All(char.IsAsciiDigit)).Select(arg => int.Parse(arg, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
var work = args.FirstOrDefault(arg => !known.Contains(arg) && !arg.All(char.IsAsciiDigit)) ?? Path.GetTempPath();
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
    foreach (var records in sizes.Length > 0 ? sizes : ListBench.DefaultSizes)
    {
        ListBench.Run(work, records);
    }
}
if (modes.Contains("idle"))
{
    IdleBench.Run(work);
}
