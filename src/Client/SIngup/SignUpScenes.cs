/*
 * Builds the sign-up wizard as one scene: all page panels are created up front under one canvas,
 * and the stepper gets them as an array in the order they were made. Build connects buttons to
 * methods of the page components or of the stepper, and hands those components the fields, buttons
 * and messages they work with. Rows records each page's control layout, from which
 * SignUpRowNavigation recomputes the arrow links in every late update. The components below focus
 * a page when it is enabled, size and rewind scrolled texts, and turn the back key into a page
 * step or an exit. Last is assigned at the end of Build, so read it only after the scene is built.
 */
using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.GameRules;

/// <summary>
/// The sign-up scene: the wizard's pages in order (terms, full texts, join route and use, e-mail, password,
/// personal details, phone, address, submission), driven by arrows, Enter and Escape.
/// </summary>
public static class SignUpScenes
{
    public const string SignUp = "SignUp";

    private static readonly Color Background = new(0.09f, 0.14f, 0.22f);
    private static readonly Color Panel = new(0.13f, 0.19f, 0.29f);
    private static readonly Color ErrorColor = new(1f, 0.45f, 0.4f);
    /// <summary>
    /// FieldNormal and FieldError are not painted on the fields here; they colour two inactive
    /// images that the manager receives as normal_input_field and error_input_field.
    /// </summary>
    private static readonly Color FieldNormal = new(0.1f, 0.1f, 0.12f);
    private static readonly Color FieldError = new(0.42f, 0.1f, 0.1f);

    /// <summary>
    /// Hands over Build as a delegate under the scene name; Last stays null until a first build has
    /// run to its end.
    /// </summary>
    public static void Register(SceneManager scenes) => scenes.Register(SignUp, Build);

    /// <summary>The scene objects of a built sign-up scene, for whoever drives it.</summary>
    public sealed class Pages
    {
        /// <summary>
        /// Every member is required, so a new one does not compile until the initializer at the end
        /// of Build sets it.
        /// </summary>
        public required zq_SignUpManager Manager;
        public required zq_pageSetting Stepper;
        public required zq_agreement_code Agreements;
        public required zq_Id_input Email;
        public required zq_passwardcheck Password;
        public required zq_individual_info Personal;
        public required zq_Sms_verifi_Manager Phone;
        public required DaumAddressSearch Address;
        /// <summary>
        /// The pages' back and cancel buttons have no member here; a driver steps back through
        /// Stepper instead.
        /// </summary>
        public required Button TermsNext;
        public required Button TextsNext;
        public required Button OptionsNext;
        public required Button EmailSubmit;
        public required Button PasswordNext;
        public required Button PersonalNext;
        public required Button SendCode;
        public required Button Verify;
        public required Button Search;
        public required Button AddressNext;
        public required Button Submit;
        public required Button ToLogin;
    }

    /// <summary>The pages of the last built scene.</summary>
    public static Pages? Last { get; private set; }

