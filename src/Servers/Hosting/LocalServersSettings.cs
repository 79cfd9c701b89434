using System.Globalization;
using System.Net;
using System.Text;
using Hwatu.Servers.Store;
using Microsoft.Extensions.Configuration;

namespace Hwatu.Servers.Hosting;

/// <summary>A setting whose value cannot be used; the message names the setting.</summary>
public sealed class BadSettingException(string key, string message) : Exception($"{key}: {message}")
{
    public string Key { get; } = key;
}

/// <summary>
/// Reads <see cref="LocalServersOptions"/> from configuration keys; missing keys keep the defaults. Every
/// value is checked here, before any server listens, so a bad one stops the start with its setting named.
/// </summary>
public static class LocalServersSettings
{
    private sealed record Setting(string Key, string Default, string Meaning);

    private static readonly LocalServersOptions Defaults = new();

    private static readonly (string Key, int Default, string Meaning)[] ServerPorts =
    [
        ("Ports:Entry", Defaults.EntryPort, "entry server (WebSocket)"),
        ("Ports:Lobby", Defaults.LobbyPort, "lobby server (WebSocket)"),
        ("Ports:Game", Defaults.GamePort, "game server (WebSocket)"),
        ("Ports:GameApi", Defaults.GameApiPort, "game web API (HTTP)"),
        ("Ports:OperatorApi", Defaults.OperatorApiPort, "operator web API with the sign-up routes (HTTP)"),
    ];

    private static readonly Setting[] All =
    [
        new("DataFolder", "$XDG_DATA_HOME/hwatu, else ~/.local/share/hwatu", "folder of the member store hwatu.db"),
        new("Host", Defaults.Host.ToString(), "IP address every server listens on"),
        .. ServerPorts.Select(p => new Setting(p.Key, Text(p.Default), "port of the " + p.Meaning)),
        new("Demo:Email", DemoMemberSettings.DefaultEmail, "e-mail of the demo member seeded into a new store"),
        new("Demo:Password", "the one the README gives", "password of that demo member"),
        new("Demo:Nickname", DemoMemberSettings.DefaultNickname, "nickname of that demo member"),
    ];

    /// <exception cref="BadSettingException">A value that is not a port, an address or a usable folder.</exception>
    public static LocalServersOptions Read(IConfiguration settings)
    {
        var demo = DemoMemberSettings.Default;
        var ports = ServerPorts.ToDictionary(p => p.Key, p => Port(settings, p.Key) ?? p.Default);
        RefuseSharedPorts(settings, ports);
        return Defaults with
        {
            DataFolder = settings["DataFolder"] is { } folder ? UsableFolder("DataFolder", folder) : Defaults.DataFolder,
            Host = settings["Host"] is { } host ? Address("Host", host) : Defaults.Host,
            EntryPort = ports["Ports:Entry"],
            LobbyPort = ports["Ports:Lobby"],
            GamePort = ports["Ports:Game"],
            GameApiPort = ports["Ports:GameApi"],
            OperatorApiPort = ports["Ports:OperatorApi"],
            DemoMember = new DemoMemberSettings(
                settings["Demo:Email"] ?? demo.Email,
                settings["Demo:Password"] ?? demo.Password,
                settings["Demo:Nickname"] ?? demo.Nickname),
        };
    }

    /// <summary>
    /// The command line holds only settings, each as --Key=value or --Key value: anything else (a mistyped key,
    /// a word without its key) would be dropped without a word and the servers start on defaults.
    /// </summary>
    /// <exception cref="BadSettingException">An argument that is not a known setting with a value.</exception>
    public static void CheckArguments(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new BadSettingException(arg, "is not a setting; write --Key=value.");
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            var key = equals < 0 ? arg[2..] : arg[2..equals];
            if (!All.Any(s => s.Key.Equals(key, StringComparison.OrdinalIgnoreCase)))
                throw new BadSettingException(key, "there is no such setting.");
            if (equals < 0 && ++i >= args.Count)
                throw new BadSettingException(key, "the value is missing; write --Key=value.");
        }
    }

    /// <summary>Every setting with its default, as --help prints it.</summary>
    public static string Help()
    {
        var text = new StringBuilder();
        text.AppendLine("Runs the local entry, lobby and game servers and both web APIs until Ctrl+C.");
        text.AppendLine("Settings: --Key=value on the command line, or the environment variable HWATU_Key with ':' written as '__'");
        text.AppendLine("(for example --Ports:Entry=28010 or HWATU_Ports__Entry=28010). A bad value stops the start with exit code 2.");
        text.AppendLine();
        var width = All.Max(s => s.Key.Length) + 2;
        foreach (var setting in All)
            text.AppendLine(CultureInfo.InvariantCulture, $"  {setting.Key.PadRight(width)}{setting.Meaning}; default {setting.Default}");
        return text.ToString();
    }

    private static int? Port(IConfiguration settings, string key)
    {
        if (settings[key] is not { } text) return null;
        if (!int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
            throw new BadSettingException(key, $"\"{text}\" is not a port number (1 to 65535).");
        return port;
    }

    /// <summary>Two servers on one port: the second would fail only after the first already listens.</summary>
    private static void RefuseSharedPorts(IConfiguration settings, Dictionary<string, int> ports)
    {
        var taken = new Dictionary<int, string>();
        // Defaults first, so the setting named is one that was given.
        foreach (var (key, _, _) in ServerPorts.OrderBy(p => settings[p.Key] is null ? 0 : 1))
        {
            if (taken.TryGetValue(ports[key], out var other))
                throw new BadSettingException(key, $"port {ports[key]} is also the port of {other}; each server needs its own.");
            taken[ports[key]] = key;
        }
    }

    private static IPAddress Address(string key, string text) =>
        IPAddress.TryParse(text.Trim(), out var address)
            ? address
            : throw new BadSettingException(key, $"\"{text}\" is not an IP address (for example 127.0.0.1 or ::1).");

    /// <summary>
    /// The folder, or the nearest part of it that exists, must be a folder. Whether the store may be written
    /// there is the store's own check when it opens.
    /// </summary>
    private static string UsableFolder(string key, string text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Contains('\0', StringComparison.Ordinal))
            throw new BadSettingException(key, $"\"{text}\" is not a folder path.");
        string full;
        try
        {
            full = Path.GetFullPath(text);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new BadSettingException(key, $"\"{text}\" is not a folder path ({e.Message}).");
        }
        for (var part = full; !string.IsNullOrEmpty(part); part = Path.GetDirectoryName(part))
        {
            if (Directory.Exists(part)) return text;
            if (File.Exists(part))
                throw new BadSettingException(key, part == full
                    ? $"\"{text}\" is a file, not a folder."
                    : $"\"{text}\" cannot be made: {part} is a file.");
        }
        return text;
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
