// The script runtime's benchmarks, run by hand in Release:
//   dotnet run -c Release --project bench/Scripting.Bench -- [cpu] [boot]
using Scripting.Bench;

var modes = args.Where(arg => arg is "cpu" or "boot").ToHashSet();
if (modes.Count == 0)
{
    modes = ["cpu", "boot"];
}
Velkor.Engine.Debug.WriteToConsole = false;
var scripts = Path.Combine(AppContext.BaseDirectory, "scripts");
if (modes.Contains("cpu"))
{
    CpuBench.Run(scripts);
}
if (modes.Contains("boot"))
{
    BootBench.Run(scripts);
}
