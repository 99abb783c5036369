namespace Rumbo.TesselTools;

/// <summary>A web transfer in flight, as far as a wait needs to see it.</summary>
internal interface IWebRequest
{
    bool IsDone { get; }

    /// <summary>The failure text once the transfer failed; empty or absent otherwise.</summary>
    string? Error { get; }
}
