namespace Rubble;

/// <summary>
/// A fresh folder under the system's temporary folder for a run that must not touch the player's data (benches,
/// soaks), removed again when disposed; one that cannot be removed is left behind quietly.
/// </summary>
internal sealed class ScratchFolder : IDisposable
{
    public string Path { get; }

    public ScratchFolder(string prefix) => Path = Directory.CreateTempSubdirectory(prefix).FullName;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
