/*
 * Writes feedback requests to Calls and answers the unread count with 2 before getUnreadCount
 * returns, so tests can compare the answer without stepping a frame.
 */
using Quirk.Engine.Core;
using Quirk.Game.SDKFramework;

namespace Quirk.Game.Tests.SDKFramework.Fakes;

/// <summary>A feedback page with two unread answers.</summary>
public sealed class HelpdeskSDKManager : Behaviour, IFeedbackManager
{
    public SDKUnitInfo sdkInfo { get; set; } = new();

    public void Initial(SDKUnitInfo info) => Calls.Add("Feedback.Initial");

    public void ShowFeedback() => Calls.Add("Feedback.Show");

    public void CloseFeedback() => Calls.Add("Feedback.Close");

    public void getUnreadCount(Action<int>? callback)
    {
        Calls.Add("Feedback.Unread");
        callback?.Invoke(2);
    }
}
