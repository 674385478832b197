/*
 * Leaves a line in Calls for each request, with the board and score as received, so a test can see
 * that values arrive unchanged.
 */
using Quirk.Engine.Core;
using Quirk.Game.SDKFramework;

namespace Quirk.Game.Tests.SDKFramework.Fakes;

/// <summary>A leaderboard service that writes down what it was asked.</summary>
public sealed class BoardsSDKManager : Behaviour, IGameCenterManager
{
    public SDKUnitInfo sdkInfo { get; set; } = new();

    public void Initial(SDKUnitInfo info) => Calls.Add("Boards.Initial");

    public void ShowLeaderBoard() => Calls.Add("Boards.Show");

    public void SubmitScores(string LeaderBoardID, long scores) => Calls.Add($"Boards.Submit {LeaderBoardID} {scores}");
}
