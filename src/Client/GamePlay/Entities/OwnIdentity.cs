namespace Tovik.GamePlay.Entities;

/// <summary>The logged-in member's id as the seats carry it ("userId" is the member id as text).</summary>
public static class OwnIdentity
{
    public static string? UserId => IService.GetService<UserService>()?.ID;

    /// <summary>An empty id is nobody's: a free seat or an unloaded profile never make an own seat.</summary>
    public static bool IsOwn(string? userId)
    {
        if (string.IsNullOrEmpty(userId)) return false;
        return string.Equals(userId, UserId, StringComparison.Ordinal);
    }
}
