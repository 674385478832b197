namespace Quirk.Server.Api;

/// <summary>A request the server will not carry out; answered as the envelope with this status, code and message.</summary>
public sealed class Refusal(int status, int code, string msg) : Exception(msg)
{
    public int Status { get; } = status;
    public int Code { get; } = code;

    /// <summary>When set, the answer tells the client to wait this long (a limit was reached).</summary>
    public int? RetryAfterSeconds { get; init; }

    public static Refusal Malformed(string msg) => new(StatusCodes.Status400BadRequest, ErrorCodes.Malformed, msg);

    /// <summary>A well-formed request about something the server does not know: answered 200, so the client reads the code.</summary>
    public static Refusal Unknown(int code, string msg) => new(StatusCodes.Status200OK, code, msg);
}
