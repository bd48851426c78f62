using System.Numerics;
using Chainline.Board;
using Chainline.Engine;
using Chainline.Settings;

namespace Chainline.Controller;

/// <summary>
/// The hand that demonstrates a hinted chain: it fades in over the first cell, slides to the last, fades
/// out and glides back unseen, again and again, in real time so the game's time scale does not change it.
/// </summary>
public sealed class HintPointer : Behaviour
{
    private bool playing;
    private List<Cell>? cells;
    private int phase;

    protected override void Awake()
    {
        engine.Tweens.FadeTo(gameObject, 0f, 0.1f, Ease.Linear, realTime: true);
    }

    public bool IsPlaying() => playing;

    public void Show(GridSelection selection)
    {
        if (PlayerOptions.current.reducedMotion)
        {
            // The hinted blocks carry an outline instead; the hand's drag is motion, so it stays away.
            return;
        }
        playing = true;
        cells = selection.GetCells();
        engine.Tweens.FadeTo(gameObject, 0f, 0f, Ease.Linear, realTime: true);
        engine.Tweens.RotateTo(gameObject, GetRotation(0), 0f, Ease.Linear, realTime: true);
        engine.Tweens.MoveTo(gameObject, GetCellPosition(0), 0.01f, Ease.Linear, realTime: true, onComplete: FirstPhase);
    }

    public void Stop()
    {
        engine.Tweens.Stop(gameObject);
        engine.Tweens.FadeTo(gameObject, 0f, 0.2f, Ease.Linear, realTime: true);
        playing = false;
        cells = null;
    }

    /// <summary>
    /// Takes the hand away at once, with nothing left to resume: the game has ended and the board it
    /// pointed at is going. A paused game holds the tweens of <see cref="Stop"/>, and resuming them later
    /// would set the hand moving over an empty board.
    /// </summary>
    public void Hide()
    {
        engine.Tweens.Stop(gameObject);
        playing = false;
        cells = null;
        foreach (IFadeable picture in gameObject.GetComponentsInChildren<IFadeable>())
        {
            picture.alpha = 0f;
        }
    }

    public void FirstPhase() => GoToPhase(0);

    public void NextPhase() => GoToPhase((phase + 1) % 4);

    public void GoToPhase(int nextPhase)
    {
        if (cells is null || cells.Count < 2)
        {
            Stop();
            return;
        }
        phase = nextPhase;
        int last = cells.Count - 1;
        switch (phase)
        {
            case 0:
                engine.Tweens.FadeTo(gameObject, 1f, 0.5f, Ease.Linear, realTime: true, onComplete: NextPhase);
                break;
            case 1:
                engine.Tweens.MoveTo(gameObject, GetCellPosition(last), 1.0f, Ease.InOutCirc, realTime: true, onComplete: NextPhase);
                engine.Tweens.RotateTo(gameObject, GetRotation(last), 1.0f, Ease.InOutCirc, realTime: true);
                break;
            case 2:
                engine.Tweens.FadeTo(gameObject, 0f, 0.5f, Ease.Linear, realTime: true, onComplete: NextPhase);
                break;
            case 3:
                engine.Tweens.MoveTo(gameObject, GetCellPosition(0), 0.5f, Ease.Linear, realTime: true, onComplete: NextPhase);
                engine.Tweens.RotateTo(gameObject, GetRotation(0), 0.5f, Ease.InOutCirc, realTime: true);
                break;
        }
    }

    /// <summary>The world position of a hinted cell's visual, just in front of the board.</summary>
    private Vector3 GetCellPosition(int index)
    {
        Vector3 p = CellWorldPosition(index);
        return new Vector3(p.X, p.Y, -1f);
    }

    /// <summary>The hand leans 20 degrees at the world origin and 5 degrees less per unit right or up.</summary>
    private Vector3 GetRotation(int index)
    {
        Vector3 p = CellWorldPosition(index);
        return new Vector3(0f, 0f, 20f - 5f * p.Y - 5f * p.X);
    }

    private Vector3 CellWorldPosition(int index)
    {
        if (cells is null || index < 0 || index >= cells.Count)
        {
            return transform.position;
        }
        CellInstance? block = cells[index].block;
        return block is null || block.destroyed ? transform.position : block.transform.position;
    }
}
