/*
 * Checks the two secrets the store issues for a member, the longer-lived member token and the
 * shorter-lived session, from issue through look-up to expiry and revocation. Tests keep the plain
 * secret returned at issue, since the database holds only its digest, and move the fixture's clock
 * to reach expiry. The last test covers the flag that marks a member's first entry into the game.
 */
using Hwatu.Servers.Store;

namespace Hwatu.Servers.Tests.Store;

public sealed class SessionAndTokenTests : IDisposable
{
    /// <summary>
    /// The session ends well before the token, so a test can see one expire while the other still
    /// works.
    /// </summary>
    private readonly StoreFixture _f = new(new StoreOptions
    {
        MemberTokenLifetime = TimeSpan.FromDays(2),
        SessionLifetime = TimeSpan.FromHours(1),
    });

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Issued_secrets_find_their_member_and_are_random_hex_of_the_promised_size()
    {
        var id = _f.AddMember("a@x.test");
        var token = _f.Store.IssueMemberToken(id);
        var session = _f.Store.CreateSession(id);

        // 64 hex digits are 32 bytes, and the session's 32 digits are 16 bytes.
        Assert.Matches("^[0-9a-f]{64}$", token);
        Assert.Matches("^[0-9a-f]{32}$", session);
        Assert.NotEqual(session, _f.Store.CreateSession(id));
        Assert.Equal(id, _f.Store.FindMemberByToken(token));
        // A second session was created just above, so this also shows that a new session does not
        // end the earlier one.
        Assert.Equal(id, _f.Store.FindMemberBySession(session)!.MemberId);
        // A session is not a token and a token is not a session.
        Assert.Null(_f.Store.FindMemberByToken(session));
        Assert.Null(_f.Store.FindMemberBySession(token));
    }

    [Theory]
    [InlineData("")]
    [InlineData("00000000000000000000000000000000")]
    [InlineData("' OR '1'='1")]
    [InlineData("토큰")]
    public void Unknown_secrets_find_nobody(string secret)
    {
        // A token is stored first, so finding nobody means that the secret did not match, not that
        // the table was empty.
        _f.Store.IssueMemberToken(_f.AddMember("a@x.test"));
        Assert.Null(_f.Store.FindMemberByToken(secret));
        Assert.Null(_f.Store.FindMemberBySession(secret));
    }

    [Fact]
    public void Secrets_are_kept_only_as_digests()
    {
        var id = _f.AddMember("a@x.test");
        var token = _f.Store.IssueMemberToken(id);
        var session = _f.Store.CreateSession(id);

        Assert.Equal(0L, _f.Scalar("SELECT COUNT(*) FROM member_tokens WHERE token_digest = $t;", ("$t", token)));
        Assert.Equal(0L, _f.Scalar("SELECT COUNT(*) FROM game_sessions WHERE session_digest = $s;", ("$s", session)));
        // The same query finds the row by its digest, which shows that the zero counts above come
        // from the value and not from a faulty query.
        Assert.Equal(1L, _f.Scalar("SELECT COUNT(*) FROM member_tokens WHERE token_digest = $t;", ("$t", SecretTokens.Digest(token))));
    }

    [Fact]
    public void Secrets_expire_after_their_lifetime()
    {
        var id = _f.AddMember("a@x.test");
        var token = _f.Store.IssueMemberToken(id);
        var session = _f.Store.CreateSession(id);

        _f.Clock.Advance(TimeSpan.FromMinutes(59));
        Assert.NotNull(_f.Store.FindMemberBySession(session));
        // Exactly one hour has passed: a secret is already expired at the very end of its
        // lifetime, not only after it.
        _f.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Null(_f.Store.FindMemberBySession(session));
        Assert.Equal(id, _f.Store.FindMemberByToken(token));
        _f.Clock.Advance(TimeSpan.FromDays(2));
        Assert.Null(_f.Store.FindMemberByToken(token));
    }

    [Fact]
    public void Deleting_a_member_or_setting_a_play_limit_revokes_every_token_and_session()
    {
        var deleted = _f.AddMember("a@x.test");
        var limited = _f.AddMember("b@x.test");
        var kept = _f.AddMember("c@x.test");
        // Every secret is issued before the deletion and the limit, so the nulls below can only
        // come from revocation.
        var secrets = new[] { deleted, limited, kept }
            .ToDictionary(id => id, id => (Token: _f.Store.IssueMemberToken(id), Session: _f.Store.CreateSession(id)));

        Assert.True(_f.Store.DeleteMember(deleted));
        Assert.True(_f.Store.SetPlayLimit(limited, _f.Clock.GetUtcNow().AddDays(7)));

        foreach (var id in new[] { deleted, limited })
        {
            Assert.Null(_f.Store.FindMemberByToken(secrets[id].Token));
            Assert.Null(_f.Store.FindMemberBySession(secrets[id].Session));
        }
        // The third member is the control: revocation must not reach other members' secrets.
        Assert.Equal(kept, _f.Store.FindMemberByToken(secrets[kept].Token));
        Assert.NotNull(_f.Store.FindMemberBySession(secrets[kept].Session));
        Assert.Null(_f.Store.GetMember(deleted));
        Assert.False(_f.Store.DeleteMember(deleted));
        // A limited member keeps the account and loses only the secrets, unlike a deleted one.
        Assert.Equal(_f.Clock.GetUtcNow().AddDays(7), _f.Store.GetAccount(limited)!.PlayLimitedUntil);
    }

    [Fact]
    public void Issuing_for_a_missing_member_fails_without_storing_anything()
    {
        // An unknown member raises an exception, so a caller never receives a secret that belongs
        // to nobody.
        Assert.Throws<KeyNotFoundException>(() => _f.Store.CreateSession(999));
        Assert.Throws<KeyNotFoundException>(() => _f.Store.IssueMemberToken(999));
        Assert.Equal(0L, _f.Scalar("SELECT COUNT(*) FROM game_sessions;"));
    }

    [Fact]
    public void Entering_the_game_is_first_only_once()
    {
        var id = _f.AddMember("a@x.test");
        Assert.False(_f.Store.GetMember(id)!.HasEnteredGameBefore);
        // True is returned only by the call that sets the flag. False means either that it was
        // already set or that the member does not exist.
        Assert.True(_f.Store.MarkEnteredGame(id));
        Assert.False(_f.Store.MarkEnteredGame(id));
        Assert.True(_f.Store.GetMember(id)!.HasEnteredGameBefore);
        Assert.False(_f.Store.MarkEnteredGame(999));
    }
}
