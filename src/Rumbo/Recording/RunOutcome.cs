namespace Rumbo.Recording;

/// <summary>How a run ended: the game state as stored at quit, and a digest of the world after the last frame.</summary>
internal sealed record RunOutcome(string StoredState, string World);
