/// <summary>Another live game holds the data folder; this session touched nothing in it.</summary>
public sealed class DataFolderInUseException(string directory, Exception? inner = null)
    : IOException($"the data folder {directory} is in use by another running game", inner)
{
    public string Directory { get; } = directory;
}
