/*
 * Takes one new member through sign-up, login, naming, lobby, side screens and deletion over HTTP,
 * against the operator API and the game API. The steps form a chain and cannot be reordered: phone
 * verification yields a value for the sign-up form, login yields the token, and the token yields
 * the session. Both APIs must see the same member, so a deletion at the operator also ends access
 * to the game. The constructor sets the starting chips to 50,000, which the balance checks build
 * on.
 */
using System.Net;
using System.Text.Json;
using Hwatu.Servers.Store;

namespace Hwatu.Servers.Tests.Web;

/// <summary>A new member's whole life through the two web APIs, with the requests the client sends.</summary>
public sealed class MemberJourneyTests()
    : WebTestBase(new WebFixture(options => options with { Store = options.Store with { StartingChips = 50_000 } }))
{
    [Fact]
    public async Task Sign_up_log_in_play_with_every_screen_and_delete()
    {
        // Sign-up pages: terms, duplicate check, age check, phone verification, the form.
        Assert.Equal(3, (await F.Get(F.Operator("/api/config?ccid=1"))).List.GetArrayLength());
        // The plus sign is sent as %2B because a bare plus in a query is read as a space, and
        // another address would be checked. A true flag means that the address is free.
        Assert.True((await F.Get(F.Operator("/api/member/chk/id?mb_id=journey%2Btest%40x.test"))).StatusFlag);
        Assert.True((await F.PostForm(F.Operator("/api/member/chk/birth"), ("mb_birth", "900517"), ("key", "1"))).StatusFlag);
        var encode = await SignUpForms.VerifyPhone(F, "01055556666");
        var signUp = await F.PostForm(F.Operator("/api/member"), SignUpForms.Complete("journey+test@x.test", "01055556666", encode));
        Assert.Equal("SUCCEEDED", signUp.ResultCode);

        // Login screen: version, login, profile.
        Assert.Equal(1, (await F.Get(F.Operator("/api/release/version?ve=1.1&ty=Android"))).Type);
        var token = await F.Login("journey+test@x.test", "Hwatu#2024");
        var profile = await F.Get(F.Operator("/api/member"), token);
        Assert.True(profile.StatusFlag);
        // Two credentials are in use from here on: the token for the operator API and the session
        // for the game API. Claiming free chips is the exception, as that game request is sent
        // with the token.
        var session = F.SessionFor(token);
        var gameProfile = (await F.Get(F.Game("/api/v1/user"), session)).Json;
        Assert.Equal(50_000, gameProfile.GetProperty("chips").GetInt64());
        Assert.StartsWith("Player", gameProfile.GetProperty("displayName").GetString());

        // First login: the nickname goes to the operator first, then to the game.
        var update = await F.PostJson(F.Operator("/api/member/update"), """{"mb_nick":"여행자"}""", token);
        Assert.True(update.StatusFlag);
        // Repeats the name just given to the operator. It must succeed and not be refused as
        // taken, since the holder is the same member.
        Assert.True((await F.PostJson(F.Game("/api/v1/user/name"), """{"name":"여행자"}""", session)).Json.GetProperty("success").GetBoolean());
        Assert.Equal("여행자", (await F.Get(F.Game("/api/v1/user"), session)).Json.GetProperty("displayName").GetString());

        // Lobby: banner, ad, free chips, then the refreshed profile.
        Assert.Equal(2, (await F.Get(F.Operator("/api/banner?ip=0&page=1&sp=10&type=and"), token)).List.GetArrayLength());
        Assert.Equal(1, (await F.Get(F.Operator("/api/free/recharge?ty=image"), token)).List.GetArrayLength());
        Assert.True((await F.PostJson(F.Game("/api/v1/user/free-cash"), "{}", token)).Json.GetProperty("success").GetBoolean());
        // 50,000 starting chips plus a grant of 100,000. A second claim straight after it must be
        // refused.
        Assert.Equal(150_000, (await F.Get(F.Game("/api/v1/user"), session)).Json.GetProperty("chips").GetInt64());
        Assert.False((await F.PostJson(F.Game("/api/v1/user/free-cash"), "{}", token)).Json.GetProperty("success").GetBoolean());

        // Side screens: boards, terms, every leaderboard.
        Assert.NotEqual(0, (await F.Get(F.Operator("/api/board/notice"), token)).List.GetArrayLength());
        Assert.NotEqual(0, (await F.Get(F.Operator("/api/board/faq"), token)).List.GetArrayLength());
        // Without the ccid parameter, and with a token, the list has two entries instead of the
        // three on the sign-up page.
        Assert.Equal(2, (await F.Get(F.Operator("/api/config"), token)).List.GetArrayLength());
        // Goes through the enum itself, so a kind added later is covered too; its number is the
        // type parameter. The member has played no round yet but must still get a rank of 1 or
        // more.
        foreach (var kind in Enum.GetValues<LeaderboardKind>())
        {
            var board = (await F.Get(F.Game($"/api/v1/leaderboard?type={(int)kind}"), session)).Json;
            Assert.NotEqual(0, board.GetProperty("leaderboard").GetArrayLength());
            Assert.True(board.GetProperty("user").GetProperty("rank").GetInt32() >= 1);
        }

        // Settings: account deletion ends everything.
        var deleted = await F.PostJson(F.Operator("/api/member/delete"), "{}", token);
        Assert.Equal("SUCCEEDED", deleted.ResultCode);
        // The token and session issued before the deletion must stop working at once. The operator
        // API refuses in the answer's body, the game API with HTTP status 401.
        Assert.True((await F.Get(F.Operator("/api/member"), token)).IsRefusal("UNAUTHORIZED"));
        Assert.Equal(HttpStatusCode.Unauthorized, (await F.Get(F.Game("/api/v1/user"), session)).Status);
        // The address is free for a new sign-up again, while the old password no longer logs in; a
        // negative type marks the refused login.
        Assert.True((await F.Get(F.Operator("/api/member/chk/id?mb_id=journey%2Btest%40x.test"))).StatusFlag);
        var relogin = await F.PostJson(F.Operator("/api/member/login"),
            JsonSerializer.Serialize(new { mb_id = "journey+test@x.test", mb_password = "Hwatu#2024" }));
        Assert.True(relogin.Type < 0);
    }
}
