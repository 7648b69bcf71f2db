namespace Shardfall.Web;

/// <summary>Finds the shipped content folder when no setting names one.</summary>
public static class ContentLocator
{
    /// <summary>Name of the content folder, at the repository root and beside the executable.</summary>
    public const string FolderName = "content";

    /// <summary>The solution file that marks a repository checkout.</summary>
    public const string RepositoryMarker = "Shardfall.sln";

    /// <summary>
    /// The content folder: in a repository checkout (an ancestor of the executable's or the working folder holding
    /// <see cref="RepositoryMarker"/>) the tracked folder, so edits to it are served at once; otherwise the copy
    /// placed beside the executable by the build.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">Neither exists.</exception>
    public static string Find()
    {
        foreach (string start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (DirectoryInfo? dir = new(start); dir is not null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, FolderName);
                if (File.Exists(Path.Combine(dir.FullName, RepositoryMarker)) && IsContentFolder(candidate))
                {
                    return candidate;
                }
            }
        }
        string beside = Path.Combine(AppContext.BaseDirectory, FolderName);
        if (IsContentFolder(beside))
        {
            return beside;
        }
        throw new DirectoryNotFoundException(
            $"No '{FolderName}' folder found in a checkout above '{AppContext.BaseDirectory}' or beside it.");
    }

    private static bool IsContentFolder(string path) => Directory.Exists(Path.Combine(path, "Zivido"));
}
