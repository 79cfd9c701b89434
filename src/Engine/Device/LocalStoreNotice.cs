namespace Hwatu.Engine.Device;

/// <summary>Why the program's own servers keep this run's members and chips in a throw-away store.</summary>
public enum LocalStoreProblem
{
    /// <summary>The data folder could not be made.</summary>
    FolderUnavailable,

    /// <summary>The store file is damaged or not a store.</summary>
    Damaged,

    /// <summary>The store file was written by a newer version of the program.</summary>
    NewerVersion,

    /// <summary>The store file or its folder takes no writes.</summary>
    NotWritable,

    /// <summary>The store file cannot be read.</summary>
    Unreadable,
}

/// <summary>
/// What the player must hear before playing: the store at <paramref name="StorePath"/> cannot be used, so the
/// servers inside the program keep this run's members and chips in a temporary store that ends with the run.
/// </summary>
public sealed record LocalStoreNotice(LocalStoreProblem Problem, string StorePath);
