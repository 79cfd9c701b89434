/*
 * Tests the composer that turns single Hangul letters into syllables, apart from any keyboard or
 * screen. Type sends a string of keys through one KorCombinator and records the text after each,
 * so a test can compare the end result or every step. The remaining tests call the composer
 * directly for back-space, index arithmetic and table contents.
 */
using Tovik.GamePlay.Keyboard;

namespace Tovik.Client.Tests.Keyboard;

public class KorCombinatorTests
{
    private const char Back = '⌫';

    /// <summary>Feeds the keys one by one (⌫ is a back-space) and returns the text after each key.</summary>
    private static string[] Type(string keys)
    {
        // One composer serves the whole sequence because it remembers more than the text: after
        // "ㄱㅏ1⌫" the text is 가 again, yet a following ㄴ gives "가ㄴ" and not 간.
        var composer = new KorCombinator();
        var text = string.Empty;
        var steps = new List<string>();
        foreach (var key in keys)
        {
            if (key == Back) composer.Backspace(ref text);
            else composer.ConvertKor(ref text, key);
            steps.Add(text);
        }
        return steps.ToArray();
    }

    /// <summary>
    /// A vowel takes the last consonant away from the syllable before it: ㄷㅏㄹㄱ is 닭, and a further
    /// ㅏ makes 달가. Two ㅅ presses combine into the final ㅆ (갔), while the single key ㅆ starts a new
    /// letter (가ㅆ). A null character leaves the text as it is.
    /// </summary>
    [Theory]
    [InlineData("ㄱㅏㄴㅏ", "가나")]
    [InlineData("ㄷㅏㄹㄱ", "닭")]
    [InlineData("ㄷㅏㄹㄱㅏ", "달가")]
    [InlineData("ㄱㅏㄱㅅ", "갃")]
    [InlineData("ㄱㅏㄱㅅㅏ", "각사")]
    [InlineData("ㄱㅏㄱㄱ", "갂")]
    [InlineData("ㄱㄱ", "ㄱㄱ")]
    [InlineData("ㄱㅗㅏ", "과")]
    [InlineData("ㅗㅏ", "ㅘ")]
    [InlineData("ㄱㅅ", "ㄳ")]
    [InlineData("ㄱㅅㅏ", "ㄱ사")]
    [InlineData("ㅏㅜㅓ", "ㅏㅜㅓ")]
    [InlineData("ㄸㅏㄸ", "따ㄸ")]
    [InlineData("ㄱㅏ1", "가1")]
    [InlineData("ㄱㅏ1ㅏ", "가1ㅏ")]
    [InlineData("ㄱㅏㅆ", "가ㅆ")]
    [InlineData("ㄱㅏㅅㅅ", "갔")]
    [InlineData("ㄱㅏㅅㅅㅏ", "갓사")]
    [InlineData("ㅂㅅㅏ", "ㅂ사")]
    [InlineData("ㄴㅏㄹㅎㅏ", "날하")]
    [InlineData("ㅎㅣㅎ", "힣")]
    [InlineData("ㅎㅏㄴㄱㅡㄹ", "한글")]
    [InlineData("ㄱㅜㅔㄹㅂ", "궯")]
    [InlineData("ㅇㅡㅣㅅㅏ", "의사")]
    [InlineData("abc ㄱㅏ", "abc 가")]
    [InlineData("ㄱㅏ ㄴㅏ", "가 나")]
    [InlineData("ㅎㅏ\0", "하")]
    public void Jamo_sequences_compose_into_syllables(string keys, string expected) =>
        Assert.Equal(expected, Type(keys)[^1]);

    /// <summary>
    /// Back-space undoes one key of the syllable in progress, not the whole of it: 닭 becomes 달,
    /// then 다, then ㄷ. Composition carries on from there, so ㄳ cut back to ㄱ can still grow into 간.
    /// </summary>
    [Theory]
    [InlineData("ㄷㅏㄹㄱ⌫⌫⌫⌫", "ㄷ|다|달|닭|달|다|ㄷ|")]
    [InlineData("ㄱㅅ⌫ㅏㄴ", "ㄱ|ㄳ|ㄱ|가|간")]
    [InlineData("ㄱㅏㄱ⌫⌫⌫", "ㄱ|가|각|가|ㄱ|")]
    [InlineData("ㄱㅗㅏ⌫⌫ㅜㅓ", "ㄱ|고|과|고|ㄱ|구|궈")]
    [InlineData("ㄱㅏ1⌫ㄴ", "ㄱ|가|가1|가|가ㄴ")]
    [InlineData("ㅇㅏㄴㅈㅏ", "ㅇ|아|안|앉|안자")]
    public void Each_key_and_back_space_shows_the_expected_text(string keys, string steps) =>
        Assert.Equal(steps.Split('|'), Type(keys));

    [Fact]
    public void Back_space_removes_a_whole_surrogate_pair()
    {
        var composer = new KorCombinator();
        // The emoji takes two chars in a string; removing one would leave half a pair behind.
        var text = "a😀";
        composer.Backspace(ref text);
        Assert.Equal("a", text);
    }

    /// <summary>
    /// Unicode places a syllable at 0xAC00 + (initial * 21 + vowel) * 28 + final. For 18, 20, 27
    /// that is 44032 + 11171 = 55203, the last syllable, 힣. Final 0 means no final consonant.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, "가")]
    [InlineData(0, 0, 1, "각")]
    [InlineData(18, 20, 27, "힣")]
    public void Syllables_are_composed_from_their_three_indexes(int initial, int vowel, int final, string expected) =>
        Assert.Equal(expected, new KorCombinator().CombineKor(initial, vowel, final));

    [Fact]
    public void The_tables_hold_every_jamo_the_composition_needs()
    {
        var composer = new KorCombinator();
        Assert.Equal(19, composer.HangulInitialKeyDic.Count);
        Assert.Equal(21, composer.HangulVowelKeyDic.Count);
        Assert.Equal(28, composer.HangulFinalKeyDic.Count);
        Assert.Equal(18, composer.HangulDoubleDic.Count);
        // Double finals are keyed by the letters as pressed, so ㅆ sits under "ㅅㅅ" at index 20 and
        // a key such as "ㄲ" must not exist.
        Assert.Equal(20, composer.HangulFinalKeyDic["ㅅㅅ"]);
        Assert.False(composer.HangulFinalKeyDic.ContainsKey("ㄲ"));
    }
}
