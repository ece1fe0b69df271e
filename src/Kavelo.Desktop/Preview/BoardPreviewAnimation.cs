/*
 * Animates the preview from Device.Time: Update works out the turn, the ring and the walking
 * pawn's place from elapsed time rather than adding up per frame. Awake connects clicks to Roll
 * and Walk, which change the shared walk state that Update reads. A pawn's stored step stays at
 * its starting value during a walk, and Walk saves the new one before switching to another pawn.
 */
using Kavelo.Client.Platform;

namespace Kavelo.Desktop.Preview;

/// <summary>
/// Keeps the preview board moving: the seat whose turn it is drains its timer ring and rolls its dice,
/// one pawn walks cell by cell; the dice and pawns answer clicks with sound.
/// </summary>
public sealed class BoardPreviewAnimation : Component
{
    private const double TurnSeconds = 15;
    private const double StepSeconds = 0.25;
    private const int BoardLayoutLastStep = 56;

    /// <summary>
    /// The fixed seed gives the same sequence of rolls in each run.
    /// </summary>
    private readonly Random _random = new(4);
    private double _walkStarted;
    private int _walker;
    /// <summary>
    /// Length in cells of the current walk, not just the last dice result.
    /// </summary>
    private int _rolled = 3;
    /// <summary>
    /// Steps of this walk already sounded, so a step is heard once and not on each frame.
    /// </summary>
    private int _stepsHeard;

    public List<(Node Node, int Seat, int Step)> Pawns { get; } = [];
    public List<SeatDisplay> Displays { get; } = [];
    public Toggle? MusicToggle { get; set; }

    private IAudioPlayer? Audio => Device.Get<IAudioPlayer>();

    protected override void Awake()
    {
        foreach (var display in Displays)
        {
            var d = display;
            d.DiceButton.OnClick.AddListener(() => Roll(d));
        }
        for (int i = 0; i < Pawns.Count; i++)
        {
            // The listener needs its own copy: i is shared by the whole loop and would equal
            // Pawns.Count by the time of a click.
            int index = i;
            Pawns[i].Node.RequireComponent<Button>().OnClick.AddListener(() => Walk(index));
        }
        MusicToggle?.OnValueChanged.AddListener(on =>
        {
            if (on) Audio?.PlayMusic(AudioClips.BackgroundMusic);
            else Audio?.StopMusic();
        });
        _walker = 1;
        _walkStarted = Device.Time;
    }

    /// <summary>
    /// Needs at least one display, as the turn is a remainder by their count, and a pawn at
    /// _walker.
    /// </summary>
    protected override void Update()
    {
        double t = Device.Time;
        // At t = 37 the turn is 2, and 7 of its 15 seconds are gone, leaving the ring about 0.53
        // full.
        int turn = (int)(t / TurnSeconds) % Displays.Count;
        foreach (var display in Displays)
        {
            bool mine = display.Seat == turn;
            display.Ring.Node.SetActive(mine);
            if (mine)
                display.Ring.FillAmount = (float)(1 - t % TurnSeconds / TurnSeconds);
            // The seat on turn rolls its dice for the first second of its turn.
            bool rolling = mine && t % TurnSeconds < 1.2;
            if (display.DiceRoll.GetBool(Rendering.SceneRenderer.RollParameter) != rolling)
                display.DiceRoll.SetBool(Rendering.SceneRenderer.RollParameter, rolling);
            // Counts settled steps only, so a walk adds to the score once Walk stores it.
            int score = Pawns.Where(p => p.Seat == display.Seat).Sum(p => p.Step);
            display.Score.Content = $"Score \n{score}";
        }

        var (node, seat, step) = Pawns[_walker];
        // After 0.6 seconds this is 2 whole cells; it stops growing at _rolled.
        int walked = Math.Min(_rolled, (int)((t - _walkStarted) / StepSeconds));
        node.Position = BoardPreview.PawnPosition(seat, step + walked);
        if (walked > _stepsHeard)
        {
            _stepsHeard = walked;
            Audio?.PlayOneShot(AudioClips.Step);
        }
        // Fraction of the current step, which swells the pawn to 1.25 times its size halfway and
        // back.
        float hop = (float)((t - _walkStarted) / StepSeconds % 1);
        node.Scale = walked < _rolled ? new System.Numerics.Vector3(1 + 0.25f * MathF.Sin(hop * MathF.PI)) : System.Numerics.Vector3.One;
        // Rests one second after arriving. Adding 5 among 16 pawns changes seat each time and
        // reaches all of them before repeating.
        if (walked >= _rolled && t - _walkStarted > _rolled * StepSeconds + 1)
            Walk((_walker + 5) % Pawns.Count);
    }

    /// <summary>
    /// Next excludes its upper bound, giving 1 to 6. The result also becomes the length of the walk
    /// under way.
    /// </summary>
    private void Roll(SeatDisplay display)
    {
        _rolled = _random.Next(1, 7);
        display.Dice.Sprite = Sprite.Named($"dice:{_rolled}");
        Audio?.PlayOneShot(AudioClips.Dice);
    }

    private void Walk(int index)
    {
        // Settle the walker where it stopped before another pawn sets off.
        var (node, seat, step) = Pawns[_walker];
        int walked = Math.Min(_rolled, (int)((Device.Time - _walkStarted) / StepSeconds));
        // A pawn at 52 that walks 6 settles at 56, not 58.
        int settled = Math.Min(step + walked, BoardLayoutLastStep);
        Pawns[_walker] = (node, seat, settled);
        node.Position = BoardPreview.PawnPosition(seat, settled);
        node.Scale = System.Numerics.Vector3.One;

        _walker = index;
        _walkStarted = Device.Time;
        _stepsHeard = 0;
        // The walking pawn is drawn over the others it passes.
        Pawns[index].Node.SetAsLastSibling();
    }
}