    /// <summary>
    /// The stepper, the exit and the web component must exist before the pages, because button
    /// callbacks such as stepper.ActivatePreviousObject bind to the object at the moment the button
    /// is made.
    /// </summary>
    private static void Build(Scene scene)
    {
        var root = Ui.Canvas("SignUp");
        Ui.Image(root.GameObject, "Background", Background).Rect().Stretch();
        var title = Ui.Label(root.GameObject, "Title", "회원가입", 36f, richText: false);
        title.AtTopLeft(40, 20, 600, 56);
        title.Alignment = TextAlignment.MiddleLeft;

        // The scene-wide components sit on objects of their own beside the pages, so they do not
        // depend on which page is active.
        var manager = new GameObject("[SignUpManager]", root.GameObject).AddComponent<zq_SignUpManager>();
        manager.normal_input_field = Hidden(root, "NormalFrame", FieldNormal);
        manager.error_input_field = Hidden(root, "ErrorFrame", FieldError);
        var stepper = new GameObject("[Pages]", root.GameObject).AddComponent<zq_pageSetting>();
        var leave = new GameObject("[Leave]", root.GameObject).AddComponent<zq_Move_login_Scene>();
        // The cancel button, the button to the login screen and the back key all leave through
        // this one component, so the target scene is set once.
        leave.loginScene = ClientScenes.Login;
        var web = new GameObject("[Web]", root.GameObject).AddComponent<zq_OpenWebsite>();
        new GameObject("[Landscape]", root.GameObject).AddComponent<zq_landscape>();

        // Call order of Page becomes the wizard's order, so moving a page's block moves the page.
        var pages = new List<GameObject>();
        GameObject Page(string heading)
        {
            // The count is read before the page is added, so the terms page is "Page0" and the
            // submission page, the ninth, is "Page8".
            var page = Ui.Image(root.GameObject, "Page" + pages.Count, Panel);
            page.Rect().Stretch(40, 40, 40, 96);
            // Every page gets this component here, which is why later code can fetch it with "!"
            // and only set its first control.
            page.GameObject.AddComponent<SignUpPageFocus>();
            var label = Ui.Label(page.GameObject, "Heading", heading, 30f, richText: false, alignment: TextAlignment.MiddleLeft);
            label.AtTopLeft(30, 16, 900, 44);
            pages.Add(page.GameObject);
            return page.GameObject;
        }

        // Terms and agreements.
        var terms = Page("약관 동의");
        var agreeData = terms.AddComponent<zqAgreeData>();
        agreeData.termsDropdown = Ui.Dropdown(terms, "TermsList", ["약관을 불러오는 중입니다"], 22f).AtTopLeft(30, 70, 560, 48);
        ScrollRect? termsScroll = null;
        // TextView returns only the label, so the scroll view comes out through the callback. It
        // runs before TextView returns, so termsScroll is set by the time the rows below read its
        // scrollbar.
        agreeData.termsText = TextView(terms, "TermsText", 30, 130, 560, 420, "약관을 불러오는 중입니다.", scroll => termsScroll = scroll);
        var agreement = terms.AddComponent<zq_agreement_code>();
        agreement.allAgreeToggle = Check(terms, "AllAgree", "전체 동의", 630, 70);
        agreement.mandatoryAgreeToggles = [Check(terms, "Mandatory0", "[필수] 서비스 이용약관 동의", 630, 120), Check(terms, "Mandatory1", "[필수] 개인정보 수집 및 이용 동의", 630, 160)];
        // Without this, focus would go to the first interactable control found under the page, and
        // the terms list is created before this toggle.
        terms.GetComponent<SignUpPageFocus>()!.first = agreement.allAgreeToggle;
        agreement.OptionAgreeToggle = Check(terms, "OptionAll", "[선택] 광고성 정보 수신 전체 동의", 630, 210);
        agreement.optionalAgreeToggles =
        [
            Check(terms, "Optional0", "[선택] 개인정보 제3자 제공 동의", 630, 250), Check(terms, "Optional1", "[선택] 마케팅 활용 동의", 630, 290),
            Check(terms, "Optional2", "[선택] 이메일 수신 동의", 630, 330), Check(terms, "Optional3", "[선택] SMS/SNS 수신 동의", 630, 370),
            Check(terms, "Optional4", "[선택] 앱 푸시 수신 동의", 630, 410),
        ];
        web.termsView = agreeData;
        web.notice = Ui.Label(terms, "WebNotice", "", 20f, new Color(1f, 0.85f, 0.3f), TextAlignment.MiddleLeft, richText: false).AtTopLeft(630, 20, 560, 34);
        web.notice.GameObject.SetActive(false);
        var policy = Btn(terms, "Policy", "이용정책 보기", 630, 470, 250, web.PolicyWebpage);
        var privacy = Btn(terms, "Privacy", "개인정보처리방침 보기", 900, 470, 250, web.PrivacyWebpage);
        var cancel = Btn(terms, "Cancel", "취소", 630, 530, 200, leave.go_main_scene);
        var termsNext = Btn(terms, "Next", "다음", 950, 530, 200, () =>
        {
            // Runs before the page change, so the agreement component handles the optional toggles
            // while their page is still the current one.
            agreement.AllOptionalChecked();
            stepper.ActivateNextObject();
        });
        agreement.btn_on_off = termsNext.GameObject;
        // Rows keep the two page controls beside each other and the next control below them; the nearest-control
        // rule would climb from one page control to the toggles, and from the cancel control back up.
        Selectable?[][] termsRows =
        [
            [agreeData.termsDropdown, agreement.allAgreeToggle], [termsScroll?.VerticalScrollbar, agreement.mandatoryAgreeToggles[0]],
            [agreement.mandatoryAgreeToggles[1]], [agreement.OptionAgreeToggle],
            .. agreement.optionalAgreeToggles.Select(t => new Selectable?[] { t }),
            [policy, privacy], [cancel, termsNext],
        ];
        // Rows are given once, hidden controls included, and filtered on each update. While Next
        // is hidden the last row holds only Cancel, so Down from the policy buttons reaches
        // Cancel; once Next shows, Down from either button goes to Next, although Cancel is nearer
        // to the left one.
        Rows(terms, cancel, termsRows);

        // The full privacy and policy texts.
        var texts = Page("개인정보처리방침 및 이용정책");
        var parsing = texts.AddComponent<zq_parsing_agree>();
        var viewport = texts.AddComponent<zq_viewport_re>();
        // The callback stores the scroll view in viewport, so viewport has to be added before this
        // line; both scroll views are then set when Rows reads their scrollbars.
        parsing.privacy_text = TextView(texts, "PrivacyText", 30, 70, 580, 440, "불러오는 중입니다.", scroll => viewport.scrollRect_privacy = scroll);
        parsing.Policy_Text = TextView(texts, "PolicyText", 630, 70, 570, 440, "불러오는 중입니다.", scroll => viewport.scrollRect_policy = scroll);
        var textsBack = Btn(texts, "Back", "이전", 30, 530, 200, stepper.ActivatePreviousObject);
        var top = Btn(texts, "Top", "맨 위로", 520, 530, 200, viewport.view_port_re);
        var textsNext = Btn(texts, "Next", "다음", 950, 530, 200, stepper.ActivateNextObject);
        // In creation order a scrollbar or Back would come before Next; starting on Next lets one
        // OK move the wizard forward.
        texts.GetComponent<SignUpPageFocus>()!.first = textsNext;
        // Down from a scrollbar picks the nearer of Top and Next, since Back is passed over while
        // a forward control is shown; Back is reached with Left from Top.
        Rows(texts, textsBack, [viewport.scrollRect_privacy?.VerticalScrollbar, viewport.scrollRect_policy?.VerticalScrollbar], [textsBack, top, textsNext]);

        // Join route and use method.
        var options = Page("가입 경로와 이용 방법");
        var route = options.AddComponent<zq_Login_Route>();
        var use = options.AddComponent<zq_select_using>();
        Caption(options, "가입 경로", 30, 70);
        route.toggleGroup = options.AddComponent<ToggleGroup>();
        route.toggles = Radios(options, route.toggleGroup, ["지인 추천", "인터넷 검색", "TV 광고", "기타"], 30, 110);
        // The page object already carries the route's ToggleGroup, so the second group gets a
        // child object; the two sets of radios then switch independently of each other.
        var useGroup = new GameObject("UseGroup", options).AddComponent<ToggleGroup>();
        use.toggleGroup = useGroup;
        Caption(options, "이용 방법", 630, 70);
        use.toggles = Radios(options, useGroup, ["셋톱박스", "모바일", "PC"], 630, 110);
        var optionsBack = Btn(options, "Back", "이전", 30, 530, 200, stepper.ActivatePreviousObject);
        var optionsNext = Btn(options, "Next", "다음", 950, 530, 200, () =>
        {
            // Both components handle the press before the stepper changes the page; keep the step
            // last.
            route.next_btn_on();
            use.next_btn_on();
            stepper.ActivateNextObject();
        });
        // This page has no SignUpRowNavigation. Its radio columns differ in length, so each button
        // gets its own target above: Up from Back goes to the fourth route toggle at y 260, Up
        // from Next to the third use toggle at y 210.
        PairBackAndNext(optionsBack, optionsNext, route.toggles[^1], use.toggles[^1]);

        // E-mail.
        var emailPage = Page("이메일 (아이디)");
        var email = emailPage.AddComponent<zq_Id_input>();
        // No button on this page is bound to ActivateNextObject; the component holds the stepper,
        // so moving on is left to it.
        email.page_set = stepper;
        email.emailInputField = Field(emailPage, "Email", "이메일 주소를 입력해 주세요", 30, 90);
        email.non_email_set_error = Message(emailPage, "InvalidEmail", "이메일 형식이 올바르지 않습니다.", 30, 150);
        // Shares its position with the message above, so the two would overlap if both were shown.
        email.used_email = Message(emailPage, "UsedEmail", "이미 사용 중인 이메일입니다.", 30, 150);
        var emailSubmit = Btn(emailPage, "Submit", "중복 확인", 760, 90, 200, email.OnSubmitButtonClicked);
        email.submitButton = emailSubmit.GameObject;
        var emailBack = Btn(emailPage, "Back", "이전", 30, 530, 200, stepper.ActivatePreviousObject);
        // Only Back stands below the field, so Down from the e-mail field goes to the submit
        // button while that is shown, and from there to Back. With the submit button hidden, Down
        // from the field goes straight to Back.
        Rows(emailPage, emailBack, [email.emailInputField, emailSubmit], [emailBack]);

        // Password.
        var passwordPage = Page("비밀번호");
        var password = passwordPage.AddComponent<zq_passwardcheck>();
        password.passwordInputField = Field(passwordPage, "Password", "비밀번호 (8~16자, 영문·숫자·특수문자)", 30, 90, password: true);
        var show1 = Btn(passwordPage, "Show1", "보기", 760, 90, 120, password.OnShowPassword_1);
        password.showPasswordButton_1 = show1;
        password.error_text_1 = Message(passwordPage, "RuleError", "영문, 숫자, 특수문자(@$!%*#?&)를 모두 넣어 8~16자로 입력해 주세요.", 30, 150);
        password.confirmPasswordInputField = Field(passwordPage, "Confirm", "비밀번호 확인", 30, 210, password: true);
        var show2 = Btn(passwordPage, "Show2", "보기", 760, 210, 120, password.OnShowPassword_2);
        var hide = Btn(passwordPage, "Hide", "숨기기", 900, 210, 120, password.show_false);
        password.error_text_2 = Message(passwordPage, "Mismatch", "비밀번호가 일치하지 않습니다.", 30, 270);
        var passwordBack = Btn(passwordPage, "Back", "이전", 30, 530, 200, stepper.ActivatePreviousObject);
        var passwordNext = Btn(passwordPage, "Next", "다음", 950, 530, 200, stepper.ActivateNextObject);
        password.nextButton = passwordNext.GameObject;
        // Down from the confirm field goes to Next when it is shown. While Next is hidden, only
        // Back is left below, so the last shown control of the field's own row comes first, which
        // is Hide when all three are shown.
        Rows(passwordPage, passwordBack, [password.passwordInputField, show1], [password.confirmPasswordInputField, show2, hide], [passwordBack, passwordNext]);

        // Personal details.
        var personalPage = Page("본인 정보");
        var personal = personalPage.AddComponent<zq_individual_info>();
        personal.page_set = stepper;
        personal.input_Name = Field(personalPage, "Name", "이름 (한글)", 30, 90);
        personal.name_error_txt = Message(personalPage, "NameError", "이름은 한글 두 글자 이상으로 입력해 주세요.", 30, 150);
        personal.FirstIdInput = Field(personalPage, "Birth", "생년월일 8자리 (예: 19900101)", 30, 210);
        // Caps the input at the eight digits of a date such as 19900101; it sets no minimum, so a
        // shorter text can still reach the check.
        personal.FirstIdInput.CharacterLimit = 8;
        personal.SecondIdInput = Field(personalPage, "Digit", "주민번호 뒤 첫 자리", 760, 210, width: 300);
        personal.SecondIdInput.CharacterLimit = 1;
        // The three messages from here have lines of their own at y 270, 310 and 350, so they can
        // be shown together without overlapping.
        personal.birth_error_txt = Message(personalPage, "BirthError", "생년월일이 올바른 날짜가 아닙니다. 8자리(예: 19900101)로 입력해 주세요.", 30, 270);
        personal.Error_text_age = Message(personalPage, "AgeError", "만 14세 이상만 가입할 수 있습니다.", 30, 310);
        personal.Error_text_wifi = Message(personalPage, "ServiceError", "확인 중 문제가 생겼습니다. 잠시 후 다시 시도해 주세요.", 30, 350);
        var personalBack = Btn(personalPage, "Back", "이전", 30, 530, 200, stepper.ActivatePreviousObject);
        // Bound to the component and not to the stepper: the component was given the stepper
        // above, so the press alone does not change the page.
        var personalNext = Btn(personalPage, "Next", "나이 확인", 950, 530, 200, personal.next_btn_click);
        personal.nextButton = personalNext.GameObject;
        Rows(personalPage, personalBack, [personal.input_Name], [personal.FirstIdInput, personal.SecondIdInput], [personalBack, personalNext]);

        // Phone.
        var phonePage = Page("휴대전화 인증");
        var phone = phonePage.AddComponent<zq_Sms_verifi_Manager>();
        phone.auth = phonePage.AddComponent<SMSAuth>();
        phone.Verifi = phonePage.AddComponent<SMSVerification>();
        // The stepper goes to the verification component, and no button here steps forward
        // directly, so this page is left forwards only through code that holds that reference.
        phone.Verifi.page_set = stepper;
        phone.phone_number = Field(phonePage, "Phone", "휴대전화 번호 (010-0000-0000)", 30, 90);
        // The dashed form 010-0000-0000 has 13 characters, so the limit leaves room for three
        // more.
        phone.phone_number.CharacterLimit = 16;
        var sendCode = Btn(phonePage, "Send", "인증번호 받기", 760, 90, 220, phone.auth_go);
        phone.sms_auth_btn = sendCode.GameObject;
        phone.errorText_phonenum = Message(phonePage, "PhoneError", "010으로 시작하는 휴대전화 번호를 입력해 주세요.", 30, 150);
        phone.auth_info_txt = Ui.Label(phonePage, "AuthInfo", "", 22f, richText: false, alignment: TextAlignment.MiddleLeft).AtTopLeft(30, 190, 900, 60);
        phone.user_input_hc_code = Field(phonePage, "Code", "인증번호 6자리", 30, 260);
        phone.user_input_hc_code.CharacterLimit = 6;
        // Both members must refer to the same field; if the code field is replaced, set both.
        phone.verifi_inputField = phone.user_input_hc_code;
        var verify = Btn(phonePage, "Verify", "인증 확인", 760, 260, 220, phone.Verfication_go);
        phone.verifyButton = verify.GameObject;
        var timer = Ui.Label(phonePage, "Timer", "03:00", 26f, new Color(1f, 0.85f, 0.3f), richText: false);
        timer.AtTopLeft(1000, 260, 140, 56);
        // The same label is passed twice: as an object to show or hide, and as a label whose text
        // can be written.
        phone.Timer_obj = timer.GameObject;
        phone.timerText = timer;
        // This message and the next two share one position, so only one of them can be readable at
        // a time.
        phone.errorText_timeover = Message(phonePage, "TimeOver", "인증 시간이 지났습니다. 인증번호를 다시 받아 주세요.", 30, 320);
        phone.errorText_numerror = Message(phonePage, "WrongCode", "인증번호가 올바르지 않습니다.", 30, 320);
        phone.errorText_internet = Message(phonePage, "ServiceError", "인증 중 문제가 생겼습니다. 잠시 후 다시 시도해 주세요.", 30, 320);
        var phoneBack = Btn(phonePage, "Back", "이전", 30, 530, 200, stepper.ActivatePreviousObject);
        // Send shows for a checked number, verify once a code is typed, the countdown once a code was sent.
        foreach (var hidden in new[] { phone.sms_auth_btn, phone.verifyButton, phone.Timer_obj }) hidden.SetActive(false);
        // Down from the phone field goes to the code field. From there it goes to Verify while
        // that is shown, and to Back while it is hidden.
        Rows(phonePage, phoneBack, [phone.phone_number, sendCode], [phone.user_input_hc_code, verify], [phoneBack]);

        // Address.
        var addressPage = Page("주소");
        var address = addressPage.AddComponent<DaumAddressSearch>();
        address.Post = Field(addressPage, "Query", "도로명, 건물명 또는 동 이름", 30, 90);
        var search = Btn(addressPage, "Search", "주소 검색", 760, 90, 200, address.Search_btn_on);
        address.post_info_txt = Message(addressPage, "NoResult", "검색 결과가 없습니다. 다른 검색어로 찾아 주세요.", 30, 150);
        address.addressDropdown = Ui.Dropdown(addressPage, "Suggestions", [], 22f).AtTopLeft(30, 150, 930, 52);
        address.addressDropdown_obj = address.addressDropdown.GameObject;
        // Starts hidden with an empty list. While it is hidden its row is skipped, so Down from
        // the search field goes to the detail field.
        address.addressDropdown_obj.SetActive(false);
        address.Detail_address = Field(addressPage, "Detail", "상세 주소 (동, 호수)", 30, 230);
        var postInput = addressPage.AddComponent<zq_postinput>();
        postInput.post = address.Post;
        postInput.detail_post = address.Detail_address;
        var addressBack = Btn(addressPage, "Back", "이전", 30, 530, 200, stepper.ActivatePreviousObject);
        var addressNext = Btn(addressPage, "Next", "다음", 950, 530, 200, () =>
        {
            // The address component handles the press first, while its page is still current; only
            // then does the wizard step on.
            address.next_btn_on();
            stepper.ActivateNextObject();
        });
        postInput.next_btn = addressNext.GameObject;
        // Next starts hidden here and is handed to postInput, which also holds the two address
        // fields. Until it is shown, Back is alone in the bottom row.
        addressNext.GameObject.SetActive(false);
        // Down from the search goes to the suggestions once there are some, never past them to the back control.
        Rows(addressPage, addressBack, [address.Post, search], [address.addressDropdown], [address.Detail_address], [addressBack, addressNext]);

        // Submission.
        var submitPage = Page("가입 신청");
        Ui.Label(submitPage, "Hint", "입력한 정보로 회원가입을 신청합니다.", 24f, richText: false, alignment: TextAlignment.MiddleLeft).AtTopLeft(30, 80, 900, 40);
        var success = Ui.Label(submitPage, "Success", "회원가입이 완료되었습니다. 로그인 화면에서 로그인해 주세요.", 26f, new Color(0.5f, 1f, 0.6f), richText: false);
        success.AtTopLeft(30, 160, 1100, 60);
        success.GameObject.SetActive(false);
        // Despite the member's name, this is the object of a text label and not of an image.
        manager.succed_image = success.GameObject;
        var failure = Ui.Image(submitPage, "Failure", new Color(0.3f, 0.08f, 0.08f));
        failure.AtTopLeft(30, 240, 1100, 160);
        // error_text is the whole panel and error_text_txt the label inside it, so hiding the
        // panel hides its text too.
        manager.error_text = failure.GameObject;
        manager.error_text_txt = Ui.Label(failure.GameObject, "Text", "", 24f, richText: false);
        manager.error_text_txt.Rect().Stretch(16, 8, 16, 8);
        failure.GameObject.SetActive(false);
        var back = Btn(submitPage, "Back", "이전", 30, 530, 200, stepper.ActivatePreviousObject);
        var toLogin = Btn(submitPage, "ToLogin", "로그인 화면으로", 490, 530, 240, leave.go_main_scene);
        var submit = Btn(submitPage, "Submit", "가입하기", 950, 530, 200, manager.check_ye);
        // Back is created first on this page and would otherwise take the focus, so one OK would
        // go back instead of submitting.
        submitPage.GetComponent<SignUpPageFocus>()!.first = submit;

        // ToArray takes a copy, so a page created after this line would not be part of the wizard.
        stepper.objects = pages.ToArray();
        // The scene's two dropdowns are passed so that the back key can tell when one of their
        // lists is open; a dropdown added to another page has to be listed here as well.
        new GameObject("[BackKey]", root.GameObject).AddComponent<SignUpBackKey>().Wire(stepper, leave, agreeData.termsDropdown, address.addressDropdown);
        // Selects the same toggle that the terms page names as its first control. A focus attempt
        // made while no event system is current counts as failed and is repeated in LateUpdate.
        Ui.EventSystem(firstSelected: agreement.allAgreeToggle.GameObject);

        // Replaced only once everything is wired, so during a rebuild, or after one that throws,
        // Last still holds the objects of the earlier scene.
        Last = new Pages
        {
            Manager = manager, Stepper = stepper, Agreements = agreement, Email = email, Password = password,
            Personal = personal, Phone = phone, Address = address, TermsNext = termsNext, TextsNext = textsNext, OptionsNext = optionsNext,
            EmailSubmit = emailSubmit, PasswordNext = passwordNext, PersonalNext = personalNext, SendCode = sendCode,
            Verify = verify, Search = search, AddressNext = addressNext, Submit = submit, ToLogin = toLogin,
        };
        // Has no effect at run time; it only marks the local as read, since Pages has no member
        // for this button.
        _ = back;
    }

