namespace Tovik.GamePlay.Keyboard;

/// <summary>
/// Turns Korean jamo typed one at a time (compatibility forms: ㄱ, ㅏ, …) into Hangul syllables as they
/// arrive. The syllable being composed is always the last character of the text; whoever changes the text
/// by other means must call <see cref="ResetCombine"/> first.
/// </summary>
public sealed class KorCombinator
{
    public enum HangulState
    {
        /// <summary>Nothing, or only an initial consonant, is composing.</summary>
        Choseong = 0,
        /// <summary>An initial and a vowel.</summary>
        Jungseong = 1,
        /// <summary>A final is present, or a consonant cluster stands alone.</summary>
        Jongseong = 2,
    }

    /// <summary>The first precomposed Hangul syllable (가).</summary>
    public const int HANGUL_SYLLABLES = 44032;

    private const string NoFinal = "\0";

    public IReadOnlyDictionary<char, int> HangulInitialKeyDic { get; }
    public IReadOnlyDictionary<string, int> HangulVowelKeyDic { get; }
    public IReadOnlyDictionary<string, int> HangulFinalKeyDic { get; }
    public IReadOnlyDictionary<string, char> HangulDoubleDic { get; }

    public HangulState hangulState { get; private set; } = HangulState.Choseong;
    public string write_Choseong { get; private set; } = string.Empty;
    public string write_Jungseong { get; private set; } = string.Empty;
    public string write_Jongseong { get; private set; } = string.Empty;

    public KorCombinator()
    {
        HangulInitialKeyDic = Index("ㄱㄲㄴㄷㄸㄹㅁㅂㅃㅅㅆㅇㅈㅉㅊㅋㅌㅍㅎ".Select(c => c));
        HangulVowelKeyDic = Index(["ㅏ", "ㅐ", "ㅑ", "ㅒ", "ㅓ", "ㅔ", "ㅕ", "ㅖ", "ㅗ", "ㅗㅏ", "ㅗㅐ", "ㅗㅣ", "ㅛ", "ㅜ", "ㅜㅓ", "ㅜㅔ", "ㅜㅣ", "ㅠ", "ㅡ", "ㅡㅣ", "ㅣ"]);
        HangulFinalKeyDic = Index([NoFinal, "ㄱ", "ㄱㄱ", "ㄱㅅ", "ㄴ", "ㄴㅈ", "ㄴㅎ", "ㄷ", "ㄹ", "ㄹㄱ", "ㄹㅁ", "ㄹㅂ", "ㄹㅅ", "ㄹㅌ", "ㄹㅍ", "ㄹㅎ",
            "ㅁ", "ㅂ", "ㅂㅅ", "ㅅ", "ㅅㅅ", "ㅇ", "ㅈ", "ㅊ", "ㅋ", "ㅌ", "ㅍ", "ㅎ"]);
        HangulDoubleDic = new Dictionary<string, char>
        {
            ["ㄱㅅ"] = 'ㄳ', ["ㄴㅈ"] = 'ㄵ', ["ㄴㅎ"] = 'ㄶ', ["ㄹㄱ"] = 'ㄺ', ["ㄹㅁ"] = 'ㄻ', ["ㄹㅂ"] = 'ㄼ',
            ["ㄹㅅ"] = 'ㄽ', ["ㄹㅌ"] = 'ㄾ', ["ㄹㅍ"] = 'ㄿ', ["ㄹㅎ"] = 'ㅀ', ["ㅂㅅ"] = 'ㅄ',
            ["ㅗㅏ"] = 'ㅘ', ["ㅗㅐ"] = 'ㅙ', ["ㅗㅣ"] = 'ㅚ', ["ㅜㅓ"] = 'ㅝ', ["ㅜㅔ"] = 'ㅞ', ["ㅜㅣ"] = 'ㅟ', ["ㅡㅣ"] = 'ㅢ',
        };
    }

    private static Dictionary<T, int> Index<T>(IEnumerable<T> keys) where T : notnull =>
        keys.Select((key, i) => (key, i)).ToDictionary(p => p.key, p => p.i);

    /// <summary>The syllable of an initial, a vowel and a final index (the Unicode composition).</summary>
    public string CombineKor(int i_choseong, int i_jungseong, int i_jongseong) =>
        ((char)(HANGUL_SYLLABLES + (i_choseong * 21 + i_jungseong) * 28 + i_jongseong)).ToString();

    /// <summary>Ends the composition: the next jamo starts a new syllable.</summary>
    public void ResetCombine()
    {
        write_Choseong = write_Jungseong = write_Jongseong = string.Empty;
        hangulState = HangulState.Choseong;
    }

    /// <summary>Feeds one typed character; the text changes in place.</summary>
    public void ConvertKor(ref string inputText, char c)
    {
        inputText ??= string.Empty;
        // A zero character would match the no-final key of the final table.
        if (c == '\0') return;
        Convert(ref inputText, c, refeed: true);
    }

