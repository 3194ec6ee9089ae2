using System.Collections;
using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Routines;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Tweening;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Rewards;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Puzzle;

/// <summary>The four props: hammer, bomb, shuffle and colour change, their gate, refills and looks.</summary>
public sealed partial class StarGameMainView
{
    public const string SoundMofa = "Resources://Music/mofa";

    /// <summary>Identity of a prop: its button, count, key, explanation key and code, offer panel.</summary>
    public enum Prop
    {
        Hammer,
        Bomb,
        Shuffle,
        ColourChange,
    }

    // ---- template parts used here ----
    public Node chuiziDJ = null!;
    public Template Bao = null!;
    public DaoJuTipView? daoJuTip => DaoJuTipView.Instance;
    public Node? guildShou;

    // ---- state ----
    public Star? chuiziDaoJu;
    /// <summary>
    /// The star highlighted for a colour change. changeColor below is the one the picker stands
    /// beside, and that is the star SeletColor recolours.
    /// </summary>
    public Star? forwardStar;
    public Star? changeColor;
    public int m_changeColor;
    /// <summary>
    /// True for two seconds after a shuffle press, which blocks another one meanwhile.
    /// </summary>
    public bool isNowExchangeStar;
    public readonly List<Star> randomStarPool = new();
    /// <summary>
    /// The five colour lists are scratch space for one bomb press: filled from the board, compared,
    /// then emptied.
    /// </summary>
    public readonly List<Star> redList = new();
    public readonly List<Star> greenList = new();
    public readonly List<Star> yellowList = new();
    public readonly List<Star> blueList = new();
    public readonly List<Star> purpleList = new();

    /// <summary>Offer panels opened from a prop with none left, by prop.</summary>
    public static readonly IReadOnlyDictionary<Prop, (string TipKey, int Code, int PanelIndex)> PropTable = new Dictionary<Prop, (string, int, int)>
    {
        [Prop.Hammer] = ("DeleteStarTip", 1, PanelSlot.DeleteStarView),
        [Prop.Bomb] = ("ZDStarTip", 2, PanelSlot.ZhaDanStarView),
        [Prop.Shuffle] = ("ExchangeStarTip", 3, PanelSlot.ExchangeStarView),
        [Prop.ColourChange] = ("ChangeColorTip", 4, PanelSlot.ChangeStarColorView),
    };

    /// <summary>Steps 1 and 2 of every prop button: the board must be ready, and the first press explains.</summary>
    private bool PassesReadyAndExplain(Prop prop)
    {
        if (!isFinishXiaLuo || !isCanClick)
        {
            return false;
        }
        var (tipKey, code, _) = PropTable[prop];
        if (Prefs.GetInt(tipKey, 0) == 0)
        {
            // The flag is saved before the panel opens, so the explanation uses up one press per
            // prop and the next press goes on to the later steps.
            Prefs.SetInt(tipKey, 1);
            daoJuTip?.Open(code);
            return false;
        }
        return true;
    }

    /// <summary>Steps 3 to 5: no prop while a result is counted; an empty prop opens its offer.</summary>
    private bool PassesGate(Prop prop, int count)
    {
        // The explanation is checked first, so it can still open while a result is counted. A
        // press refused here makes no button sound.
        if (!PassesReadyAndExplain(prop) || T.isnowGuoGuan)
        {
            return false;
        }
        T.ButtonSound();
        if (count <= 0)
        {
            OpenOffer(prop);
            return false;
        }
        return true;
    }

    private void OpenOffer(Prop prop)
    {
        var index = PropTable[prop].PanelIndex;
        // A ref local: setting it to true below writes the view's own flag, so the panel is loaded
        // once and later presses reopen the existing instance.
        ref var opened = ref OfferFlag(prop);
        if (!opened)
        {
            LoadGameView(index);
            opened = true;
        }
        else
        {
            PropOfferView? panel = prop switch
            {
                Prop.Hammer => DeleteStarView.Instance,
                Prop.Bomb => ZhaDanStarView.Instance,
                Prop.Shuffle => ExchangeStarView.Instance,
                _ => ChangeStarColorView.Instance,
            };
            panel?.OpenPanel();
        }
    }

