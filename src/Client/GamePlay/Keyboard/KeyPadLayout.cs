namespace Tovik.GamePlay.Keyboard;

/// <summary>What pressing a key of the key pad does.</summary>
public enum KeyAction { Character, WholeLabel, Space, Backspace, AllRemove, Enter, Lang, Symbol, Shift }

/// <summary>One key: its width in key units, its action, and its labels (empty sets keep the fixed label).</summary>
public sealed record PadKey(float Units, KeyAction Action, string Fixed = "", string Eng = "", string EngShift = "",
    string Kr = "", string KrShift = "", string Symbol = "");

/// <summary>
/// The key pad: digits, a two-set Korean layout over QWERTY, symbols, and a row of function keys.
/// Every row is ten key units wide.
/// </summary>
public static class KeyPadLayout
{
    public static IReadOnlyList<IReadOnlyList<PadKey>> Rows { get; } = Build();

    private static IReadOnlyList<IReadOnlyList<PadKey>> Build()
    {
        var rows = new List<IReadOnlyList<PadKey>>
        {
            Characters(eng: "1234567890", engShift: "!@#$%^&*()", kr: "1234567890", krShift: "", symbol: "!@#$%^&*()"),
            Characters(eng: "qwertyuiop", engShift: "QWERTYUIOP", kr: "ㅂㅈㄷㄱㅅㅛㅕㅑㅐㅔ", krShift: "ㅃㅉㄸㄲㅆ   ㅒㅖ", symbol: "-_=+[]{}\\|"),
            Characters(eng: "asdfghjkl.", engShift: "ASDFGHJKL,", kr: "ㅁㄴㅇㄹㅎㅗㅓㅏㅣ.", krShift: "", symbol: ";:'\",./?<>"),
        };

        var bottomLetters = Characters(eng: "zxcvbnm", engShift: "ZXCVBNM", kr: "ㅋㅌㅊㅍㅠㅜㅡ", krShift: "", symbol: "`~₩°·…¡");
        rows.Add([new PadKey(1.5f, KeyAction.Shift, "Shift"), .. bottomLetters, new PadKey(1.5f, KeyAction.Backspace, "지우기")]);

        rows.Add([
            new PadKey(1f, KeyAction.Lang, "영문"),
            new PadKey(1f, KeyAction.Symbol, "기호"),
            new PadKey(1f, KeyAction.Character, "@"),
            new PadKey(3f, KeyAction.Space, "띄어쓰기"),
            new PadKey(1f, KeyAction.WholeLabel, ".com"),
            new PadKey(1.5f, KeyAction.AllRemove, "전체삭제"),
            new PadKey(1.5f, KeyAction.Enter, "완료"),
        ]);
        return rows;
    }

    // A blank in a label set leaves that key's label as it is in that set.
    private static List<PadKey> Characters(string eng, string engShift, string kr, string krShift, string symbol)
    {
        static string At(string set, int i) => i < set.Length && set[i] != ' ' ? set[i].ToString() : string.Empty;
        var keys = new List<PadKey>();
        for (var i = 0; i < eng.Length; i++)
            keys.Add(new PadKey(1f, KeyAction.Character, At(eng, i), At(eng, i), At(engShift, i), At(kr, i), At(krShift, i), At(symbol, i)));
        return keys;
    }
}
