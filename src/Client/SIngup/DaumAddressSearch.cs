/*
 * Runs the address page of the sign-up wizard with two components. In DaumAddressSearch, a search
 * starts a routine that requests suggestions for the typed text, refills addressList and the
 * dropdown, and shows either the list or the no-result message; next_btn_on then copies the chosen
 * option and the detail text into the shared zq_SignUpManager record. zq_postinput reveals the
 * next control when editing of the detail field ends, and has a separate form-post routine that
 * logs its reply and reports a refusal to the phone manager.
 */
using System.Collections;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

/// <summary>The address page: suggestions from the address-search service, the chosen one written with the detail.</summary>
public sealed class DaumAddressSearch : Component
{
    public string baseURL = SignUpAddresses.AddressSuggest;
    public Dropdown? addressDropdown;
    public InputField? Detail_address;
    public InputField? Post;
    public GameObject? post_info_txt;
    public List<string> addressList = new();
    public string jsonData = "";
    public GameObject? addressDropdown_obj;

    // Only the latest search decides the list.
    private int search;

    public sealed class AddressData
    {
        public string q = "";
        public string rq = "";
        public List<Item> items = new();
    }

    public sealed class Item
    {
        public string item = "";
    }

    public void Search_btn_on()
    {
        addressList.Clear();
        StartRoutine(SearchAddress(Post.OrNull()?.Text ?? ""));
    }

    public IEnumerator SearchAddress(string query)
    {
        // Numbers this search. If two searches overlap, the first holds 1 and the second 2; when
        // the first reply arrives, the field already reads 2, so that routine stops at the
        // comparison below and cannot overwrite the newer list.
        var mine = ++search;
        var request = SignUpRequest.Get(baseURL + SignUpQuery.Escape(query));
        yield return request.Completion;
        // A failed request ends here, before the list, the dropdown and the message are touched.
        if (!request.Succeeded)
        {
            SignUpLog.Error("error" + request.ErrorText);
            yield break;
        }
        if (mine != search) yield break;
        SignUpLog.Info(request.Text);
        jsonData = request.Text;
        var reply = SignUpJson.Read<AddressData>(request.Text, ignoreCase: true);
        addressList.Clear();
        // A missing reply or items list becomes an empty list and null entries are dropped, but an
        // entry with a null text stays as an empty option and still counts as a result.
        var items = reply?.items?.Where(i => i is not null).Select(i => i.item ?? "").ToList() ?? [];
        if (items.Count > 0)
        {
            addressList.AddRange(items);
            PopulateDropdown();
            post_info_txt?.SetActive(false);
            addressDropdown_obj?.SetActive(true);
        }
        else
        {
            // Hidden options must not be what the next control writes.
            PopulateDropdown();
            post_info_txt?.SetActive(true);
            addressDropdown_obj?.SetActive(false);
        }
    }

    public void PopulateDropdown() => addressDropdown.OrNull()?.SetOptions(addressList);

    public void AddressSelected(int index)
    {
        if (index >= 0 && index < addressList.Count) SignUpLog.Info("Selected Address: " + addressList[index]);
    }

    public void next_btn_on()
    {
        // Leaving early on an empty list also protects the clamp below, since Math.Clamp throws
        // when its upper bound, here -1, is under its lower bound. The record then keeps the
        // address it had.
        if (addressDropdown.OrNull() is not { } dropdown || dropdown.Options.Count == 0) return;
        if (zq_SignUpManager.instance.OrNull() is not { } record) return;
        // With three options, a value of -1 reads the first and a value of 5 reads the last.
        record.mb_addr = dropdown.Options[Math.Clamp(dropdown.Value, 0, dropdown.Options.Count - 1)];
        record.mb_addr_detail = Detail_address.OrNull()?.Text ?? "";
    }
}

/// <summary>Shows the address page's next control once the detail has been edited.</summary>
public sealed class zq_postinput : Component
{
    public string apiUrl = "";
    public InputField? post;
    public InputField? detail_post;
    public GameObject? next_btn;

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
    }

    public sealed class Info
    {
        public bool status;
        public string reason = "";
        public int type;
    }

    protected override void Start() => detail_post?.OnEndEdit.AddListener(_ => post_input_check());

    public void post_input_check() => next_btn?.SetActive(true);

    public void SendPostRequestgo() => StartRoutine(SendPostRequest(post.OrNull()?.Text ?? ""));

    public IEnumerator SendPostRequest(string q)
    {
        var request = SignUpRequest.PostForm(SignUpAddresses.AddressService + "/suggest", [new("q", q)]);
        yield return request.Completion;
        if (!request.Succeeded)
        {
            SignUpLog.Info(request.ErrorText);
            yield break;
        }
        SignUpLog.Info(request.Text);
        var reply = SignUpJson.Read<Response>(request.Text, ignoreCase: true);
        // A null reply compares unequal and so takes the failure path below.
        if (reply?.Resultcode == SignUpResult.Succeeded)
        {
            SignUpLog.Info("인증 확인 성공: " + (reply.Data?.Result?.Info?.reason ?? ""));
            yield break;
        }
        SignUpLog.Error("인증 확인 실패: " + (reply?.Resultcode ?? ""));
        zq_Sms_verifi_Manager.instance.OrNull()?.inter_error();
    }
}
