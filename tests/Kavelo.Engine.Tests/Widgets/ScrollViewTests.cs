/*
 * Checks how a scrolling list answers the wheel, keys, drags and clicks, using a headless host
 * with no real window. Each test builds the same scene through Rig, feeds input to the device, and
 * reads the view's offset or the lists that the buttons' listeners fill. Offsets run from 0 at the
 * top to the content height less the list's height, and y grows downwards.
 */
using System.Numerics;
using Kavelo.Engine.Input;

namespace Kavelo.Engine.Tests.Widgets;

public class ScrollViewTests
{
    /// <summary>A list 300 tall holding ten rows of 100 (spacing 10), each a button, above a "behind" button it may cover.</summary>
    private static (HeadlessHost Host, Node List, ScrollView View, List<int> Clicked, List<string> Behind) Rig()
    {
        var host = new HeadlessHost();
        var root = new Node("root") { Position = new Vector2(960, 540), Size = new Vector2(1920, 1080) };
        var behind = new List<string>();
        // Covers y 210 to 290, beyond the list's lower edge at 150. At offset 0 row 3 covers 180
        // to 280, so an unclipped row would lie over this button.
        var below = root.CreateChild("below", new Vector2(0, 250), new Vector2(400, 80));
        below.AddComponent<Picture>();
        below.AddComponent<Button>().OnClick.AddListener(() => behind.Add("below"));
        var list = root.CreateChild("list", Vector2.Zero, new Vector2(400, 300));
        list.AddComponent(new RowStack { RowHeight = 100, Spacing = 10 });
        var view = list.AddComponent<ScrollView>();
        var clicked = new List<int>();
        for (var i = 0; i < 10; i++)
        {
            // The listener needs its own copy: a captured loop variable would be 10 for every row
            // by the time a click arrives.
            var n = i;
            var row = list.CreateChild("row" + i, Vector2.Zero, new Vector2(400, 100));
            row.AddComponent<Picture>();
            row.AddComponent<Button>().OnClick.AddListener(() => clicked.Add(n));
        }
        host.Device.Scenes.Register("s", () => root);
        host.Device.Scenes.LoadSceneNow("s");
        host.Frame();
        return (host, list, view, clicked, behind);
    }

    /// <summary>
    /// The root sits at this point and the list at its zero, so this is the middle of the list on
    /// the screen.
    /// </summary>
    private static readonly Vector2 Centre = new(960, 540);

    [Fact]
    public void The_wheel_and_the_keys_over_the_list_move_it_within_its_rows()
    {
        var (host, list, view, _, _) = Rig();
        // Ten rows of 100 and nine gaps of 10 make 1090, of which 300 show.
        Assert.Equal(1090 - 300, view.MaxOffset);
        host.Device.Input.Wheel(Centre, -2);
        host.Frame();
        // Two notches down give 120, so a notch is worth 60.
        Assert.Equal(120, view.Offset);
        Assert.Equal(-150 + 50 - 120, list.GetChild(0).Position.Y);
        // Five notches up would be 300, more than the 120 scrolled, so the offset stops at 0.
        host.Device.Input.Wheel(Centre, 5);
        host.Frame();
        Assert.Equal(0, view.Offset);

        // The keys act on the list under the pointer, so it is placed there before they are
        // pressed.
        host.Device.Input.PointerMove(Centre);
        host.Press(Key.End);
        Assert.Equal(790, view.Offset);
        host.Press(Key.PageUp);
        // A page moves 240, less than the visible 300, which leaves 60 of the former view in
        // sight.
        Assert.Equal(790 - 240, view.Offset);
        host.Press(Key.Home);
        Assert.Equal(0, view.Offset);
        // Away from the list the keys and the wheel do nothing to it.
        host.Device.Input.PointerMove(new Vector2(100, 100));
        host.Device.Input.Wheel(new Vector2(100, 100), -3);
        host.Press(Key.Down);
        Assert.Equal(0, view.Offset);
    }

    [Fact]
    public void A_drag_moves_the_list_and_clicks_nothing_while_a_still_press_clicks_its_row()
    {
        var (host, _, view, clicked, _) = Rig();
        host.Device.Input.PointerDown(Centre);
        host.Device.Input.PointerMove(Centre + new Vector2(0, -60));
        host.Device.Input.PointerMove(Centre + new Vector2(0, -200));
        host.Device.Input.PointerUp(Centre + new Vector2(0, -200));
        host.Frame();
        // The offset equals the full 200 travelled, including the first move of 60.
        Assert.Equal(200, view.Offset);
        Assert.Empty(clicked);

        // The row now under the centre: row 3 (its top at 3 * 110 - 200 - 150 + 150 = 130 from the list's top).
        host.ClickAt(Centre);
        Assert.Equal([3], clicked);
    }

    [Fact]
    public void Rows_scrolled_outside_the_list_are_not_there_to_be_clicked()
    {
        var (host, _, _, clicked, behind) = Rig();
        // Row 2 lies under the "below" button's place (250 down), outside the list's 150.
        host.ClickAt(Centre + new Vector2(0, 250));
        Assert.Empty(clicked);
        Assert.Equal(["below"], behind);
    }
}
