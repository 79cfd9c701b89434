/*
 * Loads the operator's terms texts into labels and controls the agreement toggles of the sign-up.
 * The loading components run routines that yield a request's Completion, check Succeeded and only
 * then read the body, so a failed transfer is logged and leaves the label as it was. In the
 * dropdown view, the request with ccid=1 supplies the captions and a further request per choice
 * supplies the text. The toggle component makes no requests: it shows or hides one control as
 * toggles change, and touches the shared sign-up record only when AllOptionalChecked is called.
 */
using System.Collections;
using System.Globalization;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

/// <summary>A dropdown of every terms text, with the chosen one shown below it.</summary>
public sealed class zqAgreeData : Component
{
    public Label? termsText;
    public Dropdown? termsDropdown;
    /// <summary>
    /// Captions in reply order. An entry's position here is the index LoadTermContent turns into a
    /// config id, so the order must not change.
    /// </summary>
    public List<string> Nameslist = new();

    // Only the latest choice may fill the text: an older answer arriving late would show the wrong terms.
    private int choice;
    /// <summary>
    /// Set once the change listener is attached, so that processing another reply does not add it
    /// again and send two requests for one choice.
    /// </summary>
    private bool subscribed;

    protected override void Start() => StartRoutine(GetTerms());

    public IEnumerator GetTerms()
    {
        var request = SignUpRequest.Get(SignUpAddresses.OperatorApi + "/api/config?ccid=1");
        yield return request.Completion;
        if (!request.Succeeded)
        {
            SignUpLog.Error("Error: " + request.ErrorText);
            yield break;
        }
        ProcessTerms(request.Text);
    }

    public void ProcessTerms(string json)
    {
        var reply = SignUpJson.Read<TermsApiResponse>(json, ignoreCase: false);
        if (reply is null) SignUpLog.Error("Error: the terms list could not be read.");
        // An unreadable reply, another result code and a null or empty list all end here, before
        // the dropdown is touched.
        if (reply?.ResultCode != SignUpResult.Succeeded || reply.Data?.Result?.List is not { Length: > 0 } list) return;
        if (termsDropdown.OrNull() is not { } dropdown) return;
        // A null entry or name becomes an empty caption instead of being dropped, because dropping
        // it would shift later captions away from their config ids.
        Nameslist.AddRange(list.Select(entry => entry?.cc_name ?? ""));
        dropdown.SetOptions(Nameslist);
        if (!subscribed)
        {
            dropdown.OnValueChanged.AddListener(DropdownValueChanged);
            subscribed = true;
        }
        // Loads the text of the current selection at once, without waiting for the member to
        // change it.
        DropdownValueChanged(dropdown.Value);
    }

    /// <summary>
    /// The argument is ignored; the index is read from the dropdown itself.
    /// </summary>
    public void DropdownValueChanged(int change)
    {
        if (termsDropdown.OrNull() is { } dropdown) StartRoutine(LoadTermContent(dropdown.Value));
    }

    public IEnumerator LoadTermContent(int index)
    {
        // Taken before the yield, so each call keeps its own number. If calls 5 and 6 overlap, the
        // answer to 5 finds choice at 6 and stops without writing.
        var mine = ++choice;
        var request = SignUpRequest.Get(SignUpAddresses.OperatorApi + "/api/config?ccid=" + (index + 2).ToString(CultureInfo.InvariantCulture));
        yield return request.Completion;
        if (!request.Succeeded)
        {
            SignUpLog.Error("Error: " + request.ErrorText);
            yield break;
        }
        if (mine != choice || TermsText.FirstText(request.Text) is not { } text) yield break;
        if (termsText.OrNull() is { } label) label.Text = text;
        SignUpLog.Info(text);
    }

    /// <summary>Shows the terms text at a list position, through the list when it holds that entry.</summary>
    public void ShowTerm(int index)
    {
        // With the entry present, only the selection moves and loading is left to the change
        // listener. With no dropdown or too few options, the text is requested directly and the
        // selection stays put.
        if (termsDropdown.OrNull() is { } dropdown && index < dropdown.Options.Count) dropdown.Value = index;
        else StartRoutine(LoadTermContent(index));
    }

    public static string StripHTML(string input) => TermsText.StripHTML(input);

    public static string AddNewLineAfterString(string text, string searchString) => TermsText.AddNewLineAfterString(text, searchString);
}

/// <summary>The privacy and the policy texts of the agreement page.</summary>
public sealed class zq_parsing_agree : Component
{
    public Label? Policy_Text;
    public Label? privacy_text;

    protected override void Start()
    {
        // The two loads may finish in either order, since they write to different labels.
        StartRoutine(LoadTermContent(1));
        StartRoutine(LoadTermContent(2));
    }

    /// <summary>
    /// The index is doubled here, not offset by 2 as in the dropdown view: 1 asks for id 2, the
    /// privacy text, and 2 for id 4, the policy. Another index, such as 3 (id 6), is fetched and
    /// logged but fills no label.
    /// </summary>
    public IEnumerator LoadTermContent(int index)
    {
        var id = 2 * index;
        var request = SignUpRequest.Get(SignUpAddresses.OperatorApi + "/api/config?ccid=" + id.ToString(CultureInfo.InvariantCulture));
        yield return request.Completion;
        if (!request.Succeeded)
        {
            SignUpLog.Error("Error: " + request.ErrorText);
            yield break;
        }
        if (TermsText.FirstText(request.Text) is not { } text) yield break;
        SignUpLog.Info(text);
        var target = id == 2 ? privacy_text : id == 4 ? Policy_Text : null;
        if (target.OrNull() is { } label) label.Text = text;
    }

