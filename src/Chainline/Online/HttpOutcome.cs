namespace Chainline.Online;

/// <summary>
/// How one request ended: the response code (0 when no response arrived) and either the body text or
/// the reason it failed.
/// </summary>
internal readonly record struct HttpOutcome(long responseCode, string? body, string? error)
{
    public bool failed => error is not null;

    public static HttpOutcome Success(long code, string body) => new(code, body, null);

    public static HttpOutcome Failure(long code, string error) => new(code, null, error);
}
