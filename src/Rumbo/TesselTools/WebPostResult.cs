namespace Rumbo.TesselTools;

/// <summary>
/// How one POST ended: the HTTP status (0 when no answer came: refused, cut, timed out), the wait the server
/// asked for in <c>Retry-After</c> if any, and the failure's text when it was not a success.
/// </summary>
internal readonly record struct WebPostResult(int Status, TimeSpan? RetryAfter, string? Error);
