/*
 * Judges a proposed nickname by checks in a fixed order, where the first failure decides the
 * result, and turns that result into Korean text for the player.
 */
using System.Globalization;

namespace Hwatu.Servers.Web;

public enum NicknameProblem { None, Empty, TooLong, BadCharacters }

/// <summary>What both web APIs accept as a nickname: 1 to 10 UTF-16 units, as the client's own gate counts them,
/// without control characters or surrounding blanks.</summary>
public static class NicknameRules
{
    public const int MaxLength = 10;

    public static NicknameProblem Check(string? nickname)
    {
        if (string.IsNullOrWhiteSpace(nickname)) return NicknameProblem.Empty;
        // Length is taken before trimming, so ten letters and a trailing space give TooLong, not
        // BadCharacters.
        if (nickname.Length > MaxLength) return NicknameProblem.TooLong;
        if (nickname.Trim().Length != nickname.Length) return NicknameProblem.BadCharacters;
        foreach (var c in nickname)
        {
            // Looks at single UTF-16 units, so an emoji made of two surrogates passes this list
            // and uses two of the ten units.
            var category = char.GetUnicodeCategory(c);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned)
                return NicknameProblem.BadCharacters;
            if (c is '<' or '>') return NicknameProblem.BadCharacters;
        }
        return NicknameProblem.None;
    }

    public static string Reason(NicknameProblem problem) => problem switch
    {
        NicknameProblem.Empty => "닉네임을 입력해 주세요.",
        NicknameProblem.TooLong => $"닉네임은 {MaxLength}자 이하로 입력해 주세요.",
        NicknameProblem.BadCharacters => "닉네임에 사용할 수 없는 문자가 있습니다.",
        _ => "",
    };
}
