namespace Tovik.GamePlay.Scene.Login;

/// <summary>A login race lost to its timer; raised and caught inside the login form only.</summary>
public sealed class TimeoutException : Exception
{
    public TimeoutException() : base("Timeout") { }
}

/// <summary>The wait state of a network answer, as the other front screens declare it.</summary>
public enum NetworkResponse
{
    None = 0,
    Pending = 1,
    Success = 2,
    Fail = 3,
}
