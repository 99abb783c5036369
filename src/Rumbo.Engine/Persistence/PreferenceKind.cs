namespace Rumbo.Engine.Persistence;

/// <summary>The type a preference was stored with; the numbers are written to the file and never change.</summary>
public enum PreferenceKind : byte
{
    String = 1,
    Int = 2,
    Float = 3,
}
