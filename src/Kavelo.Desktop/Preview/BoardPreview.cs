/*
 * Assembles a fixed mid-match scene as a tree of nodes: a board with its pawns, a display per
 * seat, a turn label, a name box and a music toggle. Build creates the tree and hands the parts
 * that will move or answer clicks to a BoardPreviewAnimation on the root, which drives them from
 * then on. PawnPosition turns a seat's step count into a place on the board, and both Build and
 * the animation use it, so a pawn is placed by the same rule standing or walking.
 */
using System.Numerics;
using Kavelo.Client.Platform;
using Kavelo.Desktop.Pictures;

namespace Kavelo.Desktop.Preview;

/// <summary>
/// A board mid-match built from the desktop's own pictures: 16 pawns, four seat displays with avatars,
/// names, scores, dice and timer rings, and an animation under way. It is the window's scene until the
/// game's screens exist, and the benchmark's workload.
/// </summary>
public static class BoardPreview
{
    public const string SceneName = "board preview";
    public const float BoardSize = 1000;

    // Steps along each seat's path of its four pawns, a position from the middle of a match.
    private static readonly int[][] Steps = [[0, 7, 19, 52], [3, 3, 26, 40], [0, 12, 31, 56], [5, 9, 22, 47]];
    /// <summary>
    /// Names, Steps and DisplayPositions are all indexed by seat, so their entries must stay in the
    /// same seat order.
    /// </summary>
    private static readonly string[] Names = ["Bot Asha · बॉट आशा", "Bot Ravi · बॉट रवि", "Bot Meera · बॉट मीरा", "Bot Kabir · बॉट कबीर"];
    // Seat displays sit beside the board's yard of the same seat.
    private static readonly Vector2[] DisplayPositions = [new(-735, 290), new(-735, -290), new(735, -290), new(735, 290)];

    /// <summary>
    /// Returns the root with pawns at their starting steps; nothing moves until the animation
    /// component is updated.
    /// </summary>
    public static Node Build()
    {
        var root = new Node(SceneName);
        var board = root.CreateChild("board", Vector2.Zero, new Vector2(BoardSize, BoardSize));
        board.AddComponent<Picture>().Sprite = Sprite.Named("board");

        var title = root.CreateChild("turn label", new Vector2(0, -520), new Vector2(900, 40));
        title.AddComponent(new Label { Content = "Second Mover · दूसरी चाल", FontSize = 30, Bold = true });

        // The component is added while its lists are still empty. They and MusicToggle must be
        // filled before its Awake runs, because Awake attaches the click listeners to what it
        // finds there.
        var preview = root.AddComponent<BoardPreviewAnimation>();
        for (int seat = 0; seat < 4; seat++)
        {
            for (int pawn = 0; pawn < 4; pawn++)
            {
                var node = board.CreateChild($"pawn {seat}-{pawn}", PawnPosition(seat, Steps[seat][pawn]), new Vector2(62, 62));
                node.AddComponent<Picture>().Sprite = Sprite.Named($"pawn:{seat}");
                node.AddComponent<Button>();
                // Pawns go in seat by seat, so a pawn's index is seat * 4 + pawn: index 6 is seat
                // 1, pawn 2. The animation picks its next walker by this index.
                preview.Pawns.Add((node, seat, Steps[seat][pawn]));
            }
            preview.Displays.Add(BuildDisplay(root, seat));
        }

        var nameBox = root.CreateChild("name input", new Vector2(-735, 0), new Vector2(380, 64));
        nameBox.AddComponent(new Picture { CornerRadius = 12 });
        nameBox.AddComponent(new TextInput { Placeholder = "Your name · आपका नाम", FontSize = 28 });

        var music = root.CreateChild("music toggle", new Vector2(735, 0), new Vector2(380, 56));
        music.AddComponent(new Toggle());
        var musicLabel = music.CreateChild("music label", new Vector2(40, 0), new Vector2(300, 56));
        musicLabel.AddComponent(new Label { Content = "Music · संगीत", FontSize = 28, Alignment = TextAlignment.Left });
        // Awake listens to the toggle through this reference; left null, the toggle would not
        // control the music.
        preview.MusicToggle = music.GetComponent<Toggle>();
        return root;
    }

