using Kavelo.Client;
using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Http;
using Kavelo.Client.Services.Logging;

namespace Kavelo.EndToEnd.Tests.Support;

/// <summary>
/// One headless game on the real server: file preferences in its own data folder (so a second device on the same
/// folder is a restart), real HTTP, SkiaSharp pictures, and the game's own scenes from the router on.
/// </summary>
internal sealed class GameDevice : IDisposable
{
    public const string Router = loginvalidation.SceneName;
    public const double Patience = 120;

    private readonly HttpClientTransport _http = new();
    private readonly bool _ownsFolder;

    public GameDevice(LoopbackServer server, string? dataFolder = null, string identityIssuer = "")
    {
        Transport = new RecordingTransport(_http);
        _ownsFolder = dataFolder == null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "kavelo-e2e-client-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost("player");
        Settings = new ClientSettings { ServerAddress = server.Address.ToString().TrimEnd('/'), DataFolder = DataFolder, IdentityIssuer = identityIssuer };
        AccountSetup.UseFiles(Host.Device, Settings, Transport, Codec, Log);
        GameScenes.Register(Host.Device);
    }

    public HeadlessHost Host { get; }
    public RecordingTransport Transport { get; }
    public ClientSettings Settings { get; }
    public string DataFolder { get; }
    public SkiaTestCodec Codec { get; } = new();
    public MemoryLogSink Log { get; } = new();
    public string Scene => Host.Device.Scenes.ActiveScene ?? "";

    public void Start() => Host.Run(() => Host.Device.Scenes.LoadSceneNow(Router));

    public void RunUntil(Func<bool> condition, string what)
        => Assert.True(Host.RunUntil(condition, Patience), $"not reached within {Patience} s of game time: {what}\n{Log.AllText}");

    public void Click(string name) => Host.Click(name);
    public void Type(string name, string text) => Host.Type(name, text);
    public T Component<T>(string name) where T : class => Host.Find(name).RequireComponent<T>();
    public string Text(string name) => Host.Device.Scenes.Root!.FindDeep(name)!.RequireComponent<Label>().Content;
    public bool Shown(string name) => Host.Exists(name);
    public string Pref(string key) => Host.Run(() => LocalPreferences.GetString(key));
    public AuthController Auth => Component<AuthController>("AuthController");
    public game_player Menu => Host.Run(() => game_player.Instance) ?? throw new InvalidOperationException("no menu is open");
    public GameManager Manager => Host.Run(() => GameManager.Instance);

    /// <summary>Starts the game on a fresh install and waits for the sign-in screen's service check.</summary>
    public void OpenSignIn()
    {
        Start();
        RunUntil(() => Scene == LoginScene.SceneName && Auth.dependencyStatus == DependencyStatus.Available, "the sign-in screen");
    }

    /// <summary>Signs in through the development account form, with a provider photo when one is given.</summary>
    public void SignInWithForm(string email, string name, int photo = -1)
    {
        Click("SignInButton");
        Type("AccountEmail", email);
        Type("AccountName", name);
        Click(photo < 0 ? "AccountPhotoNone" : $"AccountPhoto{photo}");
        Click("AccountSubmit");
    }

    /// <summary>A new player's sign-in up to the profile completion.</summary>
    public void RegisterWithForm(string email, string name, int photo = -1)
    {
        OpenSignIn();
        SignInWithForm(email, name, photo);
        RunUntil(() => !Shown("PanelSignIn"), "the profile completion");
    }

    /// <summary>Sends the code to the number and confirms it with the code from the SMS outbox.</summary>
    public void VerifyMobile(LoopbackServer server, string mobile)
    {
        Type("p_mobile", mobile);
        Click("GetCodeButton");
        RunUntil(() => Auth.phoneId.Length > 0, "the SMS code sent");
        Type("p_code", server.LastCodeSentTo(mobile));
        Click("VerifyCodeButton");
        RunUntil(() => Text("error") == "Mobile Verified", "the number confirmed");
    }

    /// <summary>Opens the menu as a signed-in player whose preferences were written by an earlier run.</summary>
    public void OpenMenuAs(string playerId, string token, string email)
    {
        StartSignedInAs(playerId, token, email);
        RunUntilRefreshed(1);
    }

    /// <summary>Starts the game as a player who signed in before; the menu then asks for the account's details.</summary>
    public void StartSignedInAs(string playerId, string token, string email)
    {
        Host.Run(() =>
        {
            LocalPreferences.SetString(PreferenceKeys.login, "yes");
            LocalPreferences.SetString(PreferenceKeys.playerid, playerId);
            LocalPreferences.SetString(PreferenceKeys.token, token);
            LocalPreferences.SetString(PreferenceKeys.email, email);
        });
        Start();
    }

    /// <summary>Runs until the given number of wallet history answers has come back and been handled.</summary>
    public void RunUntilRefreshed(int historyAnswers)
        => RunUntil(() => Transport.Answers("/api/wallet/history") >= historyAnswers && Settled, $"wallet history answer {historyAnswers}");

    /// <summary>No request is out and no answer waits to be handled.</summary>
    public bool Settled => Host.Device.PendingExternalWork == 0 && !Host.Device.HasPosted;

    public void Dispose()
    {
        _http.Dispose();
        if (_ownsFolder)
        {
            try
            {
                Directory.Delete(DataFolder, recursive: true);
            }
            catch (IOException)
            {
                // Cleaned by the system.
            }
        }
    }
}