    /// <summary>
    /// Returns a reference to the field, not its value, so that OpenOffer can both test and set it.
    /// The default branch serves the colour change.
    /// </summary>
    private ref bool OfferFlag(Prop prop)
    {
        switch (prop)
        {
            case Prop.Hammer:
                return ref isDeleteStarView;
            case Prop.Bomb:
                return ref isZhaDanStarView;
            case Prop.Shuffle:
                return ref isExchangeStarView;
            default:
                return ref isChangeStarColorView;
        }
    }

    // ---------- hammer ----------

    public void DeleteStarBtn()
    {
        if (!PassesGate(Prop.Hammer, T.deleteStar))
        {
            return;
        }
        isChange = false;
        // The button is a toggle: a second press leaves hammer mode without spending anything.
        chuizi = !chuizi;
        AllColorS.SetActive(false);
        forwardStar?.StarTip(false);
        if (!chuizi)
        {
            chuiziDJ.SetActive(false);
            chuiziDaoJu?.StarTip(false);
            StartRoutine(Check(0.1f));
            return;
        }
        var target = PickHammerTarget();
        if (target == null)
        {
            // With no star on the board the mode must be switched back off, or the next press
            // would count as a cancel.
            chuizi = false;
            return;
        }
        PointHammerAt(target);
        // The suggested star is already the selected one, so a single tap on it in OnClickChuiZi
        // strikes at once.
        chuiziDaoJu = target;
        target.StarTip(true);
    }

    /// <summary>A random star, from the top six rows until the first hammer has been used.</summary>
    private Star? PickHammerTarget()
    {
        var rows = T.startGuild == 0 ? 6 : hight;
        // Random cells may be empty, so the draw is repeated, with a cap that keeps a sparse or
        // empty board from looping forever.
        for (var attempt = 0; attempt < 500; attempt++)
        {
            var s = starsArr[Services.Random.Range(0, rows), Services.Random.Range(0, width)];
            if (s != null)
            {
                return s;
            }
        }
        // Those rows may hold no star at all; then any star will do.
        return AllStars().FirstOrDefault();
    }

    private void PointHammerAt(Star star)
    {
        chuiziDJ.SetActive(true);
        chuiziDJ.WorldPosition = star.Node.WorldPosition + new Vector2(0, 0.1f);
        if (chuiziDJ.Find("ChuiZiHint") is { } hint)
        {
            hint.LocalPosition = HammerHintPosition(star.m_x, star.m_y);
        }
    }

    /// <summary>
    /// Where the hammer's "再点一下敲碎" sits beside the hammer: above it, or below the aimed star in the top
    /// two rows (above the board lie the challenge line and the marquee); drawn in from the side columns
    /// so it stays over the board.
    /// </summary>
    public static Vector2 HammerHintPosition(int column, int row)
    {
        var x = column >= width - 2 ? -110f : column <= 1 ? 90f : 24f;
        var y = row <= 1 ? -blockWidth - 10f : 150f;
        return new Vector2(x, y);
    }

    public void OnClickChuiZi(Star star)
    {
        star.StarTip(true);
        PointHammerAt(star);
        if (chuiziDaoJu == null || chuiziDaoJu.m_x != star.m_x || chuiziDaoJu.m_y != star.m_y)
        {
            chuiziDaoJu?.StarTip(false);
            chuiziDaoJu = star;
            return;
        }
        T.startGuild = 1;
        Prefs.SetInt("StartGuild", 1);
        T.deleteStar -= 1;
        Prefs.SetInt("DeleteStar", T.deleteStar);
        RefreshPropCounts();
        Engagement.TaskEvents.PropUsed();
        if (tipList.Contains(star))
        {
            HideAllTips();
        }
        Board.Remove(star);
        T.isDeleteCanvas = true;
        var position = star.Node.WorldPosition;
        var hadBox = star.Node.Find("Box1") != null;
        DelayDestoryStar(0.15f, 0, star, true);

        var burst = TakeBurst();
        burst.WorldPosition = position;
        var particles = burst.GetComponent<Engine.Particles.ParticleBurst>();
        particles?.Play();
        StartRoutine(ParkBurstLater(burst, particles?.Lifetime ?? 0.6f));

        if (hadBox)
        {
            StartRoutine(NextLevel(0f, false));
        }
        isCanClick = false;
        StartRoutine(Check(1f));
        chuizi = false;
        chuiziDJ.SetActive(false);
    }

    // Hammer bursts wait here, out of the scene, between uses: the board root holds one only while it plays.
    private readonly Stack<Node> _freeBursts = new();

