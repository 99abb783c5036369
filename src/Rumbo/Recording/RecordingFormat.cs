namespace Rumbo.Recording;

/// <summary>
/// The recording file: lines of JSON. The first line is the header (version, content hash, seed, start time,
/// window size, the starting save); then one line per frame with its clock reading and the events that reached
/// the game before it; last, written at a clean end, the final state to compare a replay with.
/// </summary>
internal static class RecordingFormat
{
    public const string MAGIC = "rumbo-recording";
    public const int FORMAT = 1;

    // Event kinds, short because a frame line is written for every frame.
    public const string POINTER_MOVE = "move";
    public const string POINTER_DOWN = "down";
    public const string POINTER_UP = "up";
    public const string KEY_DOWN = "kd";
    public const string KEY_UP = "ku";
    public const string CHARACTER = "ch";
    public const string SCROLL = "wheel";
    public const string PAUSE = "pause";
    public const string FOCUS = "focus";
    public const string SIZE = "size";
}
