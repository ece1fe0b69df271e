/*
 * Checks the development sign-in form for captions that wrap, boxes that run into each other, and
 * the ring around the chosen photo. The first two tests build the form directly inside the host
 * and only read its sizes and positions, while the third registers it as a scene so that clicks
 * can reach it. Each test makes its own host; the text shaper comes from the shared fixture.
 */
using System.Numerics;
using Kavelo.Client;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Identity;
using Kavelo.Desktop.Tests.Text;

namespace Kavelo.Desktop.Tests.Screens;

public class DevAccountFormTests(TextShaperFixture fixture) : IClassFixture<TextShaperFixture>
{
    [Fact]
    public void Every_caption_of_the_development_sign_in_form_fits_its_box_on_one_line()
    {
        var host = new HeadlessHost();
        var labels = new List<(string Node, Label Label, Vector2 Size)>();
        host.Run(() =>
        {
            var form = DevAccountForm.Build(new Vector2(1920, 1080));
            foreach (var node in form.SelfAndDescendants())
                if (node.GetComponent<Label>() is { Content.Length: > 0 } label)
                    labels.Add((node.Name, label, node.Size));
        });

        Assert.Contains(labels, l => l.Label.Content == DevAccountForm.Note);
        foreach (var (name, label, size) in labels)
        {
            // The caption is laid out within its own box's width, so one too wide for the box
            // shows up as a second line.
            var layout = fixture.Shaper.Layout(label.Content, label.FontSize, label.Bold, size.X);
            Assert.True(layout.Lines.Count == 1, $"{name} \"{label.Content}\" takes {layout.Lines.Count} lines in {size.X} units");
        }
    }

    [Fact]
    public void The_form_column_of_captions_and_fields_has_no_two_boxes_that_meet()
    {
        var host = new HeadlessHost();
        string[] column = ["AccountTitle", "AccountNote", "AccountEmailLabel", "AccountEmail", "AccountNameLabel", "AccountName", "AccountPhotoChoice", "AccountPhotoNone", "AccountMessage", "AccountSubmit"];
        var boxes = host.Run(() => DevAccountForm.Build(new Vector2(1920, 1080)).SelfAndDescendants()
            .Where(n => column.Contains(n.Name)).Select(n => (n.Name, Rect: n.WorldRect)).ToList());

        // A missing or surplus box fails here first; the Single calls below then reject a name
        // that occurs twice.
        Assert.Equal(column.Length, boxes.Count);
        for (var i = 1; i < boxes.Count; i++)
        {
            var (above, below) = (boxes.Single(b => b.Name == column[i - 1]).Rect, boxes.Single(b => b.Name == column[i]).Rect);
            // Edges may touch: a box at Y 100 with height 40 allows the next one to start at 140,
            // but not at 139.
            Assert.True(above.Y + above.Height <= below.Y, $"{column[i - 1]} reaches into {column[i]} below it");
        }
    }

    [Fact]
    public void Only_the_chosen_photo_is_ringed_and_none_once_the_photo_is_taken_away()
    {
        var host = new HeadlessHost();
        host.Device.Scenes.Register("login", () => new Node("login").AddChild(DevAccountForm.Build(host.Device.CanvasSize)).Parent!);
        host.Device.Scenes.LoadSceneNow("login");
        // Looks the rings up afresh at each call, so one function serves before and after every
        // click.
        string[] Ringed() => Enumerable.Range(0, DevAccountForm.PhotoPortraits.Length)
            .Select(i => $"AccountPhotoRing{i}").Where(host.Exists).ToArray();

        Assert.Empty(Ringed());
        foreach (var (click, ringed) in new[] { ("AccountPhoto2", "AccountPhotoRing2"), ("AccountPhoto4", "AccountPhotoRing4"), ("AccountPhoto0", "AccountPhotoRing0") })
        {
            // The ring lies under the photo and must not take its clicks.
            host.Click(click);
            Assert.Equal([ringed], Ringed());
        }
        host.Click("AccountPhotoNone");
        Assert.Empty(Ringed());
    }
}