    private static Image Hidden(Canvas root, string name, Color color)
    {
        var image = Ui.Image(root.GameObject, name, color);
        image.GameObject.SetActive(false);
        return image;
    }

    /// <summary>
    /// The fixed height of 52 equals that of Field, so a button given the same y as a field lines
    /// up with it.
    /// </summary>
    private static Button Btn(GameObject parent, string name, string text, float x, float y, float width, Action onClick) =>
        Tovik.GamePlay.UI.FocusLooks.Button(Ui.Button(parent, name, text, onClick, 22f).AtTopLeft(x, y, width, 52));

    /// <summary>
    /// At the default width a field placed at x 30 ends at 730, which leaves a gap of 30 before the
    /// buttons at x 760.
    /// </summary>
    private static InputField Field(GameObject parent, string name, string placeholder, float x, float y, bool password = false, float width = 700) =>
        Ui.InputField(parent, name, placeholder, password, 24f).AtTopLeft(x, y, width, 52);

    /// <summary>
    /// Starts off and belongs to no group, so ticking one does not untick another through a group;
    /// the height of 36 fits the spacing of 40 between the agreements.
    /// </summary>
    private static Toggle Check(GameObject parent, string name, string text, float x, float y) =>
        Ui.Toggle(parent, name, text, false, null, 20f).AtTopLeft(x, y, 540, 36);

