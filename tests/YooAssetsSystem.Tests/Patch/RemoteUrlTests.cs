/*
 * Checks the host address that PatchSeveice derives from its config, and how its state machine
 * answers a change to a node it does not hold. Both tests build the service directly and start no
 * update, so addresses are only compared as text.
 */
using Kiln.Engine;
using Kiln.Testing;
using YooAssetsSystem.Patch;

namespace YooAssetsSystem.Tests.Patch;

public sealed class RemoteUrlTests : EngineTest
{
    [Theory]
    [InlineData(RuntimePlatform.Android, false, "https://cdn.example/res/Android/DefaultPackage/1.0")]
    [InlineData(RuntimePlatform.IPhone, false, "https://cdn.example/res/IPhone/DefaultPackage/1.0")]
    [InlineData(RuntimePlatform.WebGL, false, "https://cdn.example/res/WebGL/DefaultPackage/1.0")]
    [InlineData(RuntimePlatform.LinuxDesktop, false, "https://cdn.example/res/PC/DefaultPackage/1.0")]
    [InlineData(RuntimePlatform.WindowsDesktop, false, "https://cdn.example/res/PC/DefaultPackage/1.0")]
    [InlineData(RuntimePlatform.MacDesktop, false, "https://cdn.example/res/PC/DefaultPackage/1.0")]
    [InlineData(RuntimePlatform.Android, true, "https://cdn.example/res")]
    public void The_host_url_follows_the_platform_unless_the_base_is_custom(RuntimePlatform platform, bool custom, string expected)
    {
        // App.Platform is static, so the finally block puts the old value back; otherwise a failed
        // assertion would leave this platform set for later tests.
        var saved = App.Platform;
        App.Platform = platform;
        try
        {
            // With a custom base the address comes back unchanged even on Android; otherwise
            // platform folder, package and version are appended, and the three desktop platforms
            // share PC.
            var service = new PatchSeveice("DefaultPackage", new PatchSeveice.PatchConfig
            {
                updateResUrl = "https://cdn.example/res", appVersion = "1.0", isCustomizeUrl = custom,
            });
            Assert.Equal(expected, service.GetHostServerURL());
            Assert.Equal(expected, service.fsm.ShareData!.updateResUrl);
            var hosts = new PatchSeveice.RemoteServices(expected, expected);
            Assert.Equal(expected + "/DefaultPackage.version", hosts.MainUrl("DefaultPackage.version"));
            Assert.Equal(expected + "/DefaultPackage.version", hosts.FallbackUrl("DefaultPackage.version"));
        }
        finally { App.Platform = saved; }
    }

    [Fact]
    public void The_service_does_not_register_the_config_node()
    {
        var service = new PatchSeveice("DefaultPackage", new PatchSeveice.PatchConfig { updateResUrl = "u", isCustomizeUrl = true });
        // The change must log an error and return: an exception here would end the test before the
        // log is read.
        service.fsm.ChangeState<UpdateConfigNode>();
        Assert.Contains("找不到对应的状态节点 : " + typeof(UpdateConfigNode).FullName, Logs.Texts(LogLevel.Error));
    }
}
