/*
 * Loads the leaderboard of the chosen tab and fills the row list, the own-rank panel and the
 * message label from the reply. The tab methods go through ShowTab to ShowRankAsync, which notes
 * the type in wanted and either starts the loading loop or leaves the type to the loop already
 * running. LoadOnce makes one request and draws its result. Scene references are optional: a
 * missing label, panel or list is skipped.
 */
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using Hwatu.Engine.UI;
using Tovik.Localization;
using Tovik.Network;
using Tovik.Utils;

namespace Tovik.GamePlay.Scene.Ranking;

/// <summary>
/// The ranking scene's controller: four leaderboard tabs, the rows in reply order and the own rank in its
/// own panel. One request runs at a time; a tab chosen meanwhile is fetched once the running one ends, so
/// the rows always end up matching the chosen tab and its heading.
/// </summary>
public sealed class RankingManager : Hwatu.Engine.Scenes.Component
{
    public const string LoadFailedPhraseKey = "ranking_load_failed";
    public const string EmptyPhraseKey = "ranking_empty";

    public RankList? rankList;
    public RankListElement? myRankPanel;
    public CurrentButtonSelector? currentButtonSelector;
    public Label? filterText;
    public LocalizedString sumOfRewardsPhrase;
    public LocalizedString highestRewardPhrase;
    public LocalizedString highestChipsPhrase;
    public LocalizedString highestScorePhrase;
    public bool isLoading;

    /// <summary>Shows the user why the list is empty: nothing listed yet, or the request failed.</summary>
    public Label? messageText;

    /// <summary>
    /// The newest type asked for and not yet taken by the loop. It holds one value, so choosing
    /// Chips and then Score during a request leaves only Score to load.
    /// </summary>
    private LeaderboardAPI.ELeaderboardType? wanted;

    /// <summary>The type whose rows the list shows now, or none before the first reply.</summary>
    public LeaderboardAPI.ELeaderboardType? ShownType { get; private set; }

    protected override void Start() => ShowHighestSumOfRewardRank();

    public void ShowHighestSumOfRewardRank() => ShowTab(0, LeaderboardAPI.ELeaderboardType.HighestSumOfReward, sumOfRewardsPhrase);

    public void ShowHighestRewaredRank() => ShowTab(1, LeaderboardAPI.ELeaderboardType.HighestRewared, highestRewardPhrase);

    public void ShowChipsRank() => ShowTab(2, LeaderboardAPI.ELeaderboardType.Chips, highestChipsPhrase);

    public void ShowScoreRank() => ShowTab(3, LeaderboardAPI.ELeaderboardType.Score, highestScorePhrase);

    private void ShowTab(int tab, LeaderboardAPI.ELeaderboardType type, LocalizedString heading)
    {
        if (currentButtonSelector.IsAlive()) currentButtonSelector.SetCurrentButton(tab);
        // Not awaited: the heading below is set without waiting for the reply.
        ShowRankAsync(type).Forget();
        if (filterText.IsAlive()) filterText.Text = heading.ToString() ?? string.Empty;
    }

    public async Task ShowRankAsync(LeaderboardAPI.ELeaderboardType type)
    {
        wanted = type;
        // The running loop reads wanted again after its current request, so a second call only has
        // to leave its type there.
        if (isLoading) return;
        isLoading = true;
        try
        {
            while (wanted is { } next && this.IsAlive())
            {
                // Cleared before the await: a tab chosen during the request then stays for the
                // next pass, and with no new choice the loop ends.
                wanted = null;
                await LoadOnce(next);
            }
        }
        finally
        {
            isLoading = false;
        }
    }

    private async Task LoadOnce(LeaderboardAPI.ELeaderboardType type)
    {
        // Old rows go before the request, so a failure leaves an empty list with a message and not
        // the former tab's rows.
        rankList?.ClearElements();
        ShowMessage(null);
        var user = IService.GetService<UserService>();
        LeaderboardAPI.GetLeaderboardResponse reply;
        try
        {
            reply = await LeaderboardAPI.GetLeaderboard(new LeaderboardAPI.GetLeaderboardRequest
            {
                Session = user?.Session,
                Type = type,
            }, cancellationToken: DestroyCancellationToken).CancelledWith(DestroyCancellationToken);
        }
        catch (Exception e) when (!DestroyCancellationToken.IsCancellationRequested)
        {
            // Cancellation on destruction does not come here but passes on to ShowRankAsync.
            // Returning normally lets the loop there go on to a waiting tab.
            TovikLogger.Error("Leaderboard request failed: " + e.Message);
            ShowMessage(LoadFailedPhraseKey);
            return;
        }
        if (!this.IsAlive()) return;

        var own = reply.User;
        if (myRankPanel.IsAlive())
        {
            if (own is not null)
            {
                myRankPanel.UpdateRank(own.Rank, false);
                myRankPanel.UpdateName(own.Value?.DisplayName);
                myRankPanel.UpdateScore(ValueOf(own.Value, type), type);
            }
            else
            {
                // The reply has no own entry: the panel gets rank -1, score 0 and the name held by
                // the user service.
                myRankPanel.UpdateRank(-1, false);
                myRankPanel.UpdateName(user?.DisplayName);
                myRankPanel.UpdateScore(0, LeaderboardAPI.ELeaderboardType.HighestSumOfReward);
            }
        }

        var rows = reply.Leaderboard ?? new List<LeaderboardAPI.RankElement>();
        var ownName = own?.Value?.DisplayName;
        for (var i = 0; i < rows.Count; i++)
        {
            var entry = rows[i];
            // A null entry is skipped but its place still counts: for A, null, B the list gets 0
            // and 2, which ShowElement turns into ranks 1 and 3.
            if (entry is null) continue;
            var isMine = own is not null && ownName == entry.DisplayName;
            rankList?.ShowElement(i, entry.DisplayName, ValueOf(entry, type), isMine, type);
        }
        ShownType = type;
        if (rows.Count == 0) ShowMessage(EmptyPhraseKey);
    }

    /// <summary>The figure a row shows for the leaderboard type.</summary>
    public static long ValueOf(LeaderboardAPI.RankElement? entry, LeaderboardAPI.ELeaderboardType type) => entry is null ? 0 : type switch
    {
        LeaderboardAPI.ELeaderboardType.HighestSumOfReward => entry.HighestSumOfReward,
        LeaderboardAPI.ELeaderboardType.HighestRewared => entry.HighestReward,
        LeaderboardAPI.ELeaderboardType.Chips => entry.Chips,
        LeaderboardAPI.ELeaderboardType.Score => entry.Score,
        _ => 0,
    };

    private void ShowMessage(string? key)
    {
        if (!messageText.IsAlive()) return;
        // A key without a phrase is shown as it is, so the user still sees some reason.
        messageText.Text = key is null ? string.Empty : LocalizationStorage.Instance.GetPhrase(key) ?? key;
        messageText.GameObject.SetActive(key is not null);
    }
}