    private void Convert(ref string text, char c, bool refeed)
    {
        var typed = c.ToString();
        switch (hangulState)
        {
            case HangulState.Choseong when write_Choseong.Length > 0:
                if (IsVowel(typed))
                {
                    write_Jungseong = typed;
                    hangulState = HangulState.Jungseong;
                    Replace(ref text, Syllable(0));
                }
                else if (HangulDoubleDic.TryGetValue(write_Choseong + typed, out var cluster))
                {
                    write_Jongseong = write_Choseong + typed;
                    hangulState = HangulState.Jongseong;
                    Replace(ref text, cluster.ToString());
                }
                else Refeed(ref text, c, refeed);
                break;

            case HangulState.Choseong:
                if (HangulInitialKeyDic.ContainsKey(c))
                {
                    ResetCombine();
                    write_Choseong = typed;
                    text += typed;
                }
                else if (HangulDoubleDic.TryGetValue(write_Jungseong + typed, out var compound))
                {
                    Replace(ref text, compound.ToString());
                    ResetCombine();
                }
                else
                {
                    // A lone vowel is remembered so that a following vowel can complete a compound.
                    if (IsVowel(write_Jungseong + typed)) write_Jungseong += typed;
                    else ResetCombine();
                    text += typed;
                }
                break;

            case HangulState.Jungseong:
                if (IsVowel(write_Jungseong + typed))
                {
                    write_Jungseong += typed;
                    Replace(ref text, Syllable(0));
                }
                else if (HangulFinalKeyDic.ContainsKey(typed))
                {
                    write_Jongseong = typed;
                    hangulState = HangulState.Jongseong;
                    Replace(ref text, Syllable(HangulFinalKeyDic[write_Jongseong]));
                }
                else Refeed(ref text, c, refeed);
                break;

            case HangulState.Jongseong:
                if (HangulFinalKeyDic.ContainsKey(write_Jongseong + typed))
                {
                    write_Jongseong += typed;
                    Replace(ref text, Syllable(HangulFinalKeyDic[write_Jongseong]));
                }
                else if (!IsVowel(typed)) Refeed(ref text, c, refeed);
                else MoveFinalToNextSyllable(ref text, typed);
                break;
        }
    }

    // A vowel after a final: the final's last jamo becomes the initial of a new syllable.
    private void MoveFinalToNextSyllable(ref string text, string vowel)
    {
        var moved = write_Jongseong[^1].ToString();
        var previous = write_Jungseong.Length == 0
            ? write_Choseong
            : Syllable(write_Jongseong.Length == 2 ? HangulFinalKeyDic[write_Jongseong[..1]] : 0);
        ResetCombine();
        write_Choseong = moved;
        write_Jungseong = vowel;
        hangulState = HangulState.Jungseong;
        Replace(ref text, previous + Syllable(0));
    }

    private void Refeed(ref string text, char c, bool refeed)
    {
        ResetCombine();
        if (refeed) Convert(ref text, c, refeed: false);
    }

    /// <summary>Removes the last typed jamo of the syllable being composed, or else the last character.</summary>
    public void Backspace(ref string inputText)
    {
        inputText ??= string.Empty;
        switch (hangulState)
        {
            case HangulState.Jongseong when write_Jongseong.Length == 1:
                write_Jongseong = string.Empty;
                hangulState = HangulState.Jungseong;
                Replace(ref inputText, Syllable(0));
                return;
            case HangulState.Jongseong when write_Jungseong.Length > 0:
                write_Jongseong = write_Jongseong[..1];
                Replace(ref inputText, Syllable(HangulFinalKeyDic[write_Jongseong]));
                return;
            case HangulState.Jongseong:
                write_Jongseong = string.Empty;
                hangulState = HangulState.Choseong;
                Replace(ref inputText, write_Choseong);
                return;
            case HangulState.Jungseong when write_Jungseong.Length == 2:
                write_Jungseong = write_Jungseong[..1];
                Replace(ref inputText, Syllable(0));
                return;
            case HangulState.Jungseong:
                write_Jungseong = string.Empty;
                hangulState = HangulState.Choseong;
                Replace(ref inputText, write_Choseong);
                return;
            default:
                ResetCombine();
                inputText = RemoveLast(inputText);
                return;
        }
    }

    private bool IsVowel(string jamo) => HangulVowelKeyDic.ContainsKey(jamo);

    private string Syllable(int final) =>
        CombineKor(HangulInitialKeyDic[write_Choseong[0]], HangulVowelKeyDic[write_Jungseong], final);

    private static void Replace(ref string text, string with) => text = RemoveLast(text) + with;

    // A surrogate pair (a symbol outside the basic plane) goes as a whole, never half of it.
    private static string RemoveLast(string text)
    {
        if (text.Length == 0) return text;
        var cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1;
        return text[..^cut];
    }
}
