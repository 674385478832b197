/*
 * Checks SDKBundleUpdate, which reads bundle_list.json from the update host, fetches the files
 * that are new or changed into the local res folder and records their versions in a bundle_list
 * file there. Two tests boot the world and let the logo scene start the updater, while the last
 * one builds the component by hand and sets its addresses and local versions before starting it.
 * The stub plays the host, and w.Pump keeps the game running until a condition holds.
 */
using Microsoft.AspNetCore.Http;
using Quirk.Engine.Core;
using Quirk.Engine.Scenes;
using Quirk.Game.Net;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Net;

/// <summary>The logo scene's updater and its setting.</summary>
[Collection(WorldCollection.Name)]
public sealed class SDKBundleUpdateTests
{
    /// <summary>
    /// The first two rows turn on one switch each, which shows that neither is enough alone.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    public async Task The_logo_scenes_updater_asks_the_update_host_only_with_the_setting_and_the_services_on(bool services, bool bundleUpdate, bool asks)
    {
        await using var w = await NetWorld.StartAsync();
        w.Stub.AnswerJson("""{"version":"1","resource":{}}""");
        // Set before Boot, so that the switches are in place when the logo scene comes up.
        NetSettings.Current = NetSettings.Current with { Enabled = services, BundleUpdate = bundleUpdate };
        w.Tw.World.Boot();

        if (asks)
        {
            Assert.True(w.Pump(() => w.Log.Contains("[plain] 本次更新文件数：0")));
        }
        else
        {
            // Game time passes, then real time for a request to travel, then one more frame to
            // handle an answer. Only after that does the missing log line mean anything.
            w.Tw.StepSeconds(1f);
            Thread.Sleep(200);
            w.Tw.Step();
            Assert.DoesNotContain(w.Log, l => l.Contains("本次更新文件数"));
        }

        Assert.Equal(asks ? ["/gameupdate/quirk/resource/android/bundle_list.json"] : [], w.Stub.Requests.Select(r => r.Path).Where(p => p.StartsWith("/gameupdate/")));
        // The updater's object exists in every case; the settings decide only whether it asks the
        // host.
        Assert.NotNull(w.Tw.World.FindByName("SDKBundleUpdate"));
    }

    [Fact]
    public async Task The_update_outlives_the_logo_scene()
    {
        await using var w = await NetWorld.StartAsync();
        var release = new TaskCompletionSource();
        w.Stub.Handle = async ctx =>
        {
            // Only update requests wait here. Once release is set it stays completed, so the later
            // request for the bundle passes straight through.
            if (ctx.Request.Path.StartsWithSegments("/gameupdate")) await release.Task;
            ctx.Response.ContentType = "application/json";
            await ctx.Response.WriteAsync(ctx.Request.Path.Value!.EndsWith("bundle_list.json") ? """{"version":"2","resource":{"late.bundle":"1"}}""" : "late");
        };
        NetSettings.Current = NetSettings.Current with { BundleUpdate = true };
        w.Tw.World.Boot();

        // The game scene replaces the logo scene while the version file is still on its way.
        Assert.True(w.Tw.StepUntil(() => SceneManager.ActiveScene.Name == "Game"));
        release.SetResult();

        // The bundle is read without further waiting, so the updater must write it before the
        // version list.
        Assert.True(w.Pump(() => File.Exists(Path.Combine(w.Tw.DataDir, "res", "bundle_list"))));
        Assert.Equal("late", File.ReadAllText(Path.Combine(w.Tw.DataDir, "res", "late.bundle")));
    }

    [Fact]
    public async Task A_file_that_cannot_be_written_keeps_its_old_version_so_the_next_run_fetches_it_again()
    {
        await using var w = await NetWorld.StartAsync();
        w.Stub.Handle = ctx => ctx.Response.WriteAsync(ctx.Request.Path.Value!.EndsWith("/bundle_list.json")
            ? """{"version":"5","resource":{"../evil.bundle":"2","good.bundle":"1","kept.bundle":"3","new.bundle":"1"}}"""
            : "data");
        var res = Path.Combine(w.Tw.DataDir, "res");
        // A folder where a file should go: that write fails.
        Directory.CreateDirectory(Path.Combine(res, "kept.bundle"));
        Directory.CreateDirectory(Path.Combine(res, "new.bundle"));
        var u = new SceneObject("Caller").AddComponent<SDKBundleUpdate>();
        w.Tw.Step();
        u.SERVER_RES_URL = w.Stub.Base + "/gameupdate/quirk/resource/android/";
        u.LOCAL_RES_PATH = res + "/";
        // The local list knows ../evil.bundle at 1 and kept.bundle at 2. The other two names on
        // the server have no local version and count as new.
        u.ParseVersionFile("""{"version":"4","resource":{"../evil.bundle":"1","kept.bundle":"2"}}""", u.LocalBundleVersion, 0);
        (bool Ok, string Text)? finished = null;
        u.startLoadBoundle((ok, text) => finished = (ok, text));

        Assert.True(w.Pump(() => finished is not null));

        // The version and good.bundle move on. The failed ../evil.bundle and kept.bundle stay at 1
        // and 2, and new.bundle, with no old version to keep, is left out, so all three still
        // differ from the server's list at the next run.
        Assert.Equal("""{"version":"5","resource":{"../evil.bundle":"1","good.bundle":"1","kept.bundle":"2"}}""", File.ReadAllText(Path.Combine(res, "bundle_list")));
        Assert.Equal("data", File.ReadAllText(Path.Combine(res, "good.bundle")));
        // From res, "../evil.bundle" leads to the data folder itself, so that is where a stray
        // file would be.
        Assert.False(File.Exists(Path.Combine(w.Tw.DataDir, "evil.bundle")));
        // Three files fail but the callback comes with one text, that of the name outside the
        // folder.
        Assert.Equal((false, "the name leads outside the local folder"), finished);
        Assert.Equal(["[plain] file is ../evil.bundle", "[plain] file is kept.bundle", "[plain] file is new.bundle"], w.Log.Where(l => l.StartsWith("[plain] file is ")));
    }
}
