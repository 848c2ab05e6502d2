// Runs one merge of the resource disk in its own process, so that a test can kill it at any moment.
// Arguments: the file system to merge through ("portable" or "linux"), the update directory, then the names of the
// downloaded files in download order.
using Velkor.Engine;
using Velkor.Engine.Testing;
using zarn;

Debug.WriteToConsole = false;
FileSystem.Current = FileSystems.Named(args[0]);
var dir = args[1];
var downloaded = args[2..];
var records = Versions.LoadVersions(Path.Combine(dir, Versions.Filename), true);
var disk = Path.Combine(dir, Versions.Dataname);
Versions.LoadDisk(disk);
var newFiles = downloaded.Select(name => records.Last(record => record.name == name)).ToList();
Console.WriteLine("merging");
Console.Out.Flush();
Versions.UpdateDisk(disk, newFiles);
Console.WriteLine("merged");
