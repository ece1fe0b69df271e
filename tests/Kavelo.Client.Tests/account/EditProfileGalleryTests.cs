using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Client.Tests.Services.Http;

namespace Kavelo.Client.Tests.Account;

/// <summary>The gallery button's choice between the system's file dialog and the in-window path entry.</summary>
public sealed class EditProfileGalleryTests : IDisposable
{
    private const string SavePath = "/api/players/profile-image/save";
    private readonly HeadlessHost _host = new();
    private readonly CannedTransport _server = new();
    private readonly FakeFilePicker _picker = new();
    private readonly string _file = Path.Combine(Path.GetTempPath(), $"kavelo-gallery-{Guid.NewGuid():N}.png");
    private readonly byte[] _png = TestPictures.Png(40, 30);
    private EditProfileController _edit = null!;

    public EditProfileGalleryTests()
    {
        File.WriteAllBytes(_file, _png);
        AccountSetup.UseMemory(_host.Device, new ClientSettings { ServerAddress = "http://127.0.0.1:9" }, _server);
        _server.On(SavePath, 200, "{\"message\":\"Player Profile Image Update Successfully\"}");
        _host.Device.Scenes.Register("menu", () =>
        {
            var root = new Node("menu");
            var edit = root.CreateChild("edit").AddComponent<EditProfileController>();
            edit.editpic = root.CreateChild("editpic").AddComponent<Picture>();
            edit.top_pic = root.CreateChild("top_pic").AddComponent<Picture>();
            edit.profile_pic = root.CreateChild("profile_pic").AddComponent<Picture>();
            root.AddChild(BusyIndicator.Build("loader", _host.Device.CanvasSize));
            edit.loading = root.FindDeep("loader")!.RequireComponent<BusyIndicator>();
            edit.gallery_box = root.CreateChild("gallery_box");
            edit.gallery_path = edit.gallery_box.CreateChild("gallery_path").AddComponent<TextInput>();
            edit.gallery_box.SetActive(false);
            edit.message = root.CreateChild("message").AddComponent<Label>();
            _edit = edit;
            return root;
        });
        _host.Run(() => _host.Device.Scenes.LoadSceneNow("menu"));
    }

    public void Dispose() => File.Delete(_file);

    private bool PathEntryShown => _host.Run(() => _edit.gallery_box.ActiveSelf);
    private void Settle() => Assert.True(_host.RunUntil(() => _host.Device.PendingExternalWork == 0 && !_host.Device.HasPosted, 10));

    /// <summary>Answers the open dialog the way SDL does: from another thread, through the main loop.</summary>
    private void Answer(Action<(string, string, IReadOnlyList<string>, Action<string?> Chosen, Action<string> Unavailable)> answer)
    {
        var request = Assert.Single(_picker.Opened);
        Task.Run(() => _host.Device.Post(() => answer(request))).Wait();
        Settle();
    }

    private byte[]? Uploaded() => _server.Sent.LastOrDefault(r => r.Url.EndsWith(SavePath, StringComparison.Ordinal))?.Body;

    [Fact]
    public void Without_a_picker_the_path_entry_opens_and_its_path_uploads_the_files_own_bytes()
    {
        _host.Run(_edit.GetPictureFromGallery);
        Assert.True(PathEntryShown);

        _host.Run(() => _edit.gallery_path.Text = $" \"{_file}\" ");
        _host.Run(_edit.OpenGalleryPath);
        Settle();

        Assert.False(PathEntryShown);
        Assert.True(Contains(Uploaded(), _png));
    }

    [Fact]
    public void An_opened_dialog_asks_for_pictures_and_its_chosen_file_is_uploaded_and_shown()
    {
        _host.Device.Set<IFilePicker>(_picker);
        _host.Run(_edit.GetPictureFromGallery);
        _host.Run(_edit.GetPictureFromGallery);

        var (title, filterName, extensions, _, _) = Assert.Single(_picker.Opened);
        Assert.Equal((EditProfileController.GalleryTitle, EditProfileController.GalleryFilterName), (title, filterName));
        Assert.Equal(["png", "jpg", "jpeg"], extensions);
        Assert.False(PathEntryShown);

        Answer(r => r.Chosen(_file));

        Assert.False(PathEntryShown);
        Assert.True(Contains(Uploaded(), _png));
        var shown = _host.Run(() => _edit.profile_pic.Sprite);
        Assert.NotNull(shown);
        Assert.Equal(shown, _host.Run(() => _edit.top_pic.Sprite));
    }

    [Fact]
    public void A_dialog_closed_without_a_choice_uploads_nothing_and_the_button_opens_it_again()
    {
        _host.Device.Set<IFilePicker>(_picker);
        _host.Run(_edit.GetPictureFromGallery);
        Answer(r => r.Chosen(null));

        Assert.False(PathEntryShown);
        Assert.Null(Uploaded());
        _host.Run(_edit.GetPictureFromGallery);
        Assert.Equal(2, _picker.Opened.Count);
    }

    [Fact]
    public void A_dialog_that_cannot_open_falls_back_to_the_path_entry()
    {
        _host.Device.Set<IFilePicker>(_picker);
        _host.Run(_edit.GetPictureFromGallery);
        Answer(r => r.Unavailable("No portal and no zenity"));

        Assert.True(PathEntryShown);
        Assert.Null(Uploaded());
        // While the entry is up the button neither opens a dialog nor a second entry.
        _host.Run(_edit.GetPictureFromGallery);
        Assert.Single(_picker.Opened);
    }

    private static bool Contains(byte[]? body, byte[] part) => body != null && body.AsSpan().IndexOf(part) >= 0;
}
