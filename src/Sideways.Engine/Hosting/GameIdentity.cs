namespace Sideways.Engine.Hosting;

/// <summary>
/// Who the engine runs: the window's title and the name of the data folder under the user's data home. The game
/// gives it; the engine names nothing of its own.
/// </summary>
public sealed record GameIdentity
{
    public GameIdentity(string title, string dataFolderName)
    {
        if (string.IsNullOrWhiteSpace(dataFolderName) || dataFolderName is "." or ".." || dataFolderName.IndexOfAny(['/', '\\', '\0']) >= 0)
            throw new ArgumentException($"\"{dataFolderName}\" is not a folder name.", nameof(dataFolderName));
        Title = title;
        DataFolderName = dataFolderName;
    }

    public string Title { get; }
    public string DataFolderName { get; }
}
