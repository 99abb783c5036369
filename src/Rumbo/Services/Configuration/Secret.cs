using System.ComponentModel;

namespace Rumbo.Services.Configuration;

/// <summary>
/// A value that must never be printed: its text is reached only through <see cref="Reveal"/>, and every
/// other way of turning it into text answers "***".
/// </summary>
[TypeConverter(typeof(SecretConverter))]
public sealed class Secret
{
    public static readonly Secret None = new(null);

    private readonly string? _value;

    public Secret(string? value) => _value = value;

    public bool HasValue => !string.IsNullOrEmpty(_value);

    /// <summary>The secret's text, for the one call that needs it (the mail login).</summary>
    public string Reveal() => _value ?? "";

    public override string ToString() => "***";
}
