/*
 * Proves that the user holds a mobile number, using three components that work together. The page
 * formats and checks the number, and auth_go lets SMSAuth request a code while TimerRoutine counts
 * down. SMSAuth stores the returned key in the page's auth_key_check, or calls SendFailed.
 * Verfication_go needs that key before it hands code, key and number to SMSVerification, which on
 * success fills the record of zq_SignUpManager and advances the page, and otherwise shows an error
 * through the page. Both helpers reach the page through its static instance, so that must be set
 * before their answers arrive.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Hwatu.Engine.Routines;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

/// <summary>The phone page: number formatting and check, the code request with its countdown, and the code check.</summary>
public sealed partial class zq_Sms_verifi_Manager : Component
{
    /// <summary>
    /// 180 seconds are the three minutes that msg2 promises the user; change both together.
    /// </summary>
    public const int CodeLifetimeSeconds = 180;

    public static zq_Sms_verifi_Manager? instance;

    public SMSVerification? Verifi;
    public SMSAuth? auth;
    /// <summary>
    /// Null until SMSAuth receives a key, and again each time the page is shown; Verfication_go
    /// sends nothing while it is null or empty.
    /// </summary>
    public string? auth_key_check;
    /// <summary>
    /// The code to send is read from here, while change events and the error frame go through
    /// verifi_inputField.
    /// </summary>
    public InputField? user_input_hc_code;
    public InputField? phone_number;
    public GameObject? errorText_phonenum;
    public GameObject? sms_auth_btn;
    public GameObject? verifyButton;
    public GameObject? Timer_obj;
    public Label? timerText;
    public GameObject? errorText_timeover;
    public GameObject? errorText_numerror;
    public GameObject? errorText_internet;
    public Label? auth_info_txt;
    public string msg = " 번호로 인증번호를 보냈습니다.";
    public string msg2 = "3분 안에 인증번호를 입력해 주세요.";
    public InputField? verifi_inputField;
    public Routine? timerRoutine;

    /// <summary>
    /// Needs the hyphens: "010-1234-5678" passes, "01012345678" does not, so text must go through
    /// Format first.
    /// </summary>
    [GeneratedRegex("^010-[0-9]{4}-[0-9]{4}\\z")]
    private static partial Regex MobileNumber();

    protected override void Awake()
    {
        // The first living page keeps the instance; a later one removes its whole game object.
        if (instance.IsAlive() && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
    }

    // A page shown again starts its code part afresh: the last code was used or has lapsed with the countdown,
    // which stopped while the page was away, and its messages speak of an attempt that is over.
    protected override void OnEnable()
    {
        if (instance != this) return;
        StopRoutine(timerRoutine);
        timerRoutine = null;
        auth_key_check = null;
        foreach (var shown in new[] { Timer_obj, verifyButton, errorText_timeover, errorText_numerror, errorText_internet })
            shown?.SetActive(false);
        if (auth_info_txt.OrNull() is { } info) info.Text = "";
        user_input_hc_code.OrNull()?.SetTextWithoutNotify("");
        // Cleared without notice because a change event would run HandleInputChanged and show the
        // verify control that was just hidden.
        verifi_inputField.OrNull()?.SetTextWithoutNotify("");
        zq_SignUpManager.ApplyFrame(verifi_inputField, error: false);
    }

    protected override void Start()
    {
        phone_number?.OnValueChanged.AddListener(_ => StartRoutine(FormatPhoneNumber()));
        phone_number?.OnEndEdit.AddListener(_ => StartRoutine(Check_phone()));
        verifi_inputField?.OnValueChanged.AddListener(HandleInputChanged);
    }

    protected override void OnDestroy()
    {
        // Only the page that owns the instance clears it, so the end of a refused duplicate leaves
        // the first page reachable.
        if (instance == this) instance = null;
    }

    public static string RemoveHyphens(string text) => (text ?? "").Replace("-", "");

    public static bool IsMobileNumber(string text) => MobileNumber().IsMatch(text ?? "");

    /// <summary>The decimal digits of the text (of any script, as ASCII), grouped 3-4-rest.</summary>
    public static string Format(string text)
    {
        var digits = new StringBuilder();
        foreach (var c in text ?? "")
            if (char.IsDigit(c)) digits.Append((char)('0' + (int)char.GetNumericValue(c)));
        // Old hyphens are gone by now, so formatting twice gives the same text. "0101" becomes
        // "010-1", "01012345" becomes "010-1234-5", and surplus digits stay in the last group,
        // where IsMobileNumber refuses them.
        var d = digits.ToString();
        return d.Length switch
        {
            <= 3 => d,
            <= 7 => d[..3] + "-" + d[3..],
            _ => d[..3] + "-" + d[3..7] + "-" + d[7..],
        };
    }

    public void HandleInputChanged(string text) => verifyButton?.SetActive(true);

    public IEnumerator FormatPhoneNumber()
    {
        yield return new WaitForSeconds(0.1f);
        if (phone_number.OrNull() is not { } field) yield break;
        var formatted = Format(field.Text);
        // Writing the text can raise the change event and start this routine again; the second
        // pass finds nothing to change, which ends the cycle.
        if (formatted != field.Text) field.Text = formatted;
    }

    public IEnumerator Check_phone()
    {
        yield return new WaitForSeconds(0.1f);
        CheckNumberNow();
    }

    /// <summary>Bound to the send control.</summary>
    public void auth_go()
    {
        // The number may have changed since the last check: send only one that holds now.
        if (!CheckNumberNow() || phone_number.OrNull() is not { } field) return;
        if (auth_info_txt.OrNull() is { } info) info.Text = field.Text + msg + "\n" + msg2;
        // The operator gets bare digits, "01012345678". The countdown below starts without waiting
        // for the answer; SendFailed takes it back if the request fails.
        auth?.SendSMSAuthRequest(RemoveHyphens(field.Text));
        Timer_obj?.SetActive(true);
        // A countdown from an earlier send must end before its handle is overwritten, or it would
        // go on writing the label and report a timeout during the new one.
        StopRoutine(timerRoutine);
        timerRoutine = StartRoutine(TimerRoutine(CodeLifetimeSeconds));
    }

    /// <summary>Bound to the verify control.</summary>
    public void Verfication_go()
    {
        // Without a key from a sent code there is nothing the operator could confirm.
        if (string.IsNullOrEmpty(auth_key_check))
        {
            num_error();
            return;
        }
        Verifi?.SendSMSVerificationRequest(user_input_hc_code.OrNull()?.Text ?? "", auth_key_check,
            RemoveHyphens(phone_number.OrNull()?.Text ?? ""));
        zq_SignUpManager.ApplyFrame(verifi_inputField, error: false);
    }

    /// <summary>The code request failed or was refused: say so and stop a countdown for a code that never came.</summary>
    public void SendFailed()
    {
        inter_error();
        StopRoutine(timerRoutine);
        timerRoutine = null;
        Timer_obj?.SetActive(false);
    }

    public IEnumerator TimerRoutine(int duration)
    {
        var remaining = duration;
        // Each second is counted from the send, not from the last frame, so frame lengths add no drift.
        var start = Runtime.Time.GameTimeMs;
        var step = 0;
        while (true)
        {
            if (remaining <= 0)
            {
                verifyButton?.SetActive(false);
                errorText_timeover?.SetActive(true);
                yield break;
            }
            // Lowered before it is shown: with 180 the label starts at "02:59", reads "00:00"
            // after 179 seconds, and the timeout follows at 180.
            remaining--;
            if (timerText.OrNull() is { } label)
                label.Text = string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", remaining / 60, remaining % 60);
            // Deadlines are start + 1000, start + 2000 and so on. After a long frame the overdue
            // ones already hold when tested, so the label catches up.
            var due = start + ++step * 1000.0;
            yield return new WaitUntil(() => Runtime.Time.GameTimeMs >= due);
        }
    }

    public void num_error()
    {
        // The three code messages exclude one another, so showing one hides the other two;
        // inter_error keeps the same rule.
        errorText_numerror?.SetActive(true);
        errorText_timeover?.SetActive(false);
        errorText_internet?.SetActive(false);
        zq_SignUpManager.ApplyFrame(verifi_inputField, error: true);
    }

    public void inter_error()
    {
        errorText_internet?.SetActive(true);
        errorText_timeover?.SetActive(false);
        errorText_numerror?.SetActive(false);
        zq_SignUpManager.ApplyFrame(verifi_inputField, error: true);
    }

    private bool CheckNumberNow()
    {
        if (phone_number.OrNull() is not { } field) return false;
        // Formatting first: the formatting routine of the last keystroke may not have run yet.
        var formatted = Format(field.Text);
        if (formatted != field.Text) field.Text = formatted;
        // Judges the formatted text, and the result decides both whether the send control is
        // visible and whether auth_go may send.
        var ok = IsMobileNumber(formatted);
        sms_auth_btn?.SetActive(ok);
        errorText_phonenum?.SetActive(!ok);
        zq_SignUpManager.ApplyFrame(field, error: !ok);
        return ok;
    }
}

/// <summary>The SMS code request.</summary>
public sealed class SMSAuth : Component
{
    public void SendSMSAuthRequest(string phoneNumber) => StartRoutine(PostRequest(phoneNumber));

    public IEnumerator PostRequest(string phoneNumber)
    {
        var request = SignUpRequest.PostForm(SignUpAddresses.OperatorApi + "/api/member/send/smscertify", [new("mb_hp", phoneNumber)]);
        yield return request.Completion;
        if (!request.Succeeded)
        {
            SignUpLog.Error(request.ErrorText);
            zq_Sms_verifi_Manager.instance.OrNull()?.SendFailed();
            yield break;
        }
        ProcessResponse(request.Text);
    }

    public void ProcessResponse(string jsonResponse)
    {
        var reply = SignUpJson.Read<SMSAuthResponse>(jsonResponse, ignoreCase: false);
        // An unreadable reply gives null here and counts as a refusal, like any other result code.
        if (reply?.ResultCode != SignUpResult.Succeeded)
        {
            SignUpLog.Error("Failed to send SMS Auth");
            zq_Sms_verifi_Manager.instance.OrNull()?.SendFailed();
            return;
        }
        // The numeric key is kept as culture-independent text, the form in which it is posted back
        // with the code.
        if (zq_Sms_verifi_Manager.instance.OrNull() is { } page)
            page.auth_key_check = (reply.Data?.Result?.List?.auth_key ?? 0).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The SMS code check.</summary>
public sealed class SMSVerification : Component
{
    public string apiUrl = SignUpAddresses.OperatorApi + "/api/member/get/smscertify";
    public zq_pageSetting? page_set;

    private bool checking;

    // Leaving the page stops the check's routine before its answer: a later check must not be refused for it.
    protected override void OnDisable() => checking = false;

    public sealed class Response
    {
        public string Msg = "";
        public string Resultcode = "";
        public Data Data = new();
    }

    public sealed class Data
    {
        public Result Result = new();
    }

    public sealed class Result
    {
        public Info Info = new();
        public List List = new();
    }

    public sealed class Info
    {
        public bool status;
        public string reason = "";
        public int type;
    }

    public sealed class List
    {
        public string encode = "";
    }

    public void SendSMSVerificationRequest(string hcCode, string authKey, string mbHp)
    {
        if (checking) return;
        // Set before the routine starts, so a second press during the wait sends nothing.
        checking = true;
        StartRoutine(SendVerificationRequest(hcCode, authKey, mbHp));
    }

    public IEnumerator SendVerificationRequest(string hcCode, string authKey, string mbHp)
    {
        var request = SignUpRequest.PostForm(apiUrl, [new("hc_code", hcCode), new("auth_key", authKey ?? ""), new("mb_hp", mbHp)]);
        try
        {
            yield return request.Completion;
        }
        finally
        {
            // Cleared on success and failure alike, before the reply is judged, so another attempt
            // is possible after any outcome.
            checking = false;
        }

        if (!request.Succeeded)
        {
            SignUpLog.Info(request.ErrorText);
            yield break;
        }
        // Ignoring case lets Resultcode also take a key spelled "ResultCode".
        var reply = SignUpJson.Read<Response>(request.Text, ignoreCase: true);
        var page = zq_Sms_verifi_Manager.instance.OrNull();
        if (reply?.Resultcode == SignUpResult.Succeeded)
        {
            // A reply without Info gets an empty one whose type is 0, so it ends in num_error
            // instead of advancing.
            var info = reply.Data?.Result?.Info ?? new Info();
            SignUpLog.Info("인증 확인 성공: " + info.reason);
            if (info.type == 1)
            {
                if (zq_SignUpManager.instance.OrNull() is { } record)
                {
                    /// <summary>
                    /// FormFields later posts encode together with mb_hp. The number stored is the
                    /// one sent with this check, without hyphens, even if the field has changed
                    /// since.
                    /// </summary>
                    record.encode = reply.Data?.Result?.List?.encode ?? "";
                    record.mb_hp = mbHp;
                }
                // The page is named as the one to leave; this component stands in only when no
                // page instance is alive.
                page_set.OrNull()?.AdvanceFrom(page ?? (Component)this);
            }
            else
            {
                page?.num_error();
            }
            yield break;
        }
        SignUpLog.Error("인증 확인 실패: " + (reply?.Resultcode ?? ""));
        // Reached for a refused result code and for an unreadable reply; a wrong code under a
        // successful result goes to num_error above.
        page?.inter_error();
    }
}
