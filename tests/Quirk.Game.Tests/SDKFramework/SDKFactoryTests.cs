/*
 * Checks how SDK managers are made from a class name. A name is looked up among the registered
 * classes; a component class is then put on a new scene object, while a plain class is simply
 * constructed. An unknown name gives null in both cases, but a class that lacks the requested
 * interface gives null and an error for a component, and an exception for a plain class.
 */
using Quirk.Engine.Core;
using Quirk.Game.SDKFramework;
using Quirk.Game.Tests.SDKFramework.Fakes;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.SDKFramework;

[Collection(WorldCollection.Name)]
public sealed class SDKFactoryTests
{
    /// <summary>
    /// Runs once before the first test here, so both classes are registered whichever test comes
    /// first.
    /// </summary>
    static SDKFactoryTests()
    {
        SDKFactory.Register<AdjustSDKManager>();
        SDKFactory.RegisterPlain<List<int>>();
    }

    [Theory]
    [InlineData("Analytics", "AnalyticsSDKManager")]
    [InlineData("AdmobVideo", "AdmobVideoSDKManager")]
    [InlineData("", "SDKManager")]
    public void A_class_name_is_the_package_name_and_the_suffix(string name, string className) =>
        Assert.Equal(className, SDKFactory.GetSDKClassName(name));

    [Fact]
    public void A_known_class_is_made_on_a_kept_object_of_its_name_as_the_interface_asked_for()
    {
        using var w = new GameTestWorld();
        var m = SDKFactory.CreateEngineInstance<IAnalysticManager>("AdjustSDKManager", true);

        var made = Assert.IsType<AdjustSDKManager>(m);
        Assert.Equal("AdjustSDKManager", made.SceneObject.Name);
        Assert.True(made.SceneObject.IsKeptAcrossLoads);
        Assert.Equal(["[plain] 创建Engine实例：AdjustSDKManager"], w.Log);
        // The second argument decides whether the object outlives a scene load; with false it does
        // not.
        Assert.False(((Component)SDKFactory.CreateEngineInstance<IAnalysticManager>("AdjustSDKManager", false)!).SceneObject.IsKeptAcrossLoads);
    }

    [Fact]
    public void A_class_of_another_interface_leaves_its_object_and_an_error_and_an_unknown_name_leaves_nothing()
    {
        using var w = new GameTestWorld();
        Assert.Null(SDKFactory.CreateEngineInstance<IVideoAdsManager>("AdjustSDKManager", true));
        Assert.Equal(["[plain] 创建Engine实例：AdjustSDKManager", "[error] 创建Engine实例失败，请检查脚本名:AdjustSDKManager"], w.Log);
        Assert.NotNull(SceneObject.FindByName("AdjustSDKManager"));

        // The lookup is case sensitive, so a small first letter makes the name unknown. Unknown
        // names add no log line, hence the count stays at 2.
        Assert.Null(SDKFactory.CreateEngineInstance<IAnalysticManager>("adjustSDKManager", true));
        Assert.Null(SDKFactory.CreateEngineInstance<IAnalysticManager>("NobodySDKManager", true));
        Assert.Null(SceneObject.FindByName("NobodySDKManager"));
        Assert.Equal(2, w.Log.Count);
    }

    [Fact]
    public void A_plain_class_is_made_without_an_object_and_one_of_another_kind_is_a_type_error()
    {
        // List`1 is the runtime's own name for the generic list type, without its type argument.
        Assert.IsType<List<int>>(SDKFactory.CreateInstance<IList<int>>("List`1"));
        Assert.Null(SDKFactory.CreateInstance<IList<int>>("Nobody"));
        Assert.Throws<InvalidCastException>(() => SDKFactory.CreateInstance<IDisposable>("List`1"));
    }
}
