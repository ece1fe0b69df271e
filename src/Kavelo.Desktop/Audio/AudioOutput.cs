using Kavelo.Desktop.Sdl;
using SDL;

namespace Kavelo.Desktop.Audio;

/// <summary>
/// Feeds the mixer into an SDL audio stream from the main loop. When no device opens,
/// it stays silent and still advances the mixer so voices end on time.
/// </summary>
public sealed unsafe class AudioOutput : IDisposable
{
    // About three frames of sound queued ahead: short enough that a click lands with its press.
    private const double LeadSeconds = 0.05;

    private readonly Mixer _mixer;
    private SDL_AudioStream* _stream;
    private float[] _scratch = new float[4096];

    private AudioOutput(Mixer mixer, SDL_AudioStream* stream)
    {
        _mixer = mixer;
        _stream = stream;
    }

    public bool IsSilent => _stream == null;

    /// <summary>Opens the default playback device; on any failure logs why and returns a silent output.</summary>
    public static AudioOutput Open(Mixer mixer, Action<string> log)
    {
        try
        {
            SdlCheck.Ok(SDL3.SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO));
            var spec = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 1, freq = Mixer.SampleRate };
            var stream = SdlCheck.NotNull(SDL3.SDL_OpenAudioDeviceStream(SDL3.SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &spec, null, IntPtr.Zero));
            SdlCheck.Ok(SDL3.SDL_ResumeAudioStreamDevice(stream));
            log($"Sound on through the '{SDL3.SDL_GetCurrentAudioDriver()}' driver");
            return new AudioOutput(mixer, stream);
        }
        catch (SdlException e)
        {
            log($"Sound is off: {e.Message}");
            return Silent(mixer);
        }
    }

    public static AudioOutput Silent(Mixer mixer) => new(mixer, null);

    /// <summary>Tops the device queue up to the lead time; <paramref name="frameSeconds"/> paces the mixer when silent.</summary>
    public void Pump(double frameSeconds)
    {
        int frames;
        if (_stream == null)
        {
            frames = (int)Math.Ceiling(Math.Max(0, frameSeconds) * Mixer.SampleRate);
        }
        else
        {
            int queued = SDL3.SDL_GetAudioStreamQueued(_stream);
            if (queued < 0)
                throw SdlCheck.Failure("SDL_GetAudioStreamQueued(_stream)");
            frames = (int)(LeadSeconds * Mixer.SampleRate) - queued / sizeof(float);
        }
        if (frames <= 0)
            return;
        if (_scratch.Length < frames)
            _scratch = new float[frames];
        var span = _scratch.AsSpan(0, frames);
        _mixer.Mix(span);
        if (_stream == null)
            return;
        fixed (float* data = span)
            SdlCheck.Ok(SDL3.SDL_PutAudioStreamData(_stream, (IntPtr)data, frames * sizeof(float)));
    }

    public void Dispose()
    {
        if (_stream == null)
            return;
        SDL3.SDL_DestroyAudioStream(_stream);
        _stream = null;
        SDL3.SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
    }
}
