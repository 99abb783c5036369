using Rumbo.Engine.Persistence;

namespace Rumbo.Tests.Infrastructure.Persistance;

/// <summary>An in-memory store that counts its flushes.</summary>
public sealed class CountingStore : PreferenceStore
{
    public int Saves { get; private set; }

    public override void Save()
    {
        Saves++;
        base.Save();
    }
}