    /// <summary>
    /// The back control must be the same object that appears in the rows, because
    /// SignUpRowNavigation looks it up there; otherwise Down treats it like any other control. Null
    /// entries are allowed and are filtered out there.
    /// </summary>
    private static void Rows(GameObject page, Selectable back, params Selectable?[][] rows)
    {
        var navigation = page.AddComponent<SignUpRowNavigation>();
        navigation.rows = rows.ToList();
        navigation.back = back;
    }

    /// <summary>
    /// The back and next controls of a page's bottom row lead to each other. By position alone the right key of
    /// the back control went up to the wide rows above it, and the next control was reached only from the right.
    /// </summary>
    private static void PairBackAndNext(Button back, Button next, Selectable? aboveBack, Selectable? aboveNext)
    {
        // These links are set once at build time and are not recomputed, so a control hidden later
        // would stay a target.
        back.Navigation = Navigation.Explicit(up: aboveBack, right: next);
        next.Navigation = Navigation.Explicit(up: aboveNext, left: back);
    }

    /// <summary>
    /// The first option starts on, and each next one sits 50 lower: four options from y 110 land at
    /// 110, 160, 210 and 260. ToList matters because Select is lazy: without it, every enumeration
    /// would create the toggles again.
    /// </summary>
    private static List<Toggle> Radios(GameObject parent, ToggleGroup group, string[] texts, float x, float y) =>
        texts.Select((text, i) => Ui.Toggle(parent, "Option" + i, text, i == 0, group, 22f).AtTopLeft(x, y + i * 50, 500, 40)).ToList();

