namespace Kavelo.Engine.Tweens;

/// <summary>Something the tween runner plays against the device's frame time.</summary>
public interface ITween
{
    /// <summary>True once finished or killed.</summary>
    bool IsDone { get; }

    void Kill();

    internal void Begin(double startTime);

    /// <summary>Moves to the given time; returns true when finished.</summary>
    internal bool Advance(double time);

    /// <summary>When the current step ends.</summary>
    internal double NextEndTime { get; }

    /// <summary>When the whole tween ends.</summary>
    internal double FinalEndTime { get; }

    /// <summary>True when what is left to play moves or scales the node or one under it.</summary>
    internal bool MovesUnder(Node root);
}
