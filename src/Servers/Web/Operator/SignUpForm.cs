/*
 * Turns a posted sign-up form into a typed record or a list of problems worded for the caller.
 * Read works in two passes: the first fetches the listed fields and checks repetition and length,
 * the second applies the rules for content. Either pass gathers its problems before giving up, so
 * one reply can name several. A form comes back only with an empty problem list. Age, duplicate
 * e-mail and the SMS proof are left to SignUpRoutes.SignUp.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Hwatu.Servers.Web.Operator;

/// <summary>The checked content of a sign-up form post.</summary>
internal sealed record SignUpForm(
    string Email, string Password, string Name, DateOnly BirthDate, string Phone, int Sex, string ZipCode,
    string Address, string AddressDetail, string Proof,
    bool MarketingAgreed, bool EmailAgreed, bool SmsAgreed, bool PushAgreed)
{
    /// <summary>Every field of the form with its longest accepted value.</summary>
    private static readonly (string Name, int MaxLength)[] Limits =
    [
        ("mb_type", 20), ("mb_is_settop", 1), ("mb_zip_code", 10), ("ad_dong_name", 50), ("ad_gu", 50), ("ad_si", 50),
        ("mb_addr", 200), ("mb_addr_detail", 200), ("mb_birth", 6), ("mb_hp", 11), ("mb_id", 254), ("mb_name", 50),
        ("mb_password", 16), ("mb_password_confirmation", 16), ("mb_sex", 1), ("mb_number", 20),
        ("ma_email_agree", 1), ("ma_sms_sns_agree", 1), ("ma_push_agree", 1), ("ma_home_choice", 1),
        ("ma_marketing_use", 1), ("mi_use_method", 2), ("mb_join_route", 2), ("ma_agree_advertising", 1), ("encode", 64),
    ];

    /// <summary>
    /// The caller supplies today because a two-digit birth year needs a reference date to settle
    /// its century.
    /// </summary>
    public static (SignUpForm? Form, List<string> Problems) Read(IFormCollection form, DateOnly today)
    {
        var problems = new List<string>();
        // An absent field reads as an empty string, so leaving out a required one shows up in the
        // rule checks below. Names looked up in values must be listed in Limits, or the indexer
        // throws.
        var values = Limits.ToDictionary(limit => limit.Name, limit => Fields.Text(form, limit.Name, limit.MaxLength, problems));
        // Repeated or overlong fields were replaced by empty strings, so going on would add
        // misleading problems about their content.
        if (problems.Count > 0) return (null, problems);

        var email = values["mb_id"];
        if (!SignUpRoutes.IsEmail(email)) problems.Add("mb_id must be an e-mail address.");
        var password = values["mb_password"];
        if (!SignUpRoutes.IsPassword(password)) problems.Add("mb_password does not meet the password rule.");
        else if (values["mb_password_confirmation"] != password) problems.Add("mb_password_confirmation differs from mb_password.");
        var name = values["mb_name"];
        if (string.IsNullOrWhiteSpace(name) || name.Any(char.IsControl)) problems.Add("mb_name is required.");
        var birth = BirthDates.ParseInferringCentury(values["mb_birth"], today);
        if (birth is null) problems.Add("mb_birth must be a date as YYMMDD.");
        var phone = values["mb_hp"];
        if (phone.Length != 11 || !phone.StartsWith("010", StringComparison.Ordinal) || !phone.All(char.IsAsciiDigit))
            problems.Add("mb_hp must be a mobile number of 11 digits starting with 010.");
        if (values["mb_sex"] is not ("1" or "2")) problems.Add("mb_sex must be 1 or 2.");
        if (string.IsNullOrWhiteSpace(values["mb_addr"]) || values["mb_addr"].Any(char.IsControl)) problems.Add("mb_addr is required.");
        if (values["mb_addr_detail"].Any(char.IsControl)) problems.Add("mb_addr_detail holds control characters.");
        // Absent flags fail here too, since an empty string is neither 0 nor 1.
        foreach (var flag in new[] { "mb_is_settop", "ma_email_agree", "ma_sms_sns_agree", "ma_push_agree", "ma_home_choice", "ma_marketing_use", "ma_agree_advertising" })
            if (values[flag] is not ("0" or "1")) problems.Add($"{flag} must be 0 or 1.");
        // NumberStyles.None admits digits only, without sign or spaces. With the two-character
        // limit that leaves 1 to 99: "07" passes, "0" and "+1" do not.
        foreach (var choice in new[] { "mi_use_method", "mb_join_route" })
            if (!int.TryParse(values[choice], NumberStyles.None, CultureInfo.InvariantCulture, out var position) || position < 1)
                problems.Add($"{choice} must be a positive number.");
        if (problems.Count > 0) return (null, problems);

        // The four agreement flags are adjacent positional booleans, so swapping two would still
        // compile; keep them in the record's order.
        return (new SignUpForm(email, password, name.Trim(), birth!.Value, phone, values["mb_sex"] == "1" ? 1 : 2,
            values["mb_zip_code"], values["mb_addr"].Trim(), values["mb_addr_detail"].Trim(), values["encode"],
            values["ma_marketing_use"] == "1", values["ma_email_agree"] == "1", values["ma_sms_sns_agree"] == "1",
            values["ma_push_agree"] == "1"), problems);
    }
}
