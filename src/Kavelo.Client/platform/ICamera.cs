namespace Kavelo.Client.Platform;

/// <summary>Takes a photo with the default camera and saves it as a JPEG file.</summary>
public interface ICamera
{
    bool IsBusy { get; }

    /// <summary>Calls back on the main loop with the saved file's path, or null when the player cancelled.</summary>
    void TakePicture(int maxSide, Action<string?> done);
}
