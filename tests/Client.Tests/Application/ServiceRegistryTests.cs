/*
 * Checks the life of services held by IService: when one is created, where its object sits and how
 * long it lasts. GetOrCreateService makes a service as a child of the ServiceManager object, while
 * GetService only looks one up and gives null when there is none.
 */
using Hwatu.Engine.Scenes;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay;

namespace Tovik.Client.Tests.Application;

[Collection(ConsoleCollection.Name)]
public class ServiceRegistryTests
{
    [Fact]
    public void Get_or_create_twice_gives_one_service_on_one_object()
    {
        using var client = new ClientHost();
        client.Host.Invoke(() =>
        {
            var first = IService.GetOrCreateService<PreferenceService>();
            var second = IService.GetOrCreateService<PreferenceService>();
            Assert.Same(first, second);
            // Counts the child objects as well, since two equal references would not reveal a
            // spare object left behind by the second call.
            Assert.Single(IService.ServiceManager.Instance.GameObject.Children, c => c.Name == "[PreferenceService]");
        });
    }

    [Fact]
    public void A_plain_lookup_creates_no_service()
    {
        using var client = new ClientHost();
        client.Host.Invoke(() =>
        {
            Assert.Null(IService.GetService<PreferenceService>());
            Assert.Empty(IService.ServiceManager.Instance.GameObject.Children);
        });
    }

    [Fact]
    public void The_registry_and_its_services_outlive_scene_changes_and_a_destroyed_service_is_made_anew()
    {
        using var client = new ClientHost();
        client.Host.Scenes.Register("A", _ => IService.GetOrCreateService<PreferenceService>());
        // Scene B creates nothing, so a service found after loading it must be the one made in A.
        client.Host.Scenes.Register("B", _ => { });
        client.Host.LoadScene("A");
        var service = client.Host.Invoke(() => IService.GetService<PreferenceService>());
        client.Host.LoadScene("B");

        client.Host.Invoke(() =>
        {
            Assert.Same(service, IService.GetService<PreferenceService>());
            EngineObject.Destroy(service!.GameObject);
            // No frame runs between the destroy and this lookup, so a destroyed service must count
            // as missing at once.
            Assert.Null(IService.GetService<PreferenceService>());
            var fresh = IService.GetOrCreateService<PreferenceService>();
            Assert.NotSame(service, fresh);
            Assert.Same(fresh, IService.GetService<PreferenceService>());
        });
    }
}