    private Node TakeBurst()
    {
        // Parked bursts that were destroyed in the meantime are popped and dropped; a new one is
        // made when no living one is left.
        while (_freeBursts.TryPop(out var burst))
        {
            if (!burst.IsDestroyed)
            {
                burst.SetParent(starRoot);
                return burst;
            }
        }
        return Bao.Instantiate(starRoot);
    }

    private IEnumerator ParkBurstLater(Node burst, float seconds)
    {
        // The frame a destroy timer of the burst's own would end: it starts with the burst's first frame.
        yield return null;
        yield return Wait.Seconds(seconds);
        // The burst may be destroyed during the wait, and then it must not go back on the stack.
        if (!burst.IsDestroyed)
        {
            burst.SetParent(null);
            _freeBursts.Push(burst);
        }
    }

    // ---------- bomb ----------

    public void ZDStarBtnVoid()
    {
        if (!PassesGate(Prop.Bomb, T.zdstar))
        {
            return;
        }
        T.zdstar -= 1;
        Prefs.SetInt("ZdStar", T.zdstar);
        RefreshPropCounts();
        Engagement.TaskEvents.PropUsed();
        ClearColourLists();
        for (var row = hight - 1; row >= 0; row--)
        {
            for (var column = 0; column < width; column++)
            {
                if (starsArr[row, column] is { } s)
                {
                    ColourList(s.m_color).Add(s);
                }
            }
        }
        var (chosen, name) = BombChoice();
        Log.LogInformation("{List}", name);
        // chosen is one of the five shared lists, which are cleared below, so its size is taken
        // first.
        var removed = chosen.Count;
        StartBallMove();
        DeleteColorStar(chosen, 0, 0);
        // The wait grows with the number of stars so that it outlasts the breaking: 12 stars start
        // breaking over 11 × 0.03 = 0.33 seconds, and Check waits 0.6.
        StartRoutine(Check(0.05f * removed));
        ClearColourLists();
        isCanClick = false;
    }

    private void ClearColourLists()
    {
        redList.Clear();
        greenList.Clear();
        yellowList.Clear();
        blueList.Clear();
        purpleList.Clear();
    }

    private List<Star> ColourList(StarColorEnum c) => c switch
    {
        StarColorEnum.RED => redList,
        StarColorEnum.GREEN => greenList,
        StarColorEnum.YELLOW => yellowList,
        StarColorEnum.BLUE => blueList,
        _ => purpleList,
    };

    /// <summary>The most common colour; ties go to green, then yellow, blue, purple and red.</summary>
    private (List<Star> List, string Name) BombChoice()
    {
        // No list can exceed max, so each >= test below means "equal to the largest" and the order
        // of tests settles ties. Green 7, blue 7, red 5 gives green; red is chosen when it beats
        // all the others.
        var max = Math.Max(Math.Max(Math.Max(redList.Count, greenList.Count), Math.Max(yellowList.Count, blueList.Count)), purpleList.Count);
        if (greenList.Count >= max)
        {
            return (greenList, "greenList");
        }
        if (yellowList.Count >= max)
        {
            return (yellowList, "yellowList");
        }
        if (blueList.Count >= max)
        {
            return (blueList, "blueList");
        }
        if (purpleList.Count >= max)
        {
            return (purpleList, "purpleList");
        }
        return (redList, "redList");
    }

    private void DeleteColorStar(List<Star> list, int a, int b)
    {
        var stars = TakeBreakList(list);
        for (var i = 0; i < stars.Count; i++)
        {
            var s = stars[i];
            Board.Remove(s);
            if (s.Node.Find("Box1") != null)
            {
                isshowhbPanle = true;
            }
            if (tipList.Contains(s))
            {
                HideAllTips();
            }
            if (i == 0)
            {
                // One routine breaks them all 0.03 s apart; the first breaks now, before the next is unlinked.
                BreakInTurn(stars, 0f, 0.03f, true);
            }
        }
    }

    // ---------- shuffle ----------

    public void ExchangeStar()
    {
        // Uses the first two steps alone, because the shuffle has its own sound, cooldown and
        // count check below.
        if (!PassesReadyAndExplain(Prop.Shuffle))
        {
            return;
        }
        if (!T.isnowGuoGuan && iscanOnclickDJ && !isNowExchangeStar)
        {
            T.PlayEffect(SoundMofa);
            if (T.exchangeStar <= 0)
            {
                OpenOffer(Prop.Shuffle);
            }
            else
            {
                Shuffle();
            }
            // Set for an opened offer too. The two seconds outlast the one-second moves, so a new
            // shuffle does not read positions of stars still in motion.
            isNowExchangeStar = true;
            Invoke(() => isNowExchangeStar = false, 2f);
        }
        StartRoutine(Check(2f));
    }

