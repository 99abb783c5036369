namespace Rumbo.PrefsWriter.Shared;

/// <summary>What one kill-and-check trial found.</summary>
internal enum TrialOutcome
{
    /// <summary>The newest generation held a whole record.</summary>
    Newest,

    /// <summary>The writer died between its two renames; the previous generation held a whole record.</summary>
    Previous,

    /// <summary>No whole record could be read: a torn, mixed or lost save.</summary>
    Torn,

    /// <summary>The writer never reached its saving loop, or left it by itself; nothing was tested.</summary>
    WriterFailed,
}