    /// <summary>Where a pawn stands on the board after a number of steps along its seat's path, relative to the board's centre.</summary>
    public static Vector2 PawnPosition(int seat, int step)
    {
        var path = BoardLayout.Path(seat);
        // A step below zero stands on the first cell and one past the end on the last, so the
        // animation can pass step + walked without checking it against the path's length.
        var (x, y) = path[Math.Clamp(step, 0, path.Count - 1)];
        // Path coordinates count cells from the board's corner. Subtracting half the grid moves
        // the origin to the centre: x = 0 gives -500, and x = GridSize / 2 gives 0.
        float cell = BoardSize / BoardLayout.GridSize;
        // The pin's foot stands on the cell's centre.
        return new Vector2((x - BoardLayout.GridSize / 2f) * cell, (y - BoardLayout.GridSize / 2f) * cell - cell * 0.3f);
    }

    /// <summary>
    /// Builds one seat's panel, its children placed relative to the panel, and returns just the
    /// parts the animation drives; the strip, avatar, name and skip markers stay as built here.
    /// </summary>
    private static SeatDisplay BuildDisplay(Node root, int seat)
    {
        var panel = root.CreateChild($"seat display {seat}", DisplayPositions[seat], new Vector2(400, 250));
        panel.Colour = new Rgba(0x1A, 0x2C, 0x3C);
        panel.AddComponent(new Picture { Sprite = Sprite.Named("panel") });
        var strip = panel.CreateChild("colour strip", new Vector2(0, -108), new Vector2(360, 12));
        var colour = SeatPalette.Colour(seat);
        strip.Colour = new Rgba(colour.Red, colour.Green, colour.Blue);
        strip.AddComponent(new Picture { CornerRadius = 8 });

        var avatar = panel.CreateChild("avatar", new Vector2(-120, -10), new Vector2(120, 120));
        // Seats 0 to 3 get avatars 2, 7, 12 and 17, different pictures within the range
        // SpriteLibrary accepts.
        avatar.AddComponent<Picture>().Sprite = Sprite.Named($"avatar:{seat * 5 + 2}");
        // Shares the avatar's centre. The ring's stroke is a tenth of its size, 15 of 150, so its
        // inner edge is 120 across and just encloses the avatar.
        var ring = panel.CreateChild("timer ring", new Vector2(-120, -10), new Vector2(150, 150));
        var ringPicture = ring.AddComponent(new Picture { Sprite = Sprite.Named("ring"), FillMethod = FillMethod.Radial });

        var name = panel.CreateChild("name", new Vector2(70, -55), new Vector2(240, 40));
        name.AddComponent(new Label { Content = Names[seat], FontSize = 22, Bold = true, Alignment = TextAlignment.Left, Wrap = true });
        var score = panel.CreateChild("score", new Vector2(20, 25), new Vector2(140, 70));
        // The 0 shows only until the first Update writes the sum of the seat's steps.
        var scoreLabel = score.AddComponent(new Label { Content = "Score \n0", FontSize = 24, Alignment = TextAlignment.Left });

        var dice = panel.CreateChild("dice", new Vector2(140, 35), new Vector2(90, 90));
        var dicePicture = dice.AddComponent(new Picture { Sprite = Sprite.Named("dice:1") });
        var diceButton = dice.AddComponent<Button>();
        var diceAnimator = dice.AddComponent<Animator>();

        var skips = panel.CreateChild("skip box", new Vector2(-120, 95), new Vector2(120, 24));
        for (int i = 0; i < 3; i++)
        {
            var marker = skips.CreateChild($"{i + 1}", new Vector2(-40 + i * 40, 0), new Vector2(24, 24));
            // Seats 0 to 3 show 0, 1, 2 and 0 red markers.
            marker.Colour = i < seat % 3 ? new Rgba(0xE5, 0x39, 0x35) : new Rgba(0x55, 0x66, 0x77);
            marker.AddComponent(new Picture { CornerRadius = 12 });
        }
        return new SeatDisplay(seat, ringPicture, dicePicture, diceButton, diceAnimator, scoreLabel);
    }
}
