using Kavelo.Client.Platform;
using Kavelo.Client.Settings;
using Kavelo.Protocol;

namespace Kavelo.Client.Account;

/// <summary>
/// Replaces the profile picture with a photo from the camera or a picture file: the file's own bytes are uploaded,
/// and the picture is shown once the server has taken it.
/// </summary>
public sealed class EditProfileController : Component
{
    public const int CameraMaxSide = 128;
    public const int GalleryMaxSide = 512;
    public const string GalleryTitle = "Select a PNG image";
    public const string GalleryFilter = "image/png";
    public const string GalleryFilterName = "PNG or JPEG pictures";
    public static readonly IReadOnlyList<string> GalleryExtensions = ["png", "jpg", "jpeg"];
    public const string NoCameraMessage = "No camera was found on this computer. Choose a picture file instead.";
    public const string NoCameraHindi = "इस कंप्यूटर पर कोई कैमरा नहीं मिला। इसकी जगह कोई तस्वीर फ़ाइल चुनें।";

    public Picture editpic = null!, top_pic = null!, profile_pic = null!;
    public BusyIndicator loading = null!;
    public Sprite? hello;
    public Sprite? sprites;
    /// <summary>The in-window stand-in for a file dialog: a path entry with open and cancel.</summary>
    public Node gallery_box = null!;
    public TextInput gallery_path = null!;
    public Label message = null!;

    public void GetPictureFromCamera()
    {
        var camera = Device.Get<ICamera>();
        if (camera == null)
        {
            CustomLogger.ShowLog("Permission result: no camera");
            translator.Show(message, NoCameraMessage, NoCameraHindi);
            return;
        }
        if (camera.IsBusy) return;
        CustomLogger.ShowLog("Permission result: Granted");
        camera.TakePicture(CameraMaxSide, path => PictureChosen(path, CameraMaxSide));
    }

    private bool _dialogOpen;

    public void GetPictureFromGallery()
    {
        if (gallery_box.ActiveSelf || _dialogOpen) return;
        CustomLogger.ShowLog("Permission result: Granted");
        translator.Show(message, "", "");
        var picker = Device.Get<IFilePicker>();
        if (picker == null)
        {
            gallery_box.SetActive(true);
            return;
        }
        _dialogOpen = true;
        picker.Open(GalleryTitle, GalleryFilterName, GalleryExtensions, path =>
        {
            _dialogOpen = false;
            PictureChosen(path, GalleryMaxSide);
        }, reason =>
        {
            // Without a desktop portal or zenity no dialog can open: the path entry stands in for it.
            _dialogOpen = false;
            CustomLogger.ShowLog("No file dialog: " + reason);
            gallery_box.SetActive(true);
        });
    }

    /// <summary>The path entry's open button.</summary>
    public void OpenGalleryPath()
    {
        gallery_box.SetActive(false);
        PictureChosen(gallery_path.Text.Trim().Trim('"', '\''), GalleryMaxSide);
    }

    /// <summary>The path entry's cancel button: as when a dialog is closed without a choice.</summary>
    public void CancelGallery()
    {
        gallery_box.SetActive(false);
        PictureChosen(null, GalleryMaxSide);
    }

    private void PictureChosen(string? path, int maxSide)
    {
        CustomLogger.ShowLog("Image path: " + path);
        if (string.IsNullOrEmpty(path)) return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            CustomLogger.ShowLog("Couldn't load texture from " + path + " (" + e.Message + ")");
            return;
        }
        // The renderer fits the picture into its element, so loading at most maxSide is left to drawing.
        var image = Device.Get<IPictureCodec>()?.Decode(bytes);
        if (image == null)
        {
            CustomLogger.ShowLog("Couldn't load texture from " + path);
            return;
        }
        sprites = Sprite.FromImage(image);
        hello = sprites;
        CustomLogger.ShowLog($"Picture of {image.Width}x{image.Height} for a side of at most {maxSide}");
        Upload(bytes);
    }

    private void Upload(byte[] bytes)
    {
        loading.Show();
        const string path = ApiPaths.ProfileImageSave;
        CustomLogger.ShowLog(GameServerClient.Address(path));
        var chosen = hello;
        GameServerClient.Instance.PostMultipart(this, path, GameServerClient.PlayerForm(),
            new FilePart("profile_image", "profile.jpg", "image/jpg", bytes), answer =>
            {
                loading.Hide();
                CustomLogger.ShowLog(answer.Text);
                if (!answer["message"].StringEquals("Player Profile Image Update Successfully"))
                {
                    CustomLogger.ShowLog("error");
                    return;
                }
                GameManager.Instance.MyProfileImage = chosen;
                editpic.Sprite = chosen;
                top_pic.Sprite = chosen;
                profile_pic.Sprite = chosen;
            }, _ => loading.Hide());
    }
}
