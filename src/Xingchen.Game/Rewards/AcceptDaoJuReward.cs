/*
 * Animates a granted prop from its resting place to the matching button and only then adds it to
 * the player's count. MoveDaoJu checks the grant number and starts the Fly routine, whose last
 * tween calls Grant, which hands over to the game screen. The grant number is both an index into
 * moveTargets and the case in Grant, so the two orders must stay the same.
 */
using System.Collections;
using System.Numerics;
using Xingchen.Engine;
using Xingchen.Engine.Routines;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Tweening;
using Xingchen.Game.Puzzle;

namespace Xingchen.Game.Rewards;

/// <summary>The granted prop's flight to its button; the count rises only when it arrives.</summary>
public sealed class AcceptDaoJuReward : Component
{
    public const int Shuffle = 0;
    public const int ColourChange = 1;
    public const int Hammer = 2;
    public const int Bomb = 3;

    public static AcceptDaoJuReward? Instance => WorldObjects.Current<AcceptDaoJuReward>();

    public Node showDaoju = null!;

    /// <summary>The four prop buttons, by grant number.</summary>
    public Node[] moveTargets = Array.Empty<Node>();

    /// <summary>
    /// The flight's start, recorded once in Awake, because each flight leaves showDaoju at its
    /// target.
    /// </summary>
    public Vector2 Origin;

    protected override void Awake()
    {
        WorldObjects.Keep(this);
        Origin = showDaoju.LocalPosition;
    }

    public void MoveDaoJu(int type)
    {
        // A number without a button is dropped here, so it neither flies nor grants.
        if (type < 0 || type >= moveTargets.Length)
        {
            return;
        }
        StartRoutine(Fly(type));
    }

    private IEnumerator Fly(int type)
    {
        showDaoju.SetActive(true);
        // The previous flight ended at scale 0 on a button, so size and place are reset before
        // each run.
        showDaoju.ScaleUniform = 1f;
        showDaoju.LocalPosition = Origin;
        var target = moveTargets[type];
        yield return Wait.Seconds(0.5f);
        showDaoju.DoScale(0f, 0.5f);
        // The move runs alongside the shrink. With the 0.5 s hold, 0.5 s flight and 0.1 s button
        // swell, the count rises about 1.1 s after the start.
        showDaoju.DoMove(target.WorldPosition, 0.5f).OnComplete(() =>
            target.DoScale(1.1f, 0.1f).OnComplete(() =>
            {
                target.DoScale(1f, 0.1f);
                Grant(type);
            }));
    }

    /// <summary>Adds one prop of the grant number through the game screen; any other number grants nothing.</summary>
    public static void Grant(int type)
    {
        var game = StarGameMainView.Instance;
        if (game == null)
        {
            return;
        }
        switch (type)
        {
            case Shuffle:
                game.AddExchangeStarNum();
                break;
            case ColourChange:
                game.AddChangeColorNum();
                break;
            case Hammer:
                game.AddDeleteStarNum();
                break;
            case Bomb:
                game.AddZDStarNum();
                break;
        }
    }
}
