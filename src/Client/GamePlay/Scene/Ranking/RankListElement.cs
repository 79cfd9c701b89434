/*
 * Fills the labels and pictures of a leaderboard entry through separate updates for rank, name,
 * score and statistics. Parts that are not assigned are skipped, so layouts with fewer parts can
 * share the component. RankList reuses its rows, so a rank update must also undo what an earlier
 * rank left visible.
 */
using Hwatu.Engine.Scenes;
using System.Globalization;
using Hwatu.Engine.Diagnostics;
using Hwatu.Engine.UI;
using Tovik.Localization;
using Tovik.Network;

namespace Tovik.GamePlay.Scene.Ranking;

/// <summary>One leaderboard row (or the own-rank panel): frame, rank picture or number, name and value.</summary>
public sealed class RankListElement : Hwatu.Engine.Scenes.Component
{
    public const string ChipPhraseKey = "chip";

    public Image? frameImage;
    public Image? rankImage;
    public Label? rankText;
    public Label? nameText;
    public Label? statisticsText;
    public Label? scoreText;
    public Sprite? defaultFrame;
    public Sprite? myHighlightFrame;
    public Sprite? myFirstHighlightFrame;
    /// <summary>
    /// Position 0 belongs to rank 1. The list's length also decides how many top ranks get a
    /// special frame, separately from the number of rank pictures.
    /// </summary>
    public List<Sprite?> frames = new();
    public List<Sprite?> rankSprites = new();
    public LocalizedString rankPostfixPhrase;
    public LocalizedString statisticsPhrase;
    public LocalizedString highestSumOfRewardPostfixPhrase;
    public LocalizedString highestRewaredPostfixPhrase;
    public LocalizedString chipsPostfixPhrase;
    public LocalizedString scorePostfixPhrase;

    public void UpdateRank(int rank, bool isMine)
    {
        // Ranks count from 1, and RankList adds 1 to its own value before calling. Anything lower
        // shows neither picture nor number, and the default frame even for the player's own entry.
        if (rank < 1)
        {
            SetFrame(defaultFrame);
            if (rankImage.IsAlive()) rankImage.Enabled = false;
            if (rankText.IsAlive()) rankText.Enabled = false;
            return;
        }

        // With three frames, the player's own rank 2 gets myFirstHighlightFrame and rank 4 gets
        // myHighlightFrame; another player's rank 2 gets frames[1].
        if (isMine) SetFrame(rank <= frames.Count ? myFirstHighlightFrame : myHighlightFrame);
        else SetFrame(rank <= frames.Count ? frames[rank - 1] : defaultFrame);

        if (rank <= rankSprites.Count)
        {
            if (rankImage.IsAlive())
            {
                rankImage.Sprite = rankSprites[rank - 1];
                rankImage.Enabled = true;
            }
            if (rankText.IsAlive()) rankText.Enabled = false;
            EngineConsole.Info(rank.ToString(CultureInfo.InvariantCulture) + "Rank Sprite Update");
        }
        else
        {
            // Switches off the picture a reused row may still show from a higher place, so that
            // only the number is visible.
            if (rankImage.IsAlive()) rankImage.Enabled = false;
            if (rankText.IsAlive())
            {
                rankText.Enabled = true;
                rankText.Text = string.Format(CultureInfo.InvariantCulture, "{0}{1}", rank, rankPostfixPhrase.ToString());
            }
        }
    }

    public void UpdateName(string? name)
    {
        if (nameText.IsAlive()) nameText.Text = name ?? string.Empty;
    }

    public void UpdateScore(long score, LeaderboardAPI.ELeaderboardType type)
    {
        if (!scoreText.IsAlive()) return;
        var storage = LocalizationStorage.Instance;
        switch (type)
        {
            // These three types are all chip amounts and share one phrase key; Score takes its key
            // from the serialized phrase instead.
            case LeaderboardAPI.ELeaderboardType.HighestSumOfReward:
            case LeaderboardAPI.ELeaderboardType.HighestRewared:
            case LeaderboardAPI.ELeaderboardType.Chips:
                scoreText.Text = storage.GetPhrase(score, ChipPhraseKey);
                break;
            case LeaderboardAPI.ELeaderboardType.Score:
                scoreText.Text = storage.GetPhrase(score, scorePostfixPhrase.Key);
                break;
        }
    }

    public void UpdateStatistics(int win, int draw, int lose)
    {
        if (!statisticsText.IsAlive()) return;
        // Draws do not count, and the rate is rounded up: 1 win and 2 losses give 34. Without wins
        // it is 0, which also avoids dividing by zero, and the cast to long keeps the sum from
        // overflowing.
        var rate = win <= 0 ? 0 : (int)Math.Ceiling(win * 100.0 / ((long)win + lose));
        statisticsText.Text = (statisticsPhrase.ToString() ?? string.Empty)
            .Replace("{win}", win.ToString(CultureInfo.InvariantCulture))
            .Replace("{draw}", draw.ToString(CultureInfo.InvariantCulture))
            .Replace("{lose}", lose.ToString(CultureInfo.InvariantCulture))
            .Replace("{rate}", rate.ToString(CultureInfo.InvariantCulture));
    }

    private void SetFrame(Sprite? sprite)
    {
        if (frameImage.IsAlive()) frameImage.Sprite = sprite;
    }
}
