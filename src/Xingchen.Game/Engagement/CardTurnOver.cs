using System.Collections;
using System.Globalization;
using System.Numerics;
using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Tweening;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;

namespace Xingchen.Game.Engagement;

/// <summary>
/// A two-sided card that turns over with two quarter turns about its upright axis: the showing face turns
/// edge-on, then the other face turns in. The back shows a coin count or a red-packet value.
/// </summary>
public sealed class CardTurnOver : Component
{
    public enum CardState
    {
        Front = 0,
        Back = 1,
    }

    public Node mFront = null!;
    public Node mBack = null!;
    public Node? coin_Img;
    public Node? hb_Img;
    public Text? coin_Count;
    public Text? hb_Value;
    public CardState mCardState = CardState.Front;
    public float mTime = 0.3f;
    public bool isActive;

    /// <summary>Face up at random (equal chance); the other face edge-on.</summary>
    public void Init()
    {
        mCardState = Services.Random.Range(0, 2) == 0 ? CardState.Front : CardState.Back;
        Show(mCardState);
    }

    /// <summary>Shows one face flat and the other edge-on, at once.</summary>
    public void Show(CardState face)
    {
        StopAllRoutines();
        mFront.DoKill();
        mBack.DoKill();
        isActive = false;
        mCardState = face;
        SetTurn(mFront, face == CardState.Front ? 0f : 90f);
        SetTurn(mBack, face == CardState.Back ? 0f : 90f);
    }

    public void StartBack()
    {
        if (isActive)
        {
            return;
        }
        StartRoutine(Turn(mFront, mBack, CardState.Back));
    }

    public void StartFront()
    {
        if (isActive)
        {
            return;
        }
        StartRoutine(Turn(mBack, mFront, CardState.Front));
    }

    private IEnumerator Turn(Node from, Node to, CardState end)
    {
        isActive = true;
        T.PlayEffect(T.MusicButton);
        TurnTo(from, 90f);
        // Counted down frame by frame, so the second quarter starts when the first has ended.
        var left = mTime;
        while (left > 0f)
        {
            yield return null;
            left -= World.Clock.DeltaTime;
        }
        TurnTo(to, 0f);
        mCardState = end;
        left = mTime;
        while (left > 0f)
        {
            yield return null;
            left -= World.Clock.DeltaTime;
        }
        isActive = false;
    }

    private void TurnTo(Node face, float degrees)
    {
        face.DoKill();
        var from = TurnOf(face);
        World.Tweens.To(from, degrees, mTime, a => SetTurn(face, a), face).SetEase(Ease.Linear);
    }

    /// <summary>A turn about the upright axis, drawn as the face's width shrinking with the cosine.</summary>
    public static void SetTurn(Node face, float degrees)
    {
        var width = MathF.Cos(degrees * MathF.PI / 180f);
        face.Scale = new Vector2(MathF.Abs(width) < 1e-4f ? 0f : width, face.Scale.Y == 0f ? 1f : face.Scale.Y);
    }

    public static float TurnOf(Node face) => MathF.Acos(Math.Clamp(face.Scale.X, -1f, 1f)) * 180f / MathF.PI;

    public void GetCoinCount(int count)
    {
        if (coin_Count != null)
        {
            coin_Count.Content = string.Format(CultureInfo.InvariantCulture, "X {0}", count);
        }
        coin_Img?.SetActive(true);
        hb_Img?.SetActive(false);
    }

    public void GetHBValue(string hbValue)
    {
        if (hb_Value != null)
        {
            hb_Value.Content = hbValue + "元";
        }
        hb_Img?.SetActive(true);
        coin_Img?.SetActive(false);
    }
}
