/*
 * Runs the standalone program on a 4 MB disk that only it can see, and checks what two kinds of
 * client get once that disk is full. The test waits for the start-up text, reads the server
 * addresses out of the printed output, and logs in once over HTTP to obtain a token. It then fills
 * the disk from outside through the process's own view of the file system. After that the same
 * HTTP login and a WebSocket login with the earlier token must both be refused. The token has to
 * come before the filling, because no login succeeds afterwards.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Hwatu.Servers.Hosting;
using Hwatu.Servers.Store;

namespace Hwatu.Servers.Tests.Hosting;

/// <summary>
/// The real standalone servers with their store on a small disk of its own (a tmpfs in a private mount namespace)
/// that the test fills: every request the store refuses is answered, and answered as what it is.
/// </summary>
[Collection(StandaloneProgramCollection.Name)]
public sealed class FullDiskTests : IDisposable
{
    private readonly DirectoryInfo home = Directory.CreateTempSubdirectory("hwatu-full-disk-");

    private string Folder => Path.Combine(home.FullName, "data");

    public void Dispose() => home.Delete(recursive: true);

    [Fact]
    public async Task A_full_disk_refuses_logins_with_the_store_message_and_the_entry_server_answers_and_closes_with_its_code()
    {
        // The mount point has to exist before the shell prefix mounts the tmpfs on it.
        Directory.CreateDirectory(Folder);
        var ports = NamespacedProgram.FreePorts(5);
        // The prefix ends in "&&", so a failed mount keeps the program from starting and the wait
        // below fails with the shell's message. The network is shared because the test itself
        // connects to the servers, hence the probed ports.
        using var program = new NamespacedProgram(new Dictionary<string, string>
        {
            ["HWATU_DataFolder"] = Folder,
            ["HWATU_Ports__Entry"] = $"{ports[0]}",
            ["HWATU_Ports__Lobby"] = $"{ports[1]}",
            ["HWATU_Ports__Game"] = $"{ports[2]}",
            ["HWATU_Ports__GameApi"] = $"{ports[3]}",
            ["HWATU_Ports__OperatorApi"] = $"{ports[4]}",
        }, shellPrefix: $"mount -t tmpfs -o size=4m,mode=0700 tmpfs \"{Folder}\" &&", mountNamespace: true, ownNetwork: false);
        Assert.True(program.WaitFor("Press Ctrl+C", TimeSpan.FromSeconds(60)), program.Output);
        var entry = new Uri(Address(program.Output, "Entry server"));
        var operatorApi = new Uri(Address(program.Output, "Operator web API"));
        using var http = new HttpClient();

        // A member token taken while there is room, then the disk fills to its last byte.
        var token = (await Login(http, operatorApi)).GetProperty("Data").GetProperty("Result").GetProperty("List").GetProperty("token").GetString()!;
        // Writing to Folder directly would land in the ordinary directory beneath the mount, since
        // the tmpfs exists only in the program's mount namespace. The path through /proc resolves
        // inside that namespace. The id is that of the server process because unshare and sh each
        // replace themselves by exec.
        Fill($"/proc/{program.Id}/root{Folder}/filler");

        var refused = await Login(http, operatorApi);
        Assert.Equal("STORE_UNAVAILABLE", refused.GetProperty("ResultCode").GetString());
        var info = refused.GetProperty("Data").GetProperty("Result").GetProperty("Info");
        Assert.Equal(-555, info.GetProperty("type").GetInt32());
        Assert.Equal(StoreUnavailableException.PlayerMessage, info.GetProperty("reason").GetString());

        using var socket = new ClientWebSocket();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await socket.ConnectAsync(entry, timeout.Token);
        await socket.SendAsync(Encoding.UTF8.GetBytes("{\"type\":1010,\"data\":{\"token\":\"" + token + "\"}}"), WebSocketMessageType.Text, true, timeout.Token);
        var buffer = new byte[4096];
        // The refusal must arrive as a message of its own before the close frame, so the two
        // receives are in a fixed order. Each one is taken as a whole message, which must fit the
        // 4096 bytes.
        var answer = await socket.ReceiveAsync(buffer, timeout.Token);
        Assert.Equal(1012, JsonDocument.Parse(buffer.AsMemory(0, answer.Count)).RootElement.GetProperty("type").GetInt32());
        var close = await socket.ReceiveAsync(buffer, timeout.Token);
        Assert.Equal(WebSocketMessageType.Close, close.MessageType);
        Assert.Equal(3008, (int)socket.CloseStatus!.Value);
        Assert.Contains("message 1010 refused", program.Output);
        Assert.DoesNotContain("message 1010 failed", program.Output);
    }

    private static async Task<JsonElement> Login(HttpClient http, Uri operatorApi)
    {
        var body = JsonSerializer.Serialize(new Dictionary<string, string> { ["mb_id"] = DemoMemberSettings.DefaultEmail, ["mb_password"] = DemoMemberSettings.DefaultPassword });
        using var reply = await http.PostAsync(new Uri(operatorApi, "/api/member/login"), new StringContent(body, Encoding.UTF8, "application/json"));
        return JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>
    /// Takes the run of non-blank characters after the label, a colon and white space. Without a
    /// match the group is empty, fails the length pattern, and the test stops with the whole output
    /// shown.
    /// </summary>
    private static string Address(string output, string label) =>
        Regex.Match(output, Regex.Escape(label) + @":\s+(\S+)").Groups[1].Value is { Length: > 0 } found ? found : throw new Xunit.Sdk.XunitException($"no {label} in: {output}");

    /// <summary>
    /// The loop ends only through the IOException. At 64 KB a block, a 4 MB disk is used up after
    /// at most 64 blocks, and the file stays behind so the space remains taken.
    /// </summary>
    private static void Fill(string path)
    {
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
        var block = new byte[64 * 1024];
        try
        {
            while (true) file.Write(block);
        }
        catch (IOException)
        {
            // ENOSPC: the disk is full.
        }
    }
}