    public static string StripHTML(string input) => TermsText.StripHTML(input);

    public static string AddNewLineAfterString(string text, string searchString) => TermsText.AddNewLineAfterString(text, searchString);
}

/// <summary>One terms text on demand, asked for by a request header.</summary>
public sealed class TermsFetcher : Component
{
    public Label? termsText;

    /// <summary>
    /// Field names must match the reply's members exactly, including case. Inside this class, the
    /// nested Data, Result and Info take precedence over the top-level types of the same names.
    /// </summary>
    public sealed class TermsResponse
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
        public ListItem[] List = [];
    }

    public sealed class Info
    {
        public bool status;
        public string reason = "";
        public int type;
    }

    public sealed class ListItem
    {
        public int c_idx;
        public int cc_idx;
        public string c_config = "";
        public string created_at = "";
        public string updated_at = "";
        public int cc_type;
        public string cc_name = "";
        public string cc_name_en = "";
        public int cc_fix;
    }

    public void Check_user() => StartRoutine(GetTermsRoutine());

    private IEnumerator GetTermsRoutine()
    {
        var request = SignUpRequest.Get(SignUpAddresses.OperatorApi + "/api/config", ("ccid", "1"));
        yield return request.Completion;
        if (!request.Succeeded)
        {
            SignUpLog.Error(request.ErrorText);
            yield break;
        }
        var reply = SignUpJson.Read<TermsResponse>(request.Text, ignoreCase: false);
        // The initializers cover only absent members; an explicit JSON null overwrites them, hence
        // the null checks along the path.
        if (reply?.ResultCode == SignUpResult.Succeeded && reply.Data?.Result?.List is { Length: > 0 } list)
        {
            // Shown as it came: the label never reads it as markup.
            if (termsText.OrNull() is { } label)
            {
                label.RichText = false;
                label.Text = list[0]?.c_config ?? "";
            }
            yield break;
        }
        SignUpLog.Error("Failed to load terms.");
    }
}

/// <summary>The agreement toggles, the next control they unlock and the optional agreements of the record.</summary>
public sealed class zq_agreement_code : Component
{
    public Toggle? allAgreeToggle;
    public List<Toggle> mandatoryAgreeToggles = new();
    /// <summary>
    /// Order matters: positions 1 to 4 are recorded as marketing, email, SMS and push.
    /// </summary>
    public List<Toggle> optionalAgreeToggles = new();
    public Toggle? OptionAgreeToggle;
    public GameObject? btn_on_off;

    protected override void Start()
    {
        allAgreeToggle?.OnValueChanged.AddListener(_ => OnAllAgreeChanged());
        OptionAgreeToggle?.OnValueChanged.AddListener(_ => Option_agree_changed());
        foreach (var toggle in mandatoryAgreeToggles) toggle.OnValueChanged.AddListener(_ => CheckNextButtonState());
        // Sets the control from the toggles' initial states, before any change event.
        CheckNextButtonState();
    }

    /// <summary>
    /// Copies the master toggle down to the mandatory and optional ones; a missing master counts as
    /// off and clears them. Nothing here carries a single toggle's change back up to the master.
    /// </summary>
    public void OnAllAgreeChanged()
    {
        var on = allAgreeToggle.OrNull()?.IsOn ?? false;
        foreach (var toggle in mandatoryAgreeToggles) toggle.IsOn = on;
        foreach (var toggle in optionalAgreeToggles) toggle.IsOn = on;
        CheckNextButtonState();
    }

    /// <summary>
    /// Drives email, SMS and push together; marketing, at position 1, keeps its own state.
    /// </summary>
    public void Option_agree_changed()
    {
        var on = OptionAgreeToggle.OrNull()?.IsOn ?? false;
        foreach (var position in new[] { 2, 3, 4 })
            if (Optional(position) is { } toggle) toggle.IsOn = on;
    }

    public void OnSubAgreementChanged() => CheckNextButtonState();

    /// <summary>
    /// A missing toggle counts as not agreed and keeps the control hidden, while an empty list
    /// counts as agreed.
    /// </summary>
    public bool AreAllMandatoryAgreed() => mandatoryAgreeToggles.All(t => t.OrNull()?.IsOn ?? false);

    public void CheckNextButtonState() => btn_on_off.OrNull()?.SetActive(AreAllMandatoryAgreed());

    /// <summary>Writes the optional agreements into the record; the first optional toggle is not recorded.</summary>
    public void AllOptionalChecked()
    {
        if (zq_SignUpManager.instance.OrNull() is not { } record) return;
        record.ma_marketing_use = Flag(1, record.ma_marketing_use);
        record.ma_email_agree = Flag(2, record.ma_email_agree);
        record.ma_sms_sns_agree = Flag(3, record.ma_sms_sns_agree);
        record.ma_push_agree = Flag(4, record.ma_push_agree);
    }

    /// <summary>
    /// Gives 1 for on and 0 for off; a missing toggle keeps the record's value. With four optional
    /// toggles, position 4 is out of range, so ma_push_agree stays unchanged and an error is
    /// logged.
    /// </summary>
    private int Flag(int position, int unchanged) => Optional(position) is { } toggle ? (toggle.IsOn ? 1 : 0) : unchanged;

    private Toggle? Optional(int position)
    {
        if (position < optionalAgreeToggles.Count && optionalAgreeToggles[position].OrNull() is { } toggle) return toggle;
        SignUpLog.Error("The agreement page has no optional agreement at position " + position.ToString(CultureInfo.InvariantCulture) + ".");
        return null;
    }
}
