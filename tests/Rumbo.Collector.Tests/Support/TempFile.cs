namespace Rumbo.Collector.Tests.Support;

/// <summary>A SQLite file in the temporary folder, removed with its WAL and shared-memory files.</summary>
public sealed class TempFile : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"rumbo-collector-{Guid.NewGuid():N}.db");

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var suffix in (string[])["", "-wal", "-shm", "-journal"])
        {
            if (Directory.Exists(Path + suffix))
            {
                Directory.Delete(Path + suffix, recursive: true);
            }
            else
            {
                File.Delete(Path + suffix);
            }
        }
    }
}