    private static void Caption(GameObject parent, string text, float x, float y) =>
        Ui.Label(parent, "Caption", text, 24f, richText: false, alignment: TextAlignment.MiddleLeft).AtTopLeft(x, y, 500, 36);

    /// <summary>
    /// Returns the object and not the label: the text is fixed here and callers only switch its
    /// visibility. It starts hidden.
    /// </summary>
    private static GameObject Message(GameObject parent, string name, string text, float x, float y)
    {
        var label = Ui.Label(parent, name, text, 20f, ErrorColor, TextAlignment.MiddleLeft, richText: false).AtTopLeft(x, y, 1100, 34);
        label.GameObject.SetActive(false);
        return label.GameObject;
    }

    private static Label TextView(GameObject parent, string name, float x, float y, float width, float height, string text, Action<ScrollRect>? scrollOut = null)
    {
        var scroll = Ui.ScrollView(parent, name, vertical: true, scrollbar: true).AtTopLeft(x, y, width, height);
        Ui.Image(scroll.GameObject, "Back", new Color(0.07f, 0.1f, 0.16f)).Rect().Stretch();
        // The backdrop is added after the scroll view's own children, so it is moved to the front
        // of the sibling order to be drawn behind the text and not over it.
        scroll.GameObject.Find("Back")!.SetAsFirstSibling();
        if (scroll.Content!.GetComponent<LayoutGroup>() is { } layout)
        {
            layout.PaddingLeft = layout.PaddingRight = 14f;
            layout.PaddingTop = layout.PaddingBottom = 10f;
        }
        var label = Ui.Label(scroll.Content.GameObject, "Text", text, 18f, richText: false, alignment: TextAlignment.UpperLeft);
        // With wrapping on, a longer text needs more height instead of more width, which is what
        // SignUpTextView measures.
        label.WordWrap = true;
        label.GameObject.AddComponent<SignUpTextView>();
        scrollOut?.Invoke(scroll);
        return label;
    }
}

