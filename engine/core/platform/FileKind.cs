namespace Sweepshot.Engine;

/// <summary>What a path names, as the kernel tells it.</summary>
public enum FileKind
{
    Regular,
    Directory,
    Fifo,
    CharacterDevice,
    BlockDevice,
    Socket,
    SymbolicLink,
    Other,
}
