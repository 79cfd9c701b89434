/*
 * Turns configuration text into the options for a start, laying the keys it finds over a default
 * instance. Options without a key here, such as Seed, TemporaryStore and the store, web and
 * realtime settings, keep their defaults. A malformed host or port throws while reading, before
 * any server starts.
 */
using System.Globalization;
using System.Net;
using Hwatu.Servers.Store;
using Microsoft.Extensions.Configuration;

namespace Hwatu.Servers.Hosting;

/// <summary>Reads <see cref="LocalServersOptions"/> from configuration keys; missing keys keep the defaults.</summary>
public static class LocalServersSettings
{
    public static LocalServersOptions Read(IConfiguration settings)
    {
        var defaults = new LocalServersOptions();
        var demo = DemoMemberSettings.Default;
        // Host must be a literal IP address, since IPAddress.Parse resolves no names: "localhost"
        // throws.
        return defaults with
        {
            DataFolder = settings["DataFolder"] ?? defaults.DataFolder,
            Host = settings["Host"] is { } host ? IPAddress.Parse(host) : defaults.Host,
            EntryPort = Port(settings, "Ports:Entry", defaults.EntryPort),
            LobbyPort = Port(settings, "Ports:Lobby", defaults.LobbyPort),
            GamePort = Port(settings, "Ports:Game", defaults.GamePort),
            GameApiPort = Port(settings, "Ports:GameApi", defaults.GameApiPort),
            OperatorApiPort = Port(settings, "Ports:OperatorApi", defaults.OperatorApiPort),
            DemoMember = new DemoMemberSettings(
                settings["Demo:Email"] ?? demo.Email,
                settings["Demo:Password"] ?? demo.Password,
                settings["Demo:Nickname"] ?? demo.Nickname),
        };
    }

    /// <summary>
    /// NumberStyles.None accepts digits only, so "27010" parses while "+27010" or " 27010" throws
    /// FormatException.
    /// </summary>
    private static int Port(IConfiguration settings, string key, int fallback) =>
        settings[key] is { } text ? int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture) : fallback;
}
