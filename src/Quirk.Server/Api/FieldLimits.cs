/*
 * Upper bounds that the request readers apply before a value is parsed or stored. A text of
 * exactly the limit passes; a longer one is refused with ErrorCodes.TooLong.
 */
namespace Quirk.Server.Api;

/// <summary>The longest value, in characters, that each field may have.</summary>
public static class FieldLimits
{
    public const int GameCode = 16;
    public const int DeviceInfo = 64;
    public const int MobileType = 16;
    public const int Id = 64;
    public const int PlatformType = 32;
    public const int PlatformAccount = 128;
    public const int Nickname = 64;
    public const int Head = 512;
    public const int UserName = 32;
    public const int RankName = 32;
    public const int Number = 32;
    public const int AppKey = 64;
    public const int Channel = 32;
    public const int EventId = 64;
    public const int EventName = 64;
    public const int EventLabel = 256;
    /// <summary>
    /// Counts the entries in one event's values, not characters; going over it is refused as
    /// malformed.
    /// </summary>
    public const int EventValues = 16;
    public const int EventKey = 64;
    public const int EventValue = 256;
    public const int EventTime = 40;

    /// <summary>Events in one analytics request at most.</summary>
    public const int EventsPerBatch = 100;
}
