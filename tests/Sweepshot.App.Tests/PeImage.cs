using System.Reflection.PortableExecutable;

namespace Sweepshot.App.Tests;

/// <summary>
/// What Windows reads from an executable before it starts it: the subsystem (2 a windowed program, 3 a console
/// one) and the types of the Win32 resources (14 an icon group, 3 its images) from the root of the resource tree.
/// </summary>
internal sealed record PeImage(Subsystem Subsystem, IReadOnlySet<int> ResourceTypes)
{
    public const int IconImage = 3;
    public const int IconGroup = 14;

    public static PeImage Read(string path)
    {
        using FileStream file = File.OpenRead(path);
        using var pe = new PEReader(file);
        PEHeader header = pe.PEHeaders.PEHeader ?? throw new InvalidDataException($"{path} has no optional header");
        var types = new HashSet<int>();
        DirectoryEntry resources = header.ResourceTableDirectory;
        if (resources.Size > 0)
        {
            PEMemoryBlock block = pe.GetSectionData(resources.RelativeVirtualAddress);
            var root = block.GetReader(0, Math.Min(block.Length, resources.Size));
            // IMAGE_RESOURCE_DIRECTORY: 12 bytes of stamps and versions, then the named and the numbered entry counts.
            root.Offset = 12;
            int named = root.ReadUInt16();
            int numbered = root.ReadUInt16();
            root.Offset += 8 * named;
            for (int i = 0; i < numbered; i++)
            {
                uint id = root.ReadUInt32();
                root.ReadUInt32(); // where the entry's subtree lies
                types.Add((int)(id & 0xFFFF));
            }
        }
        return new PeImage(header.Subsystem, types);
    }
}
