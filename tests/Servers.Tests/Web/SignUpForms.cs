/*
 * Builds sign-up forms and carries out the phone check that a valid form needs. VerifyPhone
 * requests a code, reads it through OutboxCode and trades it for the proof; Complete then puts
 * that proof into a form derived from FreshRecord by With. The proof belongs to the phone number
 * it was made for, so both calls must get the same number.
 */
using System.Text.Json;

namespace Hwatu.Servers.Tests.Web;

/// <summary>The sign-up form as the client posts it: 25 fields in a fixed order, starting from the fresh record.</summary>
public static class SignUpForms
{
    public static readonly (string Name, string Value)[] FreshRecord =
    [
        ("mb_type", "normal"), ("mb_is_settop", "1"), ("mb_zip_code", ""), ("ad_dong_name", ""), ("ad_gu", ""),
        ("ad_si", ""), ("mb_addr", ""), ("mb_addr_detail", ""), ("mb_birth", ""), ("mb_hp", "11111"), ("mb_id", ""),
        ("mb_name", ""), ("mb_password", ""), ("mb_password_confirmation", ""), ("mb_sex", "2"),
        ("mb_number", "0123456789"), ("ma_email_agree", "0"), ("ma_sms_sns_agree", "0"), ("ma_push_agree", "0"),
        ("ma_home_choice", "1"), ("ma_marketing_use", "1"), ("mi_use_method", "1"), ("mb_join_route", "1"),
        ("ma_agree_advertising", "1"), ("encode", ""),
    ];

    /// <summary>
    /// Replaces values in place, so the field order never changes. A change whose name is not in
    /// FreshRecord is silently ignored, and the first of two changes to one field wins. When
    /// nothing matches, FirstOrDefault yields a tuple with a null Name, which the pattern turns
    /// back into the original field.
    /// </summary>
    public static (string Name, string Value)[] With(params (string Name, string Value)[] changes) =>
        FreshRecord.Select(field => changes.FirstOrDefault(c => c.Name == field.Name) is { Name: not null } change ? change : field).ToArray();

    /// <summary>Asks for a code, reads it from the loopback outbox and checks it; returns the proof ("encode").</summary>
    public static async Task<string> VerifyPhone(WebFixture f, string phone)
    {
        var sent = await f.PostForm(f.Operator("/api/member/send/smscertify"), ("mb_hp", phone));
        Assert.Equal("SUCCEEDED", sent.ResultCode);
        var authKey = sent.List.GetProperty("auth_key").GetInt32();
        var code = await OutboxCode(f, phone);
        var checkedReply = await f.PostForm(f.Operator("/api/member/get/smscertify"),
            ("hc_code", code), ("auth_key", authKey.ToString()), ("mb_hp", phone));
        Assert.Equal(1, checkedReply.Type);
        return checkedReply.List.GetProperty("encode").GetString()!;
    }

    /// <summary>
    /// Takes the first message listed for the number and throws when there is none.
    /// </summary>
    public static async Task<string> OutboxCode(WebFixture f, string phone)
    {
        var outbox = await f.Get(f.Operator("/dev/sms-outbox?mb_hp=" + phone));
        return outbox.Json.GetProperty("messages")[0].GetProperty("code").GetString()!;
    }

    /// <summary>
    /// Fields not named here keep their fresh values, for example the three agreement flags at "0".
    /// </summary>
    public static (string Name, string Value)[] Complete(string email, string phone, string encode, string birth = "900517") => With(
        ("mb_addr", "서울특별시 중구 세종대로 110"), ("mb_addr_detail", "3층 301호"), ("mb_birth", birth), ("mb_hp", phone),
        ("mb_id", email), ("mb_name", "홍길동"), ("mb_password", "Hwatu#2024"), ("mb_password_confirmation", "Hwatu#2024"),
        ("mb_sex", "1"), ("encode", encode));

    public static string Json(object value) => JsonSerializer.Serialize(value);
}
