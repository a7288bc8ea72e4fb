using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Sweepshot.Engine;

/// <summary>
/// Data assets by name from the resources folder: <c>&lt;dir&gt;/&lt;name&gt;.json</c>, typed through
/// source-generated JSON contexts, cached after the first load; "none" (null) when absent.
/// </summary>
public sealed class AssetLibrary(string directory)
{
    private readonly Dictionary<string, object> _cache = new(StringComparer.Ordinal);

    public string Directory { get; } = System.IO.Path.GetFullPath(directory);

    /// <summary>How many files have been read (a cache check for tests).</summary>
    public int LoadCount { get; private set; }

    public bool Exists(string name) => File.Exists(PathOf(name));

    /// <summary>The asset, or null when no such file exists.</summary>
    /// <exception cref="AssetException">The file is not valid JSON of the expected shape.</exception>
    public T? Load<T>(string name, JsonTypeInfo<T> type) where T : class
    {
        if (_cache.TryGetValue(name, out object? cached)) return (T)cached;
        string path = PathOf(name);
        if (!File.Exists(path)) return null;
        T value = Parse(path, ReadCapped(path), type);
        LoadCount++;
        _cache[name] = value;
        return value;
    }

    /// <summary>Names (without ".json") of the assets in a sub-folder, in ordinal order.</summary>
    public IReadOnlyList<string> List(string folder)
    {
        string dir = PathOf(folder, extension: "");
        if (!System.IO.Directory.Exists(dir)) return [];
        return [.. System.IO.Directory.GetFiles(dir, "*.json")
            .Select(f => $"{folder}/{System.IO.Path.GetFileNameWithoutExtension(f)}")
            .Order(StringComparer.Ordinal)];
    }

    /// <summary>Parses JSON bytes, turning any failure into one message that names file, line and field.</summary>
    public static T Parse<T>(string fileForMessages, ReadOnlySpan<byte> json, JsonTypeInfo<T> type) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize(BoundedFile.WithoutBom(json), type) ?? throw new AssetException(fileForMessages, 1, null, "the file holds null");
        }
        catch (JsonException e)
        {
            long? line = e.LineNumber is { } l ? l + 1 : null;
            string reason = e.InnerException?.Message ?? e.Message;
            int cut = reason.IndexOf(" Path:", StringComparison.Ordinal);
            if (cut > 0) reason = reason[..cut];
            // The reader's own position is zero-based ("LineNumber: 44" for line 45): the message names the line once.
            cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) reason = reason[..cut];
            throw new AssetException(fileForMessages, line, e.Path, reason.Trim());
        }
        catch (InvalidOperationException e)
        {
            throw new AssetException(fileForMessages, null, null, e.Message);
        }
    }

    /// <summary>The most bytes an asset file may hold; the largest shipped one is a few kilobytes.</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    // Read without trusting the length: a device, a FIFO or a runaway file in the resources must not block the
    // start or take all memory.
    private static byte[] ReadCapped(string path)
    {
        try { return BoundedFile.ReadAllBytes(path, MaxBytes); }
        catch (NotRegularFileException e) { throw new AssetException(path, null, null, $"is {FileIdentity.Describe(e.Kind)}, not a regular file"); }
        catch (FileTooLargeException) { throw new AssetException(path, null, null, $"larger than the {MaxBytes / (1024 * 1024)} MB an asset file may hold"); }
    }

    private string PathOf(string name, string extension = ".json")
    {
        // Asset names come from data files: keep them inside the resources folder.
        string full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Directory, name + extension));
        if (!full.StartsWith(Directory + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new AssetException(name, null, null, "an asset name must stay inside the resources folder");
        return full;
    }
}
