namespace Sweepshot.Testing;

/// <summary>A fresh folder under the system's temporary folder, deleted with the test.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir(string prefix = "sweepshot-test-") => Path = Directory.CreateTempSubdirectory(prefix).FullName;

    public string Path { get; }

    /// <summary>A path inside the folder (nothing is made).</summary>
    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    /// <summary>The same path as <see cref="File"/>, for short use in argument lists.</summary>
    public string this[string relative] => File(relative);

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
