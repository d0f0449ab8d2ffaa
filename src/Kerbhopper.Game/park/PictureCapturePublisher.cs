namespace Kerbhopper.Game;

/// <summary>What the picture capture and the park edit screen hand to the back-end layer.</summary>
public interface IParkPublisher
{
    /// <summary>Uploads a picture ("p_" park, "f_" face); actEnd runs when the upload has ended, success or not.</summary>
    void SaveThumbnail(string prefix, byte[] bytes, Action? actEnd);

    /// <summary>Counts a park change in the player record.</summary>
    void saveNumParkMove();

    /// <summary>Uploads the local park file.</summary>
    void SaveParkJson(Action? actSuccess, Action? actFailed);
}

public sealed partial class Connect : IParkPublisher { }
