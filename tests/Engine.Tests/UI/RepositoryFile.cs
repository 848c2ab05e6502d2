namespace Velkor.Engine.Tests.UI;

/// <summary>Files of the repository the tests read as they stand: the fonts the app and the game ship.</summary>
static class RepositoryFile
{
    public static string Root
    {
        get
        {
            var root = new DirectoryInfo(AppContext.BaseDirectory);
            while (root is not null && !File.Exists(Path.Combine(root.FullName, "Velkor.slnx")))
            {
                root = root.Parent;
            }
            return root?.FullName ?? throw new DirectoryNotFoundException("The tests run outside the repository.");
        }
    }

    public static string PathOf(string relative) => Path.Combine(Root, relative);

    public const string GameFont = "game/Assets/HotUpdateResources/UI/Fonts/VelkorGameSans-Regular.otf";

    public const string TestDigits = "tests/Engine.Tests/UI/Fonts/VelkorTestDigits-Regular.otf";
}
