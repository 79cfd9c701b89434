/*
 * Checks PasswordHasher on its own, without a store. A hash is text made of a scheme name, the
 * iteration count and two Base64 parts, separated by dollar signs, and a stored text that does not
 * fit this form must match no password and raise no exception.
 */
using Hwatu.Servers.Store;

namespace Hwatu.Servers.Tests.Store;

public sealed class PasswordHasherTests
{
    [Fact]
    public void A_hash_verifies_its_password_only_and_is_salted()
    {
        // Hashing the same password twice gives different texts because of the random salt, yet
        // both verify.
        var first = PasswordHasher.Hash("Hwatu2024!", 1_000);
        var second = PasswordHasher.Hash("Hwatu2024!", 1_000);

        Assert.StartsWith("pbkdf2-sha256$1000$", first);
        Assert.NotEqual(first, second);
        Assert.DoesNotContain("Hwatu2024!", first);
        Assert.True(PasswordHasher.Verify("Hwatu2024!", first));
        Assert.True(PasswordHasher.Verify("Hwatu2024!", second));
        Assert.False(PasswordHasher.Verify("hwatu2024!", first));
        Assert.False(PasswordHasher.Verify("", first));
    }

    /// <summary>
    /// The row with an empty last part matters because comparing zero bytes would accept any
    /// password. The last count does not fit an int.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("!")]
    [InlineData("plain-password")]
    [InlineData("pbkdf2-sha256$abc$AAAA$AAAA")]
    [InlineData("pbkdf2-sha256$1000$not base64$AAAA")]
    [InlineData("pbkdf2-sha256$1000$AAAA$")]
    [InlineData("md5$1000$AAAA$AAAA")]
    [InlineData("pbkdf2-sha256$99999999999$AAAA$AAAA")]
    public void Malformed_or_locked_hashes_match_nothing(string stored)
    {
        // For the "plain-password" row both texts are equal, so this rules out a plain text
        // comparison.
        Assert.False(PasswordHasher.Verify("plain-password", stored));
        Assert.False(PasswordHasher.Verify("", stored));
    }

    [Fact]
    public void The_default_strength_is_applied_when_none_is_given()
    {
        Assert.StartsWith($"pbkdf2-sha256${PasswordHasher.DefaultIterations}$", PasswordHasher.Hash("x"));
    }
}
