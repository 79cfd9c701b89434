/// <summary>Reply of the SMS code request (read by exact member names).</summary>
public sealed class SMSAuthResponse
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
    public List List = new();
    public Info Info = new();
}

public sealed class List
{
    public int auth_key;
}

/// <summary>The operator's outcome record: whether it passed, why, and its kind.</summary>
public sealed class Info
{
    public bool status;
    public string reason = "";
    public int type;
}
