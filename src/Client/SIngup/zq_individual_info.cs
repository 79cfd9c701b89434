using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Hwatu.Engine.Routines;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

/// <summary>The personal-details page: a Hangul name, the birth date as YYYYMMDD and the operator's age check.</summary>
public sealed partial class zq_individual_info : Component
{
    public InputField? input_Name;
    public InputField? FirstIdInput;
    public InputField? SecondIdInput;
    public bool isKorean_name;
    public GameObject? name_error_txt;
    public GameObject? nextButton;
    public GameObject? Error_text_age;
    public GameObject? Error_text_wifi;

    /// <summary>Shown while all eight digits are typed but name no real day, which is why the next control is hidden.</summary>
    public GameObject? birth_error_txt;
    public zq_pageSetting? page_set;

    /// <summary>The device clock's year; tests fix it.</summary>
    public Func<int> CurrentYear = () => DateTime.Now.Year;

    private bool checking;

    public sealed class ResponseData
    {
        public string Msg = "";
        public string ResultCode = "";
        public ResultData Data = new();
    }

    public sealed class ResultData
    {
        public InfoResult Result = new();
    }

    public sealed class InfoResult
    {
        public Info Info = new();
    }

    public sealed class Info
    {
        public bool status;
        public string reason = "";
        public int type;
    }

    [GeneratedRegex("^[가-힣]{2,}\\z")]
    private static partial Regex KoreanName();

    private string DateText => FirstIdInput.OrNull()?.Text ?? "";

    public int BirthdayYear
    {
        get
        {
            var year = Part(DateText, 0, 4);
            return year > CurrentYear() ? 0 : year;
        }
    }

    public int BirthdayMonth
    {
        get
        {
            var month = Part(DateText, 4, 2);
            return month >= 13 ? 0 : month;
        }
    }

    public int BirthdayDay
    {
        get
        {
            var day = Part(DateText, 6, 2);
            return day >= 32 ? 0 : day;
        }
    }

    public int SexAndAge =>
        int.TryParse(SecondIdInput.OrNull()?.Text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : 0;

    public bool IsFemale => SexAndAge % 2 == 0;

    public int BaseYear => (SexAndAge - 1) / 2 * 100 + 1900;

    // Leaving the page stops the age check's routine before its answer: the next press must check again.
    protected override void OnDisable() => checking = false;

    protected override void Start()
    {
        foreach (var field in new[] { input_Name, FirstIdInput, SecondIdInput })
            field?.OnValueChanged.AddListener(_ => CheckAndActivateNextButton());
        input_Name?.OnEndEdit.AddListener(_ => StartRoutine(OnKoreanNameChecked()));
        nextButton?.SetActive(false);
    }

    public void next_btn_click()
    {
        if (checking) return;
        // The name must be Hangul before anything goes to the operator.
        if (!IsKoreanName(input_Name.OrNull()?.Text ?? ""))
        {
            ShowNameCheck(false);
            return;
        }
        checking = true;
        StartRoutine(CheckAgeRoutine(DateText));
    }

    public void CheckAndActivateNextButton()
    {
        bool real;
        try
        {
            real = IsRealDate(BirthdayYear, BirthdayMonth, BirthdayDay);
        }
        catch (Exception e)
        {
            SignUpLog.Error(e.Message);
            real = false;
        }
        nextButton?.SetActive(real);
        // A date still being typed is not wrong yet; a complete one that names no day must say why nothing follows.
        var wrong = !real && DateText.Length >= DateLength;
        birth_error_txt?.SetActive(wrong);
        zq_SignUpManager.ApplyFrame(FirstIdInput, error: wrong);
    }

    private const int DateLength = 8;

    public static bool IsKoreanName(string inputName) => inputName is not null && KoreanName().IsMatch(inputName);

    public IEnumerator OnKoreanNameChecked()
    {
        yield return new WaitForSeconds(0.1f);
        ShowNameCheck(IsKoreanName(input_Name.OrNull()?.Text ?? ""));
    }

    /// <summary>Writes the checked values into the record; the sex code follows the digit after the birth date.</summary>
    public void zq_Signmanger_input() => Write(input_Name.OrNull()?.Text ?? "", DateText, SexAndAge);

    public IEnumerator CheckAgeRoutine(string mb_birth)
    {
        // What is checked is what gets written: later edits wait for their own check.
        var name = input_Name.OrNull()?.Text ?? "";
        var digit = SexAndAge;
        var key = BirthdayYear < 2000 ? "1" : "3";
        var request = SignUpRequest.PostForm(SignUpAddresses.OperatorApi + "/api/member/chk/birth",
            [new("mb_birth", ShortDate(mb_birth)), new("key", key)]);
        try
        {
            yield return request.Completion;
        }
        finally
        {
            checking = false;
        }

        if (!request.Succeeded)
        {
            SignUpLog.Info(request.ErrorText);
            yield break;
        }
        var reply = SignUpJson.Read<ResponseData>(request.Text, ignoreCase: false);
        if (reply?.ResultCode == SignUpResult.Succeeded)
        {
            var info = reply.Data?.Result?.Info ?? new Info();
            SignUpLog.Info("만 14세 이상 체크: " + info.reason);
            Error_text_wifi?.SetActive(false);
            if (info.status)
            {
                Error_text_age?.SetActive(false);
                Write(name, mb_birth, digit);
                page_set.OrNull()?.AdvanceFrom(this);
            }
            else
            {
                Error_text_age?.SetActive(true);
            }
            yield break;
        }
        SignUpLog.Error("Error: " + (reply?.Msg ?? "the reply could not be read."));
        Error_text_wifi?.SetActive(true);
    }

    /// <summary>The sex code from the resident-number digit: odd 1, even 2; 1 when there is no digit.</summary>
    public static int SexCode(int digit) => digit is >= 1 and <= 8 && digit % 2 == 0 ? 2 : 1;

    private static void Write(string name, string date, int digit)
    {
        if (zq_SignUpManager.instance.OrNull() is not { } record) return;
        record.mb_name = name;
        record.mb_birth = ShortDate(date);
        record.mb_sex = SexCode(digit);
    }

    private void ShowNameCheck(bool ok)
    {
        zq_SignUpManager.ApplyFrame(input_Name, error: !ok);
        name_error_txt?.SetActive(!ok);
        isKorean_name = ok;
    }

    private static string ShortDate(string date) => date.Length >= 8 ? date.Substring(2, 6) : date.Length > 2 ? date[2..] : "";

    // Only plain decimal digits count: signs and blanks are not part of a date.
    private static int Part(string text, int start, int length) =>
        text.Length >= start + length && int.TryParse(text.AsSpan(start, length), NumberStyles.None, CultureInfo.InvariantCulture, out var value)
            ? value
            : 0;

    private static bool IsRealDate(int year, int month, int day) =>
        year > 0 && month > 0 && day > 0 && day <= DateTime.DaysInMonth(year, month);
}