/// <summary>Focuses the first usable control of a page when the page is shown.</summary>
public sealed class SignUpPageFocus : Component
{
    /// <summary>The control to focus; the page's first usable control when none is set.</summary>
    public Selectable? first;

    /// <summary>
    /// True while the page has been enabled but no control has taken the focus yet.
    /// </summary>
    private bool pending;

    // At once when the page shows, so the very next key moves on the new page; again late in the frame
    // for a page shown before its controls could take the focus.
    protected override void OnEnable() => pending = !FocusFirst();

    /// <summary>
    /// Retries once per frame until one attempt succeeds, then stops, so it does not pull the focus
    /// back after the user has moved on.
    /// </summary>
    protected override void LateUpdate()
    {
        if (pending) pending = !FocusFirst();
    }

    /// <summary>
    /// True only when the event system accepted the control. No usable control, no current event
    /// system or a refusal all give false, which keeps the retry going.
    /// </summary>
    private bool FocusFirst()
    {
        // The chosen control counts only while it is interactable; if it is hidden or disabled,
        // the page's first interactable control takes its place.
        var target = first.OrNull() is { } chosen && chosen.IsInteractable()
            ? chosen
            : GameObject.GetComponentsInChildren<Selectable>().FirstOrDefault(s => s.IsInteractable());
        return target is not null && EventSystem.Current?.SetSelectedGameObject(target.GameObject) == true;
    }
}