    private void Shuffle()
    {
        // A star chosen for the hammer or the colour change moves away: the choice ends with the shuffle.
        if (isChange)
        {
            CloseAllStar();
        }
        if (chuizi)
        {
            chuizi = false;
            chuiziDJ.SetActive(false);
            chuiziDaoJu?.StarTip(false);
        }
        randomStarPool.Clear();
        foreach (var s in AllStars())
        {
            s.ShowStarTip(false);
            randomStarPool.Add(s);
        }
        while (randomStarPool.Count > 1)
        {
            var a = randomStarPool[0];
            randomStarPool.RemoveAt(0);
            var bi = Services.Random.Range(0, randomStarPool.Count);
            var b = randomStarPool[bi];
            randomStarPool.RemoveAt(bi);
            var aPos = a.Node.WorldPosition;
            var bPos = b.Node.WorldPosition;
            a.Node.DoMove(bPos, 1f);
            b.Node.DoMove(aPos, 1f);
            Board.Swap(a, b);
        }
        randomStarPool.Clear();
        tipList.Clear();
        T.exchangeStar -= 1;
        Prefs.SetInt("ExchangeStar", T.exchangeStar);
        RefreshPropCounts();
        Engagement.TaskEvents.PropUsed();
    }

    // ---------- colour change ----------

    public void ChangeColor()
    {
        if (!PassesGate(Prop.ColourChange, T.changeColor))
        {
            return;
        }
        foreach (var s in AllStars())
        {
            s.ShowStarTip(false);
        }
        chuiziDJ.SetActive(false);
        chuiziDaoJu?.StarTip(false);
        // Opening the colour change also lifts the hammer's six-row limit, even if no hammer has
        // been used.
        if (T.startGuild == 0)
        {
            T.startGuild = 1;
            Prefs.SetInt("StartGuild", 1);
        }
        chuizi = false;
        isChange = !isChange;
        if (!isChange)
        {
            AllColorS.SetActive(false);
            forwardStar?.StarTip(false);
            return;
        }
        var star = PickChangeTarget();
        if (star == null)
        {
            isChange = false;
            return;
        }
        AllColorS.SetActive(true);
        star.StarTip(true);
        // Also sets changeColor, without which a choice in the picker would be ignored.
        ChangeStarJudgePos(star);
        forwardStar = star;
    }

    /// <summary>A star drawn by its place among the board root's children, away from both ends.</summary>
    private Star? PickChangeTarget()
    {
        var children = starRoot.Children.Where(c => !c.IsDestroyed).ToList();
        if (children.Count >= 3)
        {
            // With 10 children the draw falls on places 2 to 8. A child can be a hammer burst or a
            // star already unlinked, so the pick counts only if its own cell still holds it.
            var pick = children[Services.Random.Range(2, children.Count - 1)].GetComponent<Star>();
            if (pick != null && starsArr[pick.m_y, pick.m_x] == pick)
            {
                return pick;
            }
        }
        // Too few children, or the drawn one is not a board star: take any star.
        return AllStars().FirstOrDefault();
    }

    public void OnClickChangeColor(Star star)
    {
        if (forwardStar == null || forwardStar.m_x != star.m_x || forwardStar.m_y != star.m_y)
        {
            forwardStar?.StarTip(false);
            star.StarTip(true);
            forwardStar = star;
        }
        ChangeStarJudgePos(star);
    }

    /// <summary>Puts the picker beside the star and offers every level colour but the star's own.</summary>
    public void ChangeStarJudgePos(Star star)
    {
        // Without a level context, level 1 applies and three colours are offered.
        var level = m_context?.level ?? 1;
        allcolorBG.LocalPosition = PickerPosition(star, level);
        changeColor = star;
        var offered = OfferedColours(level);
        // At level 3, colours 0 to 2 are offered, so a star of colour 1 gets 0 and 2. For a star
        // whose colour is outside the offered range the picker moves but its entries stay as they
        // were.
        if ((int)star.m_color < offered)
        {
            for (var k = 0; k < changeStarList.Count; k++)
            {
                changeStarList[k].Node.SetActive(k < offered && k != (int)star.m_color);
            }
            LayoutPickerRow();
        }
    }

