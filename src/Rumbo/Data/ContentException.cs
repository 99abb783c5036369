namespace Rumbo.Data;

/// <summary>
/// An authored data file that cannot be used. The message alone says what to fix: the file, the field and the
/// fault, in the form "file: field: fault".
/// </summary>
internal sealed class ContentException : Exception
{
    public ContentException(string file, string field, string problem)
        : base(Compose(file, field, problem))
    {
        File = file;
        Field = field;
        Problem = problem;
    }

    public string File { get; }

    /// <summary>The path of the field inside the file ("Stages[1].Upgrades"); empty for a fault of the whole file.</summary>
    public string Field { get; }

    public string Problem { get; }

    // A field's name comes from the file and may be of any length; the message stays one readable line.
    private const int FIELD_LIMIT = 120;

    private static string Compose(string file, string field, string problem)
    {
        if (field.Length > FIELD_LIMIT)
        {
            field = field[..FIELD_LIMIT] + "...";
        }

        return field.Length == 0 ? $"{file}: {problem}" : $"{file}: {field}: {problem}";
    }
}