/// <summary>
/// Keeps a text's height at what its text needs, so its scroll view can scroll through it, and starts every new
/// text at its top: the offset scrolled into a longer text would cut the first lines of a shorter one.
/// </summary>
public sealed class SignUpTextView : Component
{
    /// <summary>
    /// The text last scrolled to its top; null at first, so the first text seen also starts at the
    /// top.
    /// </summary>
    private string? shown;

    protected override void LateUpdate()
    {
        if (GetComponent<Label>() is not { } label) return;
        var rect = label.RectTransform;
        // Adds 16 to the needed height and never goes below 40: a preferred height of 300 gives
        // 316, one of 10 gives 26 and is raised to 40.
        var height = Math.Max(40f, label.PreferredHeight + 16f);
        // Differences up to half a unit are ignored, so rounding noise does not resize the text
        // every frame.
        if (Math.Abs(rect.SizeDelta.Y - height) > 0.5f) rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);
        // An unchanged text stops here, which leaves the user's scroll position alone. The height
        // is updated before this test, so the jump to the top below already uses the new size.
        if (label.Text == shown) return;
        shown = label.Text;
        if (GameObject.GetComponentInParent<ScrollRect>() is { } view) view.VerticalNormalizedPosition = 1f;
    }
}

/// <summary>The back key: one page back, or out to the login scene from the first page.</summary>
public sealed class SignUpBackKey : Component, IScreenBackHandler
{
    private zq_pageSetting? stepper;
    private zq_Move_login_Scene? leave;
    /// <summary>
    /// Starts empty, not null, so a back key pressed before Wire finds no open list.
    /// </summary>
    private Dropdown?[] lists = [];

    /// <summary>
    /// Call it before the back key can matter: until then there is no stepper, and OnScreenBack
    /// returns without doing anything. A later call replaces all three values.
    /// </summary>
    public void Wire(zq_pageSetting pages, zq_Move_login_Scene exit, params Dropdown?[] dropdowns)
    {
        stepper = pages;
        leave = exit;
        lists = dropdowns;
    }

    /// <summary>
    /// Looks at the lists and the page index afresh on each press. An open list uses up the press,
    /// so the same key does not also leave the page.
    /// </summary>
    public void OnScreenBack()
    {
        // An open list closes on its own first.
        if (lists.Any(d => d.OrNull() is { IsExpanded: true })) return;
        if (stepper.OrNull() is not { } pages) return;
        // Index 0 is the terms page, which has nothing before it, so the key leaves the scene
        // there; from index 2, the join route, it goes back to the full texts at index 1.
        if (pages.currentIndex <= 0) leave?.go_main_scene();
        else pages.ActivatePreviousObject();
    }
}
