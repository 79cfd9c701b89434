using System.Collections;
using System.Globalization;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

/// <summary>
/// Holds the member record of the sign-up scene, the two field frames and the submission. Pages write the
/// record through <see cref="instance"/> once their own checks pass.
/// </summary>
public sealed class zq_SignUpManager : Component
{
    public static zq_SignUpManager? instance;

    public string mb_type = "normal";
    public int mb_is_settop = 1;
    public string mb_zip_code = "";
    public string ad_dong_name = "";
    public string ad_gu = "";
    public string ad_si = "";
    public string mb_addr = "";
    public string mb_addr_detail = "";
    public string mb_birth = "";
    public string mb_hp = "11111";
    public string mb_id = "";
    public string mb_name = "";
    public string mb_password = "";
    public string mb_password_confirmation = "";
    public int mb_sex = 2;
    public string mb_number = "0123456789";
    public int ma_email_agree;
    public int ma_sms_sns_agree;
    public int ma_push_agree;
    public int ma_home_choice = 1;
    public int ma_marketing_use = 1;
    public int mi_use_method = 1;
    public int mb_join_route = 1;
    public int ma_agree_advertising = 1;
    public string encode = "";

    public GameObject? succed_image;
    public GameObject? error_text;
    public Label? error_text_txt;
    public Image? normal_input_field;
    public Image? error_input_field;
    public string signUpUrl = SignUpAddresses.OperatorApi + "/api/member";

    private bool submitting;
    private bool signedUp;

    /// <summary>True while a submission waits for its answer.</summary>
    public bool IsSubmitting => submitting;

    /// <summary>True once the operator accepted the record; the submit control does nothing more.</summary>
    public bool SignedUp => signedUp;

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

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The record as the form sends it, in the operator's field order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> FormFields() =>
    [
        new("mb_type", mb_type), new("mb_is_settop", Number(mb_is_settop)), new("mb_zip_code", mb_zip_code),
        new("ad_dong_name", ad_dong_name), new("ad_gu", ad_gu), new("ad_si", ad_si), new("mb_addr", mb_addr),
        new("mb_addr_detail", mb_addr_detail), new("mb_birth", mb_birth), new("mb_hp", mb_hp), new("mb_id", mb_id),
        new("mb_name", mb_name), new("mb_password", mb_password), new("mb_password_confirmation", mb_password_confirmation),
        new("mb_sex", Number(mb_sex)), new("mb_number", mb_number), new("ma_email_agree", Number(ma_email_agree)),
        new("ma_sms_sns_agree", Number(ma_sms_sns_agree)), new("ma_push_agree", Number(ma_push_agree)),
        new("ma_home_choice", Number(ma_home_choice)), new("ma_marketing_use", Number(ma_marketing_use)),
        new("mi_use_method", Number(mi_use_method)), new("mb_join_route", Number(mb_join_route)),
        new("ma_agree_advertising", Number(ma_agree_advertising)), new("encode", encode),
    ];

    /// <summary>Bound to the submit control of the last page.</summary>
    public void check_ye()
    {
        // A second post while one is under way, or after the member exists, would only be refused as a duplicate.
        if (submitting || signedUp) return;
        submitting = true;
        StartRoutine(SignUpRoutine());
    }

    /// <summary>Puts the normal or the error frame on a field's background.</summary>
    public static void ApplyFrame(InputField? field, bool error)
    {
        if (field.OrNull() is not { } f || instance.OrNull() is not { } manager) return;
        var frame = error ? manager.error_input_field : manager.normal_input_field;
        if (frame is null || f.GetComponent<Image>() is not { } background) return;
        background.Color = frame.Color;
        background.Sprite = frame.Sprite;
    }

    private IEnumerator SignUpRoutine()
    {
        var request = SignUpRequest.PostForm(signUpUrl, FormFields());
        try
        {
            yield return request.Completion;
        }
        finally
        {
            submitting = false;
        }

        if (request.Succeeded)
        {
            var reply = SignUpJson.Read<Response>(request.Text, ignoreCase: true);
            var code = reply?.Resultcode ?? "";
            if (code == SignUpResult.Succeeded)
            {
                SignUpLog.Info("회원가입 성공: ");
                signedUp = true;
                // An earlier refused attempt may have written its failure here.
                succed_image?.SetActive(true);
                if (error_text_txt.OrNull() is { } shown) shown.Text = "";
                error_text?.SetActive(false);
                yield break;
            }
            SignUpLog.Info("회원가입 실패: " + code);
            ShowFailure("회원 가입 실패 \n사유" + code + "\n 다시 회원가입 부탁드립니다,");
        }
        else
        {
            SignUpLog.Info(request.ErrorText);
            var reason = SignUpJson.Read<Response>(request.ErrorBody, ignoreCase: true)?.Resultcode ?? "";
            ShowFailure("회원 가입 실패\n사유" + reason + "\n 다시 회원가입 부탁드립니다,");
        }
    }

    private void ShowFailure(string text)
    {
        succed_image?.SetActive(false);
        // The failure text needs its panel to be seen.
        error_text?.SetActive(true);
        if (error_text_txt.OrNull() is { } label) label.Text = text;
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
