using Kavelo.Client.Platform;
using Kavelo.Client.Services.Http;
using Kavelo.Client.Services.Logging;
using Kavelo.Client.Services.Pictures;
using Kavelo.Client.Services.Storage;

namespace Kavelo.Client.Account;

/// <summary>
/// Puts the account services on a device: its settings, the log (masked), the preferences with the protected store
/// for credentials, the kept match records, the picture codec (for downloads and the JPEG of uploads) and the game-server request layer.
/// Hosts call it once before the first scene.
/// </summary>
public static class AccountSetup
{
    /// <summary>The player's program: both stores are files in the settings' data folder.</summary>
    public static void UseFiles(Device device, ClientSettings settings, IHttpTransport transport, IPictureCodec codec, ILogSink? log = null)
    {
        var masking = Log(device, log ?? new ConsoleLogSink(minimum: settings.LogLevel));
        DataFolder.Ensure(settings.DataFolder);
        var plain = new FilePreferences(settings.DataFolder, masking);
        var protectedStore = new EncryptedFileStore(settings.DataFolder, masking);
        Codec(device, codec);
        device.Set<IMatchRecordStore>(new FolderMatchRecords(settings.DataFolder, masking));
        Install(device, settings, plain, protectedStore, masking, new GameServerClient(transport, codec, settings.RequestTimeout));
    }

    /// <summary>Tests and throw-away devices: stores in memory, the header-only picture codec unless another is given.</summary>
    public static void UseMemory(Device device, ClientSettings? settings = null, IHttpTransport? transport = null, ILogSink? log = null,
        IPictureCodec? codec = null, TimeProvider? time = null)
    {
        settings ??= new ClientSettings();
        var masking = Log(device, log ?? new MemoryLogSink());
        codec ??= new HeaderPictureCodec();
        Codec(device, codec);
        var client = new GameServerClient(transport ?? new HttpClientTransport(), codec, settings.RequestTimeout, time);
        device.Set<IMatchRecordStore>(new MemoryMatchRecords());
        Install(device, settings, new MemoryPreferences(), new MemoryProtectedStore(), masking, client);
    }

    private static MaskingLogSink Log(Device device, ILogSink? log)
    {
        var masking = new MaskingLogSink(log ?? new ConsoleLogSink());
        device.Set<ILogSink>(masking);
        device.Set(masking.Masker);
        return masking;
    }

    private static void Install(Device device, ClientSettings settings, IPreferences plain, IProtectedStore protectedStore,
        MaskingLogSink log, GameServerClient client)
    {
        device.Set(settings);
        // A token kept from an earlier run is masked from the first line on.
        foreach (var key in PreferenceKeys.Protected) log.Masker.AddSecret(protectedStore.Get(key));
        device.Set<IPreferences>(new PreferencesWithProtectedKeys(plain, protectedStore, PreferenceKeys.Protected, log.Masker.AddSecret));
        device.Set(client);
    }

    private static void Codec(Device device, IPictureCodec codec) => device.Set(codec);
}
