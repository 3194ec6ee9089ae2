/*
 * Shows a coin or red-packet picture with its amount, and can turn the node in steps of 90. The
 * picture nodes and texts are optional, and a null one is skipped. ToRotateImg starts a routine
 * that goes on until StopRotate clears isRotate, the flag they share.
 */
using System.Collections;
using Xingchen.Engine.Routines;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Tweening;
using Xingchen.Engine.Widgets;

namespace Xingchen.Game.Engagement;

/// <summary>A reward picture of the chest's senior view: coins or a red packet, which can keep turning to catch the eye.</summary>
public sealed class SeniorRewardItem : Component
{
    public Node? coins_Img;
    public Node? hb_Img;
    public Text? coins_Count;
    public Text? hb_Value;
    public string coin = "icon/coin";
    public string hb = "icon/hb";
    public Image? showSprite;
    public bool isRotate;

    private float _turn;

    protected override void Start() => showSprite ??= Node.GetComponent<Image>();

    public void ShowCoinImg() => SetSprite(coin);

    public void ShowHBImg() => SetSprite(hb);

    private void SetSprite(string sprite)
    {
        // Looked up here as well as in Start, because a sprite can be chosen before Start has run.
        showSprite ??= Node.GetComponent<Image>();
        if (showSprite != null)
        {
            showSprite.Sprite = sprite;
        }
    }

    public void ShowCoin(string coinsCount)
    {
        coins_Img?.SetActive(true);
        if (coins_Count != null)
        {
            coins_Count.Content = coinsCount;
        }
    }

    public void ShowHB(string hbValue)
    {
        hb_Img?.SetActive(true);
        if (hb_Value != null)
        {
            hb_Value.Content = hbValue;
        }
    }

    public void CloseImg()
    {
        coins_Img?.SetActive(false);
        hb_Img?.SetActive(false);
    }

    public void ToRotateImg()
    {
        // A second routine would add its own steps to _turn, so a call while turning is ignored.
        if (isRotate)
        {
            return;
        }
        isRotate = true;
        StartRoutine(Rotate());
    }

    /// <summary>
    /// The routine checks the flag after its waits, so a step already begun still finishes.
    /// </summary>
    public void StopRotate() => isRotate = false;

    private IEnumerator Rotate()
    {
        while (isRotate)
        {
            var from = _turn;
            // The angle keeps growing, 0 to 90, then 90 to 180, so each step begins where the last
            // ended.
            _turn += 90f;
            World.Tweens.To(from, _turn, 0.5f, a => CardTurnOver.SetTurn(Node, a), Node).SetEase(Ease.Linear);
            // Matches the tween's length; with the 1 s rest after it, a step comes every 1.5 s.
            yield return Wait.Seconds(0.5f);
            yield return Wait.Seconds(1f);
        }
    }
}
