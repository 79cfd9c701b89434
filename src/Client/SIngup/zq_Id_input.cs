/*
 * Checks an e-mail address in two steps before the sign-up moves on. Start hides the submit
 * control and listens to the field; OnEmailInputChanged then shows or hides that control as the
 * text passes or fails EmailPattern. A press starts CheckEmailDuplicate, which asks the operator
 * about the address, and the checking flag holds off further presses until the answer is in or the
 * page is left. A free address goes into the shared record of zq_SignUpManager and the page
 * advances; a refusal shows used_email.
 */
using System.Collections;
using System.Text.RegularExpressions;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

/// <summary>The e-mail page: form check on every keystroke, then the operator's duplicate check.</summary>
public sealed partial class zq_Id_input : Component
{
    public InputField? emailInputField;
    public GameObject? submitButton;
    public GameObject? non_email_set_error;
    public GameObject? used_email;
    public zq_pageSetting? page_set;

    private bool checking;

    /// <summary>
    /// Read with ignoreCase: false, so these member names must match the reply's keys letter for
    /// letter.
    /// </summary>
    public sealed class ResponseData
    {
        public string Msg = "";
        public string ResultCode = "";
        public Data Data = new();
    }

    public sealed class Data
    {
        public Result Result = new();
    }

    public sealed class Result
    {
        public Info Info = new();
    }

    public sealed class Info
    {
        public bool status;
        public string reason = "";
        public int type;
    }

    // \z, not $: "nothing before or after" leaves no room for a final line break.
    [GeneratedRegex(@"^[a-zA-Z0-9_.+-]+@[a-zA-Z0-9-]+\.[a-zA-Z0-9-.]+\z")]
    private static partial Regex EmailPattern();

    // Leaving the page stops the duplicate check's routine before its answer: the next press must check again.
    protected override void OnDisable() => checking = false;

    protected override void Start()
    {
        submitButton?.SetActive(false);
        emailInputField?.OnValueChanged.AddListener(OnEmailInputChanged);
    }

    public void OnSubmitButtonClicked()
    {
        if (checking || emailInputField.OrNull() is not { } field) return;
        checking = true;
        StartRoutine(CheckEmailDuplicate(field.Text));
    }

    public void OnEmailInputChanged(string input)
    {
        if (IsValidEmail(input))
        {
            submitButton?.SetActive(true);
            non_email_set_error?.SetActive(false);
            zq_SignUpManager.ApplyFrame(emailInputField, error: false);
        }
        else
        {
            submitButton?.SetActive(false);
            non_email_set_error?.SetActive(true);
            used_email?.SetActive(false);
            zq_SignUpManager.ApplyFrame(emailInputField, error: true);
        }
    }

    public static bool IsValidEmail(string email) => email is not null && EmailPattern().IsMatch(email);

    public IEnumerator CheckEmailDuplicate(string email)
    {
        // The pattern admits "+", which a raw query string may turn into a blank, hence the
        // escaping.
        var request = SignUpRequest.Get(SignUpAddresses.OperatorApi + "/api/member/chk/id?mb_id=" + SignUpQuery.Escape(email));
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
            SignUpLog.Info("Error: " + request.ErrorText);
            yield break;
        }
        SignUpLog.Info("Response: " + request.Text);
        var reply = SignUpJson.Read<ResponseData>(request.Text, ignoreCase: false);
        if (reply is null)
        {
            // Unreadable is not "taken": saying so would be false.
            SignUpLog.Info("Error: the reply could not be read.");
            yield break;
        }
        // Success alone only says the question was answered; status says the address is free. If
        // any part of the reply is missing, the chain yields null, which is not true, and the
        // address is treated as used.
        if (reply.ResultCode == SignUpResult.Succeeded && reply.Data?.Result?.Info?.status == true)
        {
            SignUpLog.Info("사용 가능한 이메일입니다.");
            // Stores the address that was checked, not the field's text, which may have been
            // edited during the wait.
            if (zq_SignUpManager.instance.OrNull() is { } record) record.mb_id = email;
            page_set.OrNull()?.AdvanceFrom(this);
            yield break;
        }
        SignUpLog.Info("이미 사용 중인 이메일입니다.");
        non_email_set_error?.SetActive(false);
        used_email?.SetActive(true);
    }

}
