using Quirk.Engine.Core;
namespace Quirk.Game.Tests.SDKFramework.Fakes;

/// <summary>A class of a manager's name that is no manager at all.</summary>
public sealed class ToponVideoSDKManager : Behaviour;
