namespace Rumbo.Recording;

/// <summary>A recording that cannot be replayed; the message is one line naming the file and what is wrong.</summary>
internal sealed class RecordingException(string message) : Exception(message);
