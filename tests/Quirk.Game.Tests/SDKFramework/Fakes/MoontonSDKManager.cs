/*
 * Adds a second analytics name, so call order between managers shows.
 */
namespace Quirk.Game.Tests.SDKFramework.Fakes;

public sealed class MoontonSDKManager : FakeAnalytics;