    /// <summary>Gap between the chosen star and the picker, and between the picker and the board's edge.</summary>
    public const float PickerGap = 8f;

    /// <summary>
    /// Where the picker frame goes, in the board's frame (centred on the board, whatever its scale): just
    /// above the star's row, or just below it when the top of the board leaves no room, shifted right of
    /// the star as far as the board allows, never past its edges, never over the star itself.
    /// </summary>
    public Vector2 PickerPosition(Star star, int level)
    {
        var s = starRoot.LocalPosition + star.Node.LocalPosition;
        var size = allcolorBG.Size;
        var half = allStar.Size / 2 - new Vector2(PickerGap);
        var x = s.X + 80;
        if (level <= 4)
        {
            // At low levels a star at x 350 gives 430, which is past 400, so the picker goes back
            // to 350. At higher levels a star at 150 gives 230 and the picker lands at -20.
            x += x > 400 ? -80 : x < -400 ? 80 : 0;
        }
        else
        {
            x += x > 200 ? -250 : x < -200 ? 250 : 0;
        }
        // Limits the centre so that both side edges stay on the board. Math.Clamp throws if its
        // minimum exceeds its maximum, so the picker must be no wider than the board less two
        // gaps.
        x = Math.Clamp(x, -half.X + size.X / 2, half.X - size.X / 2);
        // Half a block, the gap and half the picker: with a block of 60 and a picker 100 high this
        // is 30 + 8 + 50 = 88, leaving exactly 8 between their edges.
        var offset = blockWidth / 2 + PickerGap + size.Y / 2;
        var y = s.Y + offset;
        if (y + size.Y / 2 > half.Y)
        {
            y = s.Y - offset;
        }
        return new Vector2(x, y);
    }

    /// <summary>
    /// Levels up to 4 offer three colours, 5 to 10 four, and from 11 on five. The number is also
    /// the upper bound for colour indexes in the picker.
    /// </summary>
    private static int OfferedColours(int level) => level <= 4 ? 3 : level <= 10 ? 4 : 5;

    public void CloseAllStar()
    {
        // Cancels without spending; with isChange off, SeletColor ignores a late choice.
        isChange = false;
        AllColorS.SetActive(false);
        forwardStar?.StarTip(false);
    }

    /// <summary>Colour choice from the picker: recolour the star, then spend one colour change.</summary>
    public void SeletColor(int k)
    {
        // A star destroyed while the picker was open ends the call here, before the count is
        // touched.
        if (!isChange || changeColor == null || changeColor.IsDestroyed)
        {
            return;
        }
        T.PlayEffect(SoundMofa);
        m_changeColor = k;
        AllColorS.SetActive(false);
        isChange = false;
        tipList.Clear();
        var star = changeColor;
        // The same k is the enum value, the sprite number and the index into BoxSpriteOfColour, so
        // the picker's order must match StarColorEnum.
        star.m_color = (StarColorEnum)k;
        if (star.m_image != null)
        {
            star.m_image.Sprite = SetStarSpr(k);
        }
        var box = star.Node.Find("Box1")?.GetComponent<Image>();
        if (box != null)
        {
            box.Sprite = boxImg[BoxSpriteOfColour[k]];
        }
        star.StarTip(false);
        StartRoutine(Check(0.2f));
        // The count is lowered here and not when the picker opens, which makes cancelling free.
        T.changeColor -= 1;
        Prefs.SetInt("ChangeColor", T.changeColor);
        RefreshPropCounts();
        Engagement.TaskEvents.PropUsed();
    }

    // ---------- refills ----------

    public void AddDeleteStarNum() => Refill(ref T.deleteStar, "DeleteStar");

    public void AddZDStarNum() => Refill(ref T.zdstar, "ZdStar");

    public void AddExchangeStarNum() => Refill(ref T.exchangeStar, "ExchangeStar");

    public void AddChangeColorNum() => Refill(ref T.changeColor, "ChangeColor");

    /// <summary>
    /// Takes the count by reference so the caller's field itself grows. The key must be the one
    /// used when that prop is spent, or the saved count would drift from the one in play.
    /// </summary>
    private void Refill(ref int count, string key)
    {
        count += 1;
        Prefs.SetInt(key, count);
        RefreshPropCounts();
    }
}
