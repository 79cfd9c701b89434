/*
 * Carries the four texts of a board entry as plain strings; the constructor stores them as given,
 * with no check or formatting.
 */
namespace Tovik.GamePlay.Scene.Notice;

/// <summary>One post of a board.</summary>
public sealed class BoardItem
{
    public BoardItem(string header, string title, string date, string content)
    {
        Header = header;
        Title = title;
        Date = date;
        Content = content;
    }

    public string Header { get; set; }
    public string Title { get; set; }
    public string Date { get; set; }
    public string Content { get; set; }
}
