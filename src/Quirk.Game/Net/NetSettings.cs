using Quirk.Game.App;

namespace Quirk.Game.Net;

/// <summary>
/// Where the online services are and the keys the game shows them, handed in by the host. The
/// defaults point at a Quirk.Server on this machine.
/// </summary>
public sealed record NetSettings
{
    public const int DefaultPort = 5080;
    public const string DefaultBase = "http://127.0.0.1:5080";
    public const string DefaultAppId = "1000000001";
    public const string DefaultKelvoKey = "5f1c0a9e3b7d42c8a6e0f9b1d3c5a7e2";
    public const string DefaultAnalyticsKey = "3f9a0b7d51e2c8a6d4b0e17c";

    private readonly string gameServer = DefaultBase;
    private readonly string paramServer = DefaultBase;
    private readonly string updateHost = DefaultBase;

    /// <summary>Whether the service layer starts at all; off, nothing leaves the machine and every service reports it is not there.</summary>
    public bool Enabled { get; init; } = true;

    /// <summary>The game server's base address (registration, login, rankings, server time, uploads).</summary>
    public string GameServer { get => gameServer; init => gameServer = Trim(value); }

    /// <summary>The online-parameter service's base address.</summary>
    public string ParamServer { get => paramServer; init => paramServer = Trim(value); }

    /// <summary>The resource update host's base address.</summary>
    public string UpdateHost { get => updateHost; init => updateHost = Trim(value); }

    /// <summary>The game code sent with every game-server request (10 decimal digits).</summary>
    public string AppId { get; init; } = DefaultAppId;

    /// <summary>The online-parameter key (32 lowercase hexadecimal digits).</summary>
    public string KelvoKey { get; init; } = DefaultKelvoKey;

    /// <summary>The app's store id, store page and title, sent when the game is registered with the server.</summary>
    public string StoreId { get; init; } = DefaultAppId;

    public string StoreUrl { get; init; } = "https://quirk.invalid/store";

    public string GameName { get; init; } = "Quirk";

    /// <summary>Whether play events are recorded and sent to the game server; off, nothing is written or sent.</summary>
    public bool Analytics { get; init; } = true;

    /// <summary>The analytics app key (24 lowercase hexadecimal digits).</summary>
    public string AnalyticsKey { get; init; } = DefaultAnalyticsKey;

    /// <summary>Whether the logo scene brings the local resource folder in step with the update host (off by default).</summary>
    public bool BundleUpdate { get; init; }

    /// <summary>The service test screen's upload: the local picture, the file name it is sent under and the address (null: the game server's "/app/v1/upload/image").</summary>
    public string? TestUploadFile { get; init; }

    public string TestUploadName { get; init; } = "upload-test.png";

    public string? TestUploadUrl { get; init; }

    /// <summary>The app's id in the Huawei store, the maker's social page id and its web address.</summary>
    public string HuaweiAppId { get; init; } = "104733521";

    public string SocialPageId { get; init; } = "104733521000000";

    public string SocialPageUrl { get; init; } = "https://www.facebook.com/quirkgame";

    /// <summary>The settings of this run; the host sets them before the game starts.</summary>
    public static NetSettings Current { get; set; } = new();

    static NetSettings() => StaticState.Register(static () => Current = new NetSettings());

    private static string Trim(string value) => value.TrimEnd('/');
}
