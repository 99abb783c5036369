/*
 * Records for the persistence tests: an inheritance chain with a number, a list, a nested object
 * and an enum, to cover the field kinds the stored form must handle.
 */
using Rumbo.Infrastructure.Persistance.Prefs;

namespace Rumbo.Tests.Infrastructure.Persistance;

public class TestRecordBase : BasePersistanceData
{
    public string Origin = "";
}

public sealed class TestRecord : TestRecordBase
{
    public int Score;

    public List<int> Items = new();

    public TestChild Child = new();

    public TestKind Kind;

    /// <summary>Properties are not part of the stored form.</summary>
    public string Note { get; set; } = "not stored";
}

public sealed class TestChild
{
    public string Name = "";

    public bool Flag;
}

public enum TestKind
{
    None = 0,
    /// <summary>
    /// Skips 1, so a stored 2 can only be the value and not the position in the list.
    /// </summary>
    Second = 2,
}
