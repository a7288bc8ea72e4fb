/// <summary>The data folder (or the store in it) cannot be created, opened or written; nothing of the game has started.</summary>
public sealed class DataFolderException(string directory, string reason, Exception? inner = null)
    : IOException($"the data folder {directory} cannot be used ({reason})", inner)
{
    public string Directory { get; } = directory;
}
