using Hwatu.Engine.Scenes;
using Tovik.Network;

namespace Tovik.GamePlay.Scene.Ranking;

/// <summary>The leaderboard rows: made on demand from the template, hidden when cleared and reused from the first.</summary>
public sealed class RankList : Component
{
    /// <summary>The template row placed in the scene; it stays hidden, copies go under its parent.</summary>
    public RankListElement? template;

    /// <summary>How a copy of the template row is built.</summary>
    public ObjectTemplate? templateSource;

    public int cursor;
    public List<RankListElement> elements = new();

    /// <summary>The rows shown now, first to last.</summary>
    public IEnumerable<RankListElement> Shown => elements.Take(cursor);

    protected override void Start()
    {
        if (template.IsAlive()) template.GameObject.SetActive(false);
    }

    public void ClearElements()
    {
        foreach (var element in elements)
            if (element.IsAlive()) element.GameObject.SetActive(false);
        cursor = 0;
    }

    public void ShowElement(int rank, string? name, long chips, bool isMine, LeaderboardAPI.ELeaderboardType type)
    {
        RankListElement? element = cursor < elements.Count ? elements[cursor] : null;
        if (element is null)
        {
            if (templateSource is null || !template.IsAlive()) return;
            element = templateSource.Instantiate<RankListElement>(template.GameObject.Parent);
            elements.Add(element);
        }
        element.GameObject.SetActive(true);
        element.UpdateRank(rank + 1, isMine);
        element.UpdateName(name);
        element.UpdateScore(chips, type);
        cursor++;
    }
}
