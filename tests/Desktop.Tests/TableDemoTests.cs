/*
 * Plays each scripted table state of TableDemo in a headless host, one test case per key of its
 * Screens, and checks the console and the active scene afterwards.
 */
using Hwatu.Engine.Device;
using Hwatu.Engine.Diagnostics;
using Hwatu.Engine.Hosting;

namespace Hwatu.Desktop.Tests;

[Collection(TableDemoCollection.Name)]
public sealed class TableDemoTests
{
    public static TheoryData<string> Screens() => new(TableDemo.Screens.Keys);

    [Theory]
    [MemberData(nameof(Screens))]
    public void Each_scripted_table_state_plays_out_without_an_error(string screen)
    {
        DeviceServices.Current = DeviceServices.ForTests();
        using var host = new HeadlessHost();
        host.Invoke(() => TableDemo.Register(host.Scenes, screen));
        host.LoadScene(TableDemo.SceneName);
        // Runs 20 past the trigger, so errors raised by what it sets off are caught too.
        host.Step(TableDemo.TriggerFrame + 20);

        // Selecting the text makes a failure show the error messages themselves.
        Assert.Empty(host.Console.Lines.Where(l => l.Severity == ConsoleSeverity.Error).Select(l => l.Text));
        // Fails if the state ended up in another scene.
        Assert.Equal(TableDemo.SceneName, host.Invoke(() => host.Scenes.ActiveScene.Name));
    }
}
