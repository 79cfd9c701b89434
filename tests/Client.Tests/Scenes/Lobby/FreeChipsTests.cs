/*
 * Plays the free chips offer through from the charge button to the claim, with ContentStub
 * answering the advertisement list, the claim and the profile over loopback HTTP. LobbyWithAd
 * prepares a lobby whose balance has settled, and Watch opens the popup and starts the
 * advertisement. Two clocks are involved: Host.Step moves the game time that the slideshow runs
 * on, while StepUntil and the short sleeps give real time to the HTTP traffic. Whether chips were
 * claimed is judged by the requests the stub received, not by what the screen shows.
 */
using Hwatu.Engine.UI;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay.Scene.LobbyScene;

namespace Tovik.Client.Tests.Scenes.Lobby;

/// <summary>Free chips for an image advertisement watched to its end, offered while the balance is at most 100,000.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class FreeChipsTests
{
    /// <summary>
    /// Three pictures at 5 s each make the 15 s that the tests below step through.
    /// </summary>
    private static readonly string[] Pictures = ["http://ads.test/1.png", "http://ads.test/2.png", "http://ads.test/3.png"];

    /// <summary>
    /// The limit itself is included: 100,000 still gets the offer, 100,001 does not. The remote's
    /// neighbours have to follow, so that without the offer the menu button has nothing to its left
    /// and Up from the single game button leads to the menu instead.
    /// </summary>
    [Theory]
    [InlineData(100_000, true)]
    [InlineData(100_001, false)]
    public void The_charge_control_is_offered_up_to_the_threshold(long chips, bool offered)
    {
        using var fixture = new LobbyFixture(chips);
        var lobby = fixture.OpenLobby();
        Assert.Equal(offered, lobby.ChargeButton.Interactable);
        Assert.Same(offered ? lobby.ChargeButton : null, lobby.MenuButton.Navigation.Left);
        Assert.Same(offered ? lobby.ChargeButton : lobby.MenuButton, lobby.SingleButton.Navigation.Up);
    }

    /// <summary>
    /// Returns once the lobby has applied the profile served by the stub; the caller disposes the
    /// fixture. The balance must be low enough to keep the last tile locked, or the wait at the end
    /// runs out. Addresses missing from served make their downloads fail.
    /// </summary>
    private static (LobbyFixture, LobbySceneBuilder.Parts) LobbyWithAd(ContentStub stub, string[] served, long chips = 60_000)
    {
        var fixture = new LobbyFixture(chips);
        // Has to follow the creation of the fixture, because a fresh client run resets the web API
        // addresses.
        stub.PointClientHere();
        // The profile refresh overwrites the user's balance, so the stub must report the same
        // amount the fixture started with.
        stub.Chips = chips;
        fixture.Host.Invoke(() => { fixture.User.Token = "member-token"; fixture.User.Session = "session"; });
        stub.AdReply = ContentStub.List("[" + ContentStub.Files(Pictures, []) + "]");
        ContentStub.ServePictures(served);
        var lobby = fixture.OpenLobby();
        // The lobby's own profile refresh has been applied once the top tile is locked.
        fixture.StepUntil(() => stub.Count("GET", "/api/v1/user") == 1 && !lobby.Tiles[^1].Interactable);
        return (fixture, lobby);
    }

    private static void Watch(ContentStub stub, LobbyFixture fixture, LobbySceneBuilder.Parts lobby)
    {
        // The list is held back until the hidden exit has been seen: an answer that fails at once would otherwise
        // bring the exit back before the check whenever the main thread is slower than the loopback.
        var hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        stub.AdHold = hold;
        try
        {
            fixture.Host.Invoke(lobby.ChargeButton.Press);
            Assert.True(lobby.ChargePopup.IsShown);
            fixture.Host.Invoke(lobby.WatchButton.Press);
            Assert.False(lobby.AdExit.GameObject.ActiveSelf);
        }
        finally
        {
            // Cleared before the release, so that later requests are not held; a request already
            // waiting kept its own reference and is freed by the next line. Being in the finally
            // block, this also happens when a check above fails.
            stub.AdHold = null;
            hold.SetResult();
        }
    }

    private static GameObjectRef Focused(LobbyFixture fixture) => new(fixture.Host.Invoke(() => EventSystem.Current!.CurrentSelectedGameObject));

    private readonly record struct GameObjectRef(Hwatu.Engine.Scenes.GameObject? Object);

    [Fact]
    public async Task Three_pictures_of_5_s_claim_once_after_15_s_of_game_time_and_the_lobby_follows_the_new_balance()
    {
        await using var stub = await ContentStub.StartAsync();
        stub.ChipsAfterGrant = 160_000;
        var (fixture, lobby) = LobbyWithAd(stub, Pictures);
        using var _ = fixture;
        Assert.False(lobby.Tiles[5].Interactable);

        Watch(stub, fixture, lobby);
        fixture.StepUntil(() => lobby.Slideshow.textures.Length == 3);
        // Stops just short of the end: 14,900 ms and three frames of 1 ms make 14,903 of 15,000.
        // The real pause between them gives a claim sent too early the time to reach the stub.
        fixture.Host.Step(1, 14_900);
        Thread.Sleep(200);
        fixture.Host.Step(3, 1);
        Assert.Equal(0, stub.Claims);

        // Takes the total to 15,053 ms, past the end of the third picture.
        fixture.Host.Step(1, 150);
        fixture.StepUntil(() => lobby.AdExit.GameObject.ActiveSelf);
        Assert.Equal(1, stub.Claims);
        Assert.Equal(160_000, fixture.User.Chips);
        Assert.True(lobby.Tiles[5].Interactable);
        // The amount is split at 만, which is 10,000: 160,000 gives 16 and a remainder of 0, and
        // the zero is still written.
        Assert.Equal("16만 0칩", lobby.ChipInfo.ChipText!.Text);
        Assert.Same(lobby.AdExit.GameObject, Focused(fixture).Object);

        fixture.Host.Invoke(lobby.AdExit.Press);
        Assert.False(lobby.ChargePopup.IsShown);
        Assert.Same(lobby.Tiles[0].GameObject, Focused(fixture).Object);
        // Above the threshold now: no more offers.
        Assert.False(lobby.ChargeButton.Interactable);
    }

    [Fact]
    public async Task Two_advertisements_in_one_visit_claim_once_each_and_a_closed_one_claims_nothing()
    {
        await using var stub = await ContentStub.StartAsync();
        // Stays below the 100,000 limit after the grant, so the charge button can be pressed again
        // for the next round.
        stub.ChipsAfterGrant = 70_000;
        var (fixture, lobby) = LobbyWithAd(stub, Pictures);
        using var _ = fixture;

        for (var watched = 1; watched <= 2; watched++)
        {
            Watch(stub, fixture, lobby);
            fixture.StepUntil(() => lobby.Slideshow.textures.Length == 3 && lobby.AdPanel.toggle);
            fixture.Host.Step(1, 15_100);
            fixture.StepUntil(() => lobby.AdExit.GameObject.ActiveSelf);
            Assert.Equal(watched, stub.Claims);
            fixture.Host.Invoke(lobby.AdExit.Press);
            // Emptied by hand, since the wait for three textures in the next round would otherwise
            // be met by the pictures of this one.
            lobby.Slideshow.textures = [];
        }

        // Closing the popup before the end stops the slideshow: no claim.
        Watch(stub, fixture, lobby);
        fixture.StepUntil(() => lobby.Slideshow.textures.Length == 3);
        fixture.Host.Step(1, 5_000);
        fixture.Host.Invoke(lobby.ChargePopup.SwitchMenuActive);
        // The slideshow had about 10 s left, so 20 s would carry it past its end if it were still
        // running; the count must stay at the two earlier claims.
        fixture.Host.Step(1, 20_000);
        Thread.Sleep(200);
        fixture.Host.Step(5);
        Assert.Equal(2, stub.Claims);
    }

    [Fact]
    public async Task An_advertisement_whose_pictures_all_fail_gives_no_chips()
    {
        await using var stub = await ContentStub.StartAsync();
        var (fixture, lobby) = LobbyWithAd(stub, served: []);
        using var _ = fixture;

        Watch(stub, fixture, lobby);
        // With no picture to show the advertisement panel closes by itself; the 20 s that follow
        // check that no claim comes later either.
        fixture.StepUntil(() => !lobby.AdPanel.GameObject.ActiveSelf);
        fixture.Host.Step(1, 20_000);
        Thread.Sleep(200);
        fixture.Host.Step(5);

        Assert.Equal(0, stub.Claims);
        Assert.Equal(3, fixture.Errors.Count(e => e.StartsWith("[ERROR] Image download failed", StringComparison.Ordinal)));
        Assert.Same(lobby.WatchButton.GameObject, Focused(fixture).Object);
    }

    [Theory]
    [InlineData("[]", 200, "No ads found")]
    [InlineData("{}", 200, "[WARNING] The advertisement reply has no list")]
    [InlineData("[]", 500, "[WARNING] ")]
    public async Task No_advertisement_to_show_claims_nothing_and_leaves_the_remote_a_way_out(string items, int status, string logged)
    {
        await using var stub = await ContentStub.StartAsync();
        var (fixture, lobby) = LobbyWithAd(stub, Pictures);
        using var _ = fixture;
        // Replaces the list that LobbyWithAd had set, so it must come after that call. The text
        // "{}" is only a marker for a reply whose Data holds no Result at all, unlike "[]", which
        // is a proper but empty list.
        stub.AdReply = items == "{}" ? "{\"Msg\":\"\",\"ResultCode\":\"SUCCEEDED\",\"Data\":{}}" : ContentStub.List(items);
        stub.AdStatus = status;
        var before = fixture.Host.ConsoleTexts.Count;

        Watch(stub, fixture, lobby);
        var focusedOut = () =>
        {
            var focused = Focused(fixture).Object;
            return focused == lobby.WatchButton.GameObject || focused == lobby.AdExit.GameObject;
        };
        // Looks only at lines logged since the watch began. The case with status 500 accepts any
        // warning, so lines about the banner are left out to keep them from satisfying it.
        var seen = () => fixture.Host.ConsoleTexts.Skip(before).Any(t => t.StartsWith(logged, StringComparison.Ordinal) && !t.Contains("Banner"));
        fixture.StepUntil(seen);
        fixture.Host.Step(1, 20_000);
        fixture.Host.Step(2);

        Assert.Equal(0, stub.Claims);
        Assert.True(focusedOut());
    }

    [Fact]
    public async Task A_refused_claim_is_logged_with_its_status_and_the_exit_is_offered()
    {
        await using var stub = await ContentStub.StartAsync();
        stub.GrantFreeChips = false;
        var (fixture, lobby) = LobbyWithAd(stub, Pictures);
        using var _ = fixture;

        Watch(stub, fixture, lobby);
        fixture.StepUntil(() => lobby.Slideshow.textures.Length == 3);
        fixture.Host.Step(1, 15_100);
        fixture.StepUntil(() => lobby.AdExit.GameObject.ActiveSelf);

        // The stub refuses with HTTP 200 and success set to false, so the 400 in this line is the
        // client's own status for a refusal and not the one from the transport.
        Assert.Contains("[ERROR] Fail to charge chips: 400", fixture.Errors);
        Assert.Equal(60_000, fixture.User.Chips);
        Assert.Same(lobby.AdExit.GameObject, Focused(fixture).Object);
    }
}
