namespace Sweepshot.Engine;

/// <summary>A path the game reads or writes names a FIFO, a device or a folder: opening it could block for good or read without end.</summary>
public sealed class NotRegularFileException(string path, FileKind kind)
    : IOException($"{path} is {FileIdentity.Describe(kind)}, not a regular file")
{
    public string FilePath { get; } = path;
    public FileKind Kind { get; } = kind;
}
