using Quirk.Engine.Core;
using Quirk.Game.SDKFramework;

namespace Quirk.Game.Tests.SDKFramework.Fakes;

/// <summary>A share sheet that writes down what it was asked to share.</summary>
public sealed class SharerSDKManager : Behaviour, IShareManager
{
    public SDKUnitInfo sdkInfo { get; set; } = new();

    public void Initial(SDKUnitInfo info) => Calls.Add("Share.Initial");

    public void Share(Action<bool>? callback, ShareContentType contentType)
    {
        Calls.Add("Share " + contentType);
        callback?.Invoke(true);
    }
}
