/// <summary>Reply of the config endpoint for the terms pages (read by exact member names).</summary>
public sealed class TermsApiResponse
{
    public string Msg = "";
    public string ResultCode = "";
    public TermsDataWrap Data = new();
}

public sealed class TermsDataWrap
{
    public TermsResult Result = new();
}

public sealed class TermsResult
{
    public TermsList[] List = [];
    public Info Info = new();
}

/// <summary>One config entry.</summary>
public sealed class TermsList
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
    public string c_content = "";
}
