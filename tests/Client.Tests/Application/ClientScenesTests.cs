/*
 * Runs the registered scenes from Startup through Splash to Login on a test host, then checks that
 * the overlay is gone, the services and sound are ready and no error line was written.
 */
using Hwatu.Engine.Device;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay;
using Tovik.GamePlay.GameRules;
using Tovik.GamePlay.UI;

namespace Tovik.Client.Tests.Application;

[Collection(ConsoleCollection.Name)]
public class ClientScenesTests
{
    [Fact]
    public void The_program_starts_from_its_first_scene_and_reaches_the_login_scene_under_the_overlay()
    {
        using var client = new ClientHost();
        // The loader is static, so it is pointed at the Assets folder beside the test binaries
        // before the first scene loads.
        SettingsRecords.Loader = new SettingsRecordLoader(Path.Combine(AppContext.BaseDirectory, "Assets"));
        var host = client.Host;
        ClientScenes.Register(host.Scenes);
        host.LoadScene(ClientScenes.Startup);

        host.RunUntil(() => host.Scenes.ActiveScene.Name == ClientScenes.Splash, maxFrames: 10);
        // The overlay has to come up while Splash is still active, which shows that it covers the
        // change to Login.
        host.RunUntil(() => host.Invoke(() => LoadingCanvas.IsOverlayUp), maxFrames: 200);
        Assert.Equal(ClientScenes.Splash, host.Scenes.ActiveScene.Name);

        host.RunUntil(() => host.Scenes.ActiveScene.Name == ClientScenes.Login, maxFrames: 200);
        host.Step(2);
        host.Invoke(() =>
        {
            Assert.False(LoadingCanvas.IsOverlayUp);
            Assert.NotNull(ApplicationStartup.Application);
            Assert.NotNull(IService.GetService<PreferenceService>());
            Assert.NotNull(IService.GetService<UserService>());
            Assert.NotNull(SoundManager.Instance);
            Assert.NotNull(SoundManager.Instance!.SoundBGM!.clip);
            Assert.Contains(SoundManager.SFX.Button, SoundManager.Instance.sfxClips.Keys);
        });
        Assert.Empty(client.ErrorLines);
    }
}
