/*
 * Numbers that clients read from the "code" field of an answer, so changing one breaks them. They
 * are separate from the HTTP status: several refusals travel with status 200.
 */
namespace Quirk.Server.Api;

/// <summary>The "code" of an answer; 0 is success.</summary>
public static class ErrorCodes
{
    public const int Ok = 0;
    public const int Malformed = 1001;
    public const int TooLong = 1002;
    public const int UnknownGame = 1003;
    /// <summary>
    /// ParamApi sends this with status 404, unlike the unknown game, device and account codes.
    /// </summary>
    public const int UnknownParamKey = 1004;
    public const int ScoreTooHigh = 1005;
    public const int UnknownDevice = 2000;
    public const int UnknownAccount = 2001;
    public const int NotAnImage = 3001;
    public const int UploadTooLarge = 3002;
    public const int OverUploadQuota = 3003;
    public const int NotFound = 4004;
    public const int MethodNotAllowed = 4005;
    public const int BodyTooLarge = 4013;
    public const int TooManyRequests = 4029;
    public const int TooManyRegistrations = 4030;
    public const int ServerError = 5000;
    public const int StorageUnavailable = 5003;
}
