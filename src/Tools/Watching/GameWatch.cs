using System.Globalization;
using System.Threading.Channels;

namespace Velkor.Tools.Watching;

/// <summary>
/// Watches the game folder (and the script project's, when it lies elsewhere) and hands what was saved to a
/// <see cref="LiveBuild"/>. An editor's save is often several writes (a backup, a rename, the file itself), so the
/// files saved together are gathered until the folder has been quiet for <see cref="Quiet"/>, then rebuilt at once.
/// </summary>
internal static class GameWatch
{
    static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(40);

    /// <summary>Rebuilds what is saved until <paramref name="stop"/> is cancelled, reporting each rebuild.</summary>
    public static async Task RunAsync(LiveBuild build, Action<string> report, CancellationToken stop)
    {
        var saved = Channel.CreateUnbounded<string>();
        void Saved(object sender, FileSystemEventArgs e)
        {
            saved.Writer.TryWrite(e.FullPath);
            if (e is RenamedEventArgs renamed)
            {
                saved.Writer.TryWrite(renamed.OldFullPath);
            }
        }
        // Events were lost (too many at once): every asset of the folder is looked at again.
        void Lost(object sender, ErrorEventArgs e)
        {
            foreach (var file in Directory.EnumerateFiles(build.Game, "*", SearchOption.AllDirectories))
            {
                saved.Writer.TryWrite(file);
            }
        }
        var folders = new[] { build.Game, build.ScriptProject is { } project ? Path.GetDirectoryName(project)! : build.Game }
            .Distinct(StringComparer.Ordinal)
            .Where(f => build.Game == f || !f.StartsWith(build.Game + Path.DirectorySeparatorChar, StringComparison.Ordinal));
        var watchers = folders.Select(folder =>
        {
            var watcher = new FileSystemWatcher(folder)
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
            };
            watcher.Changed += Saved;
            watcher.Created += Saved;
            watcher.Deleted += Saved;
            watcher.Renamed += Saved;
            watcher.Error += Lost;
            watcher.EnableRaisingEvents = true;
            return watcher;
        }).ToList();
        try
        {
            while (await saved.Reader.WaitToReadAsync(stop))
            {
                var batch = new List<string>();
                while (saved.Reader.TryRead(out var file))
                {
                    batch.Add(file);
                    if (!saved.Reader.TryPeek(out _))
                    {
                        await Task.Delay(Quiet, stop);
                    }
                }
                Report(build.Rebuild(batch), report);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
        finally
        {
            watchers.ForEach(w => w.Dispose());
        }
    }

    static void Report(LiveRebuild rebuild, Action<string> report)
    {
        foreach (var path in rebuild.Assets)
        {
            report($"Rebuilt {path}");
        }
        foreach (var path in rebuild.Removed)
        {
            report($"Removed {path}");
        }
        if (rebuild.CompileMilliseconds is { } ms)
        {
            report(string.Create(CultureInfo.InvariantCulture, $"Compiled the scripts in {ms} ms"));
        }
        foreach (var problem in rebuild.Problems)
        {
            report($"Not swapped in: {problem}");
        }
    }
}
