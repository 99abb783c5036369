namespace Rumbo.Infrastructure.Persistance.Prefs;

/// <summary>
/// The base of every record kept whole by <see cref="PersistanceManager{T}"/>. Its <see cref="Version"/> is
/// stored with the record, before the record's own fields, and is what migrations are chosen by.
/// </summary>
[Serializable]
public abstract class BasePersistanceData
{
    public int Version;
}
