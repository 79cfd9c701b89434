/*
 * Checks the two password fields of the sign-up wizard and shows the next button only while the
 * pair is acceptable. Start hooks both fields, so an edit runs the check of that field, which sets
 * its frame and message and then ends in CheckAllConditions. That method alone decides about the
 * button, and it writes an accepted password to the shared zq_SignUpManager record. Masking is
 * separate and has no part in the checks.
 */
using System.Text.RegularExpressions;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

/// <summary>The password page: the rule and the match checked on every keystroke of either field.</summary>
public sealed partial class zq_passwardcheck : Component
{
    public InputField? passwordInputField;
    public InputField? confirmPasswordInputField;
    public Button? showPasswordButton_1;
    public GameObject? nextButton;
    public GameObject? error_text_1;
    public GameObject? error_text_2;
    public bool show;

    // ASCII digits only, and \z: the operator's rule knows no other digits and no final line break.
    [GeneratedRegex(@"^(?=.*[A-Za-z])(?=.*[0-9])(?=.*[@$!%*#?&])[A-Za-z0-9@$!%*#?&]{8,16}\z")]
    private static partial Regex PasswordRule();

    /// <summary>
    /// The lookaheads ask for a letter, a digit and a listed sign; the last part then allows 8 to
    /// 16 characters from those sets only. "abcd123!" passes with 8, "abc123!" is one short, and
    /// "abcd1234" has no sign.
    /// </summary>
    public static bool MeetsRule(string? password) => password is not null && PasswordRule().IsMatch(password);

    protected override void Start()
    {
        // The checks run only from the change listeners, so the button has to be hidden here until
        // the first edit.
        nextButton?.SetActive(false);
        SetMasked(passwordInputField, true);
        SetMasked(confirmPasswordInputField, true);
        passwordInputField?.OnValueChanged.AddListener(_ => OnPasswordChange());
        confirmPasswordInputField?.OnValueChanged.AddListener(_ => OnConfirmPasswordChange());
    }

    /// <summary>
    /// An empty confirmation is skipped, so typing the first password raises no mismatch before the
    /// second is begun.
    /// </summary>
    public void OnPasswordChange()
    {
        ValidatePassword(Text(passwordInputField));
        // A mismatch message must not outlive the edit that resolved it.
        if (Text(confirmPasswordInputField).Length > 0) ValidateConfirmPassword(Text(confirmPasswordInputField));
    }

    public void OnConfirmPasswordChange() => ValidateConfirmPassword(Text(confirmPasswordInputField));

    public void ValidatePassword(string password)
    {
        var ok = MeetsRule(password);
        zq_SignUpManager.ApplyFrame(passwordInputField, error: !ok);
        error_text_1?.SetActive(!ok);
        CheckAllConditions();
    }

    /// <summary>
    /// Compares with the first field only and ignores the rule: "abc" twice clears the mismatch,
    /// yet the button stays hidden.
    /// </summary>
    public void ValidateConfirmPassword(string confirmPassword)
    {
        if (!string.Equals(Text(passwordInputField), confirmPassword, StringComparison.Ordinal))
        {
            SignUpLog.Info("비밀번호가 일치하지 않습니다.");
            error_text_2?.SetActive(true);
            zq_SignUpManager.ApplyFrame(confirmPasswordInputField, error: true);
        }
        else
        {
            error_text_2?.SetActive(false);
            zq_SignUpManager.ApplyFrame(confirmPasswordInputField, error: false);
        }
        CheckAllConditions();
    }

    public void CheckAllConditions()
    {
        // Reads both fields again instead of trusting a caller's argument, so the outcome is the
        // same whichever check ran.
        var first = Text(passwordInputField);
        var second = Text(confirmPasswordInputField);
        if (MeetsRule(first) && string.Equals(first, second, StringComparison.Ordinal))
        {
            nextButton?.SetActive(true);
            if (zq_SignUpManager.instance.OrNull() is { } record)
            {
                record.mb_password = second;
                record.mb_password_confirmation = second;
            }
        }
        else
        {
            nextButton?.SetActive(false);
        }
    }

    public void OnShowPassword_1()
    {
        show = true;
        SetMasked(passwordInputField, false);
    }

    public void OnShowPassword_2()
    {
        show = true;
        SetMasked(confirmPasswordInputField, false);
    }

    public void show_false()
    {
        show = false;
        SetMasked(passwordInputField, true);
        SetMasked(confirmPasswordInputField, true);
    }

    /// <summary>
    /// An absent field reads as empty text, which fails the rule.
    /// </summary>
    private static string Text(InputField? field) => field.OrNull()?.Text ?? "";

    private static void SetMasked(InputField? field, bool masked)
    {
        if (field.OrNull() is { } f) f.ContentType = masked ? InputContentType.Password : InputContentType.Standard;
    }
}
