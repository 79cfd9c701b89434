using System.Diagnostics;
using System.Text;
using Hwatu.Engine.Diagnostics;
using Hwatu.Engine.Hosting;
using Hwatu.Engine.Scenes;
using Tovik.Network;

namespace Tovik.Client.Tests.Network;

/// <summary>
/// A headless engine for the client tests: clients live on scene objects, frames run in real time (sockets
/// need it), and every console line of the host's frames is recorded apart from other tests.
/// </summary>
internal sealed class NetworkHost : IDisposable
{
    public HeadlessHost Host { get; } = new();

    public IReadOnlyList<ConsoleLine> Lines => Host.Console.Lines;

    public IReadOnlyList<string> Texts => Host.ConsoleTexts;

    public IEnumerable<string> Errors => Lines.Where(l => l.Severity == ConsoleSeverity.Error).Select(l => l.Text);

    public int Frame => Host.Time.FrameCount;

    public T Make<T>() where T : BaseClient, new() =>
        Host.Invoke(() => new GameObject("[" + typeof(T).Name + "]").AddComponent<T>());

    /// <summary>Hands one received frame to the client as its dispatch would.</summary>
    public void Feed(BaseClient client, string frame) => Feed(client, Encoding.UTF8.GetBytes(frame));

    public void Feed(BaseClient client, byte[] frame) => Host.Invoke(() => client.HandleReceived(frame));

    /// <summary>Runs the scenario on the main loop, a frame about every millisecond, to its end.</summary>
    public void Run(Func<Task> scenario, double timeoutSeconds = 15)
    {
        var clock = Stopwatch.StartNew();
        var task = Host.Invoke(scenario);
        while (!task.IsCompleted)
        {
            if (clock.Elapsed.TotalSeconds > timeoutSeconds) throw new TimeoutException("The scenario did not finish.");
            Thread.Sleep(1);
            Host.Step();
        }
        task.GetAwaiter().GetResult();
    }

    public void Dispose() => Host.Dispose();
}
