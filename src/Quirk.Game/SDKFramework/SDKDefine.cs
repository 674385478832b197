namespace Quirk.Game.SDKFramework;

/// <summary>The service layer's constants.</summary>
public static class SDKDefine
{
    public const string VERSION = "v2.2.0";
    public const string SDK_SCRIPT_SUFFIX = "SDKManager";
    public const string SDK_CONFIG_FILE_PATH = "Configs";
    public const string SDK_CONFIG_FILE_NAME = "SDKConfig.json";
    public const string EDITOR_SAVE_DATA = "SaveData.json";
    public const string SDK_LOG_FILE_PATH = "_Common/SDK_UPDATE_LOG.txt";

    /// <summary>Where the service layer's sources are kept; only the editor tooling reads it.</summary>
    public const string SDK_FILE_SVN_PATH = "https://svn.quirk.invalid/sdk/trunk";
}
