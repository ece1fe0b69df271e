using Kavelo.Client.Platform;

namespace Kavelo.Client.Tests.Screens;

/// <summary>Device features and a sound player that write down what they were asked; the network is reachable until a test says not.</summary>
internal sealed class RecordingDevice : IDeviceFeatures, IAudioPlayer
{
    public List<string> Opened { get; } = [];
    public List<string> Clips { get; } = [];
    public int Vibrations { get; private set; }
    public bool KeptAwake { get; private set; }
    public int KeepAwakeCalls { get; private set; }
    public bool MusicPlaying { get; private set; }
    public bool IsNetworkReachable { get; set; } = true;

    public void Vibrate() => Vibrations++;
    public void OpenUrl(string url, Action<string>? cannotOpen = null) => Opened.Add(url);
    public void Share(string text) { }

    public void KeepDisplayAwake(bool awake)
    {
        KeepAwakeCalls++;
        KeptAwake = awake;
    }

    public void PlayOneShot(string clip) => Clips.Add(clip);
    public void PlayMusic(string track) => MusicPlaying = true;
    public void StopMusic() => MusicPlaying = false;
}
