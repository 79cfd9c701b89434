using System.Security.Cryptography;
using System.Text;

namespace Hwatu.Servers.Store;

/// <summary>Bearer secrets: drawn from a cryptographic source, kept at rest only as a SHA-256 digest.</summary>
public static class SecretTokens
{
    public static string NewHex(int bytes) => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(bytes));

    public static string Digest(string secret) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));
}
