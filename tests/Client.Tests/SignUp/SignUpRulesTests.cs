/*
 * Checks the pure text functions behind the sign-up pages by tables of input and expected result,
 * with no engine or server involved. The rows hold the edges of each rule: lengths just inside and
 * outside a limit, a trailing line break, characters of other scripts and empty text.
 */
namespace Tovik.Client.Tests.SignUp;

/// <summary>The text rules of the sign-up pages, each as a table.</summary>
public sealed class SignUpRulesTests
{
    /// <summary>
    /// Form escaping: a space becomes a plus, and other characters outside the kept set become one
    /// %XX in upper-case hex per UTF-8 byte, so 서 gives the three groups %EC%84%9C. The signs ~*()
    /// stay as they are, while ! and ' do not.
    /// </summary>
    [Theory]
    [InlineData("a+b@c.d", "a%2Bb%40c.d")]
    [InlineData("서울 강남", "%EC%84%9C%EC%9A%B8+%EA%B0%95%EB%82%A8")]
    [InlineData("!'~*()", "%21%27~*()")]
    [InlineData("x\ny", "x%0Ay")]
    [InlineData("Az09-._", "Az09-._")]
    [InlineData("a&b=c", "a%26b%3Dc")]
    [InlineData("", "")]
    public void Query_values_are_escaped_from_their_utf8_bytes(string value, string escaped) =>
        Assert.Equal(escaped, SignUpQuery.Escape(value));

    /// <summary>
    /// The domain needs a dot. The row with a trailing line break matters because $ in a .NET regex
    /// also matches just before a final one.
    /// </summary>
    [Theory]
    [InlineData("a_b.c+d-e@x-y.co.kr", true)]
    [InlineData("user@example.com", true)]
    [InlineData("a+b@c.d", true)]
    [InlineData("user@localhost", false)]
    [InlineData("us er@example.com", false)]
    [InlineData("user@example.com\n", false)]
    [InlineData("@example.com", false)]
    [InlineData("user@@example.com", false)]
    [InlineData("", false)]
    public void Email_form_check(string email, bool valid) => Assert.Equal(valid, zq_Id_input.IsValidEmail(email));

    /// <summary>
    /// Lengths 8 and 16 pass, 7 and 17 fail. One character outside the permitted set spoils an
    /// otherwise good password, as the rows with ^ and the non-ASCII digit show.
    /// </summary>
    [Theory]
    [InlineData("abcd123!", true)]
    [InlineData("Abcdefgh12345!@#", true)]
    [InlineData("abc123!", false)]             // 7 characters
    [InlineData("Abcdefgh12345!@#x", false)]   // 17 characters
    [InlineData("abcdefgh!", false)]           // no digit
    [InlineData("12345678!", false)]           // no letter
    [InlineData("abcd1234", false)]            // none of the eight symbols
    [InlineData("abcd123^", false)]            // another symbol
    [InlineData("abcd123!^", false)]
    [InlineData("abc12345!\u0661", false)]     // a digit of another script
    [InlineData("abcd123!\n", false)]
    [InlineData("비밀번호123!a", false)]
    public void Password_rule(string password, bool valid) => Assert.Equal(valid, zq_passwardcheck.MeetsRule(password));

    /// <summary>
    /// Single jamo such as ㅎ are not whole syllables and are refused, as are Latin letters and
    /// inner spaces.
    /// </summary>
    [Theory]
    [InlineData("홍길동", true)]
    [InlineData("김철", true)]
    [InlineData("김", false)]
    [InlineData("김 철수", false)]
    [InlineData("Kim", false)]
    [InlineData("홍길동\n", false)]
    [InlineData("ㅎㄱㄷ", false)]
    public void Name_must_be_two_or_more_hangul_syllables(string name, bool valid) =>
        Assert.Equal(valid, zq_individual_info.IsKoreanName(name));

    /// <summary>
    /// Keeps the digits, turns full-width ones into ASCII and groups them 3-4-rest. Digits beyond
    /// eleven stay in the last group, so 010123456789 shows as 010-1234-56789 and is left for the
    /// number check to refuse.
    /// </summary>
    [Theory]
    [InlineData("01012345678", "010-1234-5678")]
    [InlineData("0101", "010-1")]
    [InlineData("010", "010")]
    [InlineData("010123456789", "010-1234-56789")]
    [InlineData("01a0-12", "010-12")]
    [InlineData("0101234567", "010-1234-567")]
    [InlineData("010-1234-5678", "010-1234-5678")]
    [InlineData("０１０１２３４５６７８", "010-1234-5678")]
    [InlineData("", "")]
    public void Phone_numbers_are_grouped_as_typed(string typed, string shown) =>
        Assert.Equal(shown, zq_Sms_verifi_Manager.Format(typed));

    /// <summary>
    /// Works on the grouped form that Format produces: 010, four digits, four digits, in ASCII and
    /// with nothing after them.
    /// </summary>
    [Theory]
    [InlineData("010-1234-5678", true)]
    [InlineData("011-1234-5678", false)]
    [InlineData("010-1234-567", false)]
    [InlineData("010-1234-56789", false)]
    [InlineData("010-١٢٣٤-1234", false)]
    [InlineData("010-1234-5678\n", false)]
    public void Only_010_mobile_numbers_pass(string number, bool valid) =>
        Assert.Equal(valid, zq_Sms_verifi_Manager.IsMobileNumber(number));

    /// <summary>
    /// Tags go before entities are decoded, and decoding happens once: &amp;lt;b&amp;gt; ends as a
    /// visible &lt;b&gt;, and &amp;amp;lt; as &amp;lt;. A line break in the source counts as a
    /// space, while a sentence end adds a break; the period of a list number such as "1." does not.
    /// </summary>
    [Theory]
    [InlineData("제목<br>첫 문장이다. 둘째 문장이다.", "제목\n첫 문장이다.\n 둘째 문장이다.\n")]
    [InlineData("제목<br/>첫 문장이다.<BR />둘째", "제목\n첫 문장이다.\n둘째")]
    [InlineData("<p class='x'>a</p>", "a")]
    [InlineData("<p>1. 선택 동의 항목.</p><p>2. 수집 목적</p>", "1. 선택 동의 항목.\n\n2. 수집 목적")]
    [InlineData("<p>가</p>\n\n<p></p><p>나</p>", "가\n\n나")]
    [InlineData("이하 &quot;서비스&quot; &amp; &#39;칩&#39;&nbsp;안내", "이하 \"서비스\" & '칩' 안내")]
    [InlineData("&lt;b&gt;굵게&lt;/b&gt; &amp;lt;", "<b>굵게</b> &lt;")]
    [InlineData("a<b", "a<b")]
    [InlineData("<b\n>x", "<b >x")]
    [InlineData("줄이\n바뀐 원문", "줄이 바뀐 원문")]
    [InlineData("  여러   칸\t띄움  ", " 여러 칸 띄움 ")]
    public void Terms_html_becomes_plain_text_with_its_breaks_decoded_entities_and_a_break_after_each_sentence(string html, string text) =>
        Assert.Equal(text, TermsText.Clean(html));

    /// <summary>
    /// Digits 2 and 4 give code 2 and the other rows give 1, including 0, so the rule is not simply
    /// odd or even.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    [InlineData(2, 2)]
    [InlineData(4, 2)]
    [InlineData(0, 1)]
    [InlineData(9, 1)]
    public void Sex_code_follows_the_digit_after_the_birth_date(int digit, int code) =>
        Assert.Equal(code, zq_individual_info.SexCode(digit));
}
