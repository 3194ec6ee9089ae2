using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Routines;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Storage;
using Xingchen.Engine.Tweening;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;

namespace Xingchen.Game.Puzzle;

/// <summary>Settling after a move, the level end with its bonus, the result and the red packets.</summary>
public sealed partial class StarGameMainView
{
    public const float FallTime = 0.3f;

    // ---- template parts used here ----
    public Text dixiao = null!;
    public Text jiangli = null!;
    public Text jiangliEnd = null!;
    public Node WMGG = null!;
    public CanvasGroup wmgg = null!;

    // ---- state ----
    public readonly List<Star> endList = new();
    public bool isLoadNextLevel;

    /// <summary>Remaining-star bonus: 2000 less 100 a star, nothing from 20 stars on.</summary>
    public static int RemainingBonus(int n) => n < 20 ? 2000 - 100 * n : 0;

    /// <summary>
    /// The settle routine: fall, close columns, then either accept taps or end the level. Taps wait from
    /// the moment a settle is asked for until the last pending one of this board is done; a settle that
    /// comes due after the level ended, or on a board laid out since, does nothing.
    /// </summary>
    public IEnumerator Check(float waitetime)
    {
        var board = boardGeneration;
        var balls = _ballMove;
        settlesRunning++;
        isCanClick = false;
        try
        {
            yield return Wait.Seconds(waitetime);
            if (board != boardGeneration || isGameOver)
            {
                // The move's footballs still fly when its settle would have flown them.
                if (balls == _ballMove)
                {
                    FlyBallsNotTaken();
                }
                yield break;
            }
            if (!SettleStep())
            {
                yield break;
            }
            yield return Wait.Seconds(0.15f);
        }
        finally
        {
            if (board == boardGeneration)
            {
                settlesRunning--;
            }
        }
        if (board == boardGeneration && !isGameOver && settlesRunning == 0)
        {
            AfterSettle();
        }
    }

    /// <summary>Settle routines of the current board waiting or running; props may start one while a move's own is pending.</summary>
    public int settlesRunning;

    /// <summary>Counts board layouts, so a settle asked for on an earlier board knows it is stale.</summary>
    private int boardGeneration;

    /// <summary>Falls and closes columns; false when the level ended.</summary>
    private bool SettleStep()
    {
        FlyFootballEffect();
        SetSoundSource(false);
        UpAndDownCheck();
        LeftAndRightCheck();
        if (CheckGameOver())
        {
            GameOver();
            SetSoundSource(false);
            return false;
        }
        return true;
    }

    private void AfterSettle()
    {
        SetSoundSource(false);
        if (isshowhbPanle)
        {
            StartRoutine(NextLevel(0.02f * allFootBallEff.Count, false));
            isshowhbPanle = false;
        }
        isCanClick = true;
        SaveAllStarDate();
    }

    /// <summary>Every star falls onto the stars below it; columns end compact at the bottom.</summary>
    public void UpAndDownCheck() => FlyToCells(Board.Fall());

    /// <summary>Empty columns close up to the left; they gather at the right end.</summary>
    public void LeftAndRightCheck() => FlyToCells(Board.CloseColumns());

    /// <summary>The moved stars drop or slide to the cells the board gave them.</summary>
    private void FlyToCells(List<Star> moved)
    {
        foreach (var star in moved)
        {
            HideTip(star);
            star.Node.DoKill();
            // A star falls many times over a level: its one move tween is played again each time.
            star.fall = star.Node.DoLocalMoveAgain(star.fall, CellPosition(star.m_x, star.m_y), FallTime).SetEase(Ease.OutBounce).SetUpdate(unscaled: true);
        }
    }

    /// <summary>True when no group of two or more is left: no star has a same-coloured neighbour.</summary>
    public bool CheckGameOver() => !Board.HasGroup();

    /// <summary>The level end: the next start's board is saved, the rest blinks and breaks, the bonus is counted.</summary>
    public void GameOver()
    {
        if (isGameOver)
        {
            // A level ends once: a second end would raise the level again and report the pass twice.
            Log.LogWarning("Level end asked for twice on one board; ignored");
            return;
        }
        isFinishXiaLuo = false;
        isGameOver = true;
        T.isnowGuoGuan = true;
        ischeckok = false;

        var level = m_context!.level;
        var colours = level < 5 ? 3 : level <= 10 ? 4 : 5;
        _boardText.Begin();
        for (var row = 0; row < hight; row++)
        {
            for (var column = 0; column < width; column++)
            {
                _boardText.Cell(row, column, Services.Random.Range(0, colours));
            }
        }
        Prefs.SetString("StarColorDate", _boardText.End());
        var boxX = Services.Random.Range(0, 10);
        Prefs.SetString("BoxSaveDate", BoardTextWriter.Box(boxX, Services.Random.Range(0, 10)));
        Prefs.SetString("BoxExist", "true");

        endList.Clear();
        for (var row = hight - 1; row >= 0; row--)
        {
            for (var column = 0; column < width; column++)
            {
                if (starsArr[row, column] is { } s)
                {
                    endList.Add(s);
                }
            }
        }
        var n = endList.Count;
        if (n == 0)
        {
            StartRoutine(DelayDestoryStarEnd(0f));
        }
        else
        {
            StartRoutine(BlinkThenClear(0.1f * n));
            if (endList.Exists(NeedsBlinkBuilt))
            {
                StartRoutine(BuildBlinksAhead());
            }
        }
    }

    /// <summary>Stars whose blink is built per frame while the level end waits to blink.</summary>
    private const int BlinksBuiltPerFrame = 8;

    private static readonly Predicate<Star> NeedsBlinkBuilt = s => !s.IsDestroyed && !HasKeptBlink(s, s.Node.GetComponent<CanvasGroup>());

    /// <summary>A blink kept from an earlier level end that can play again on this star as it is.</summary>
    private static bool HasKeptBlink(Star s, CanvasGroup? group) =>
        s.Blink is { IsActive: false } blink && group != null && ReferenceEquals(s.BlinkGroup, group) && ReferenceEquals(blink.Target, s.Node);

    /// <summary>
    /// Stars new to this process have no blink yet: building them all in the blink's own frame would make
    /// that frame ~80 KB. They are built a few a frame during the wait before it, not yet playing, and the
    /// blink replays them as it does a reused star's (the blink's frames and timing are its own).
    /// </summary>
    private IEnumerator BuildBlinksAhead()
    {
        var board = boardGeneration;
        var next = 0;
        while (next < endList.Count && board == boardGeneration)
        {
            yield return null;
            for (var built = 0; next < endList.Count && built < BlinksBuiltPerFrame && board == boardGeneration; next++)
            {
                var s = endList[next];
                if (!NeedsBlinkBuilt(s) || s.Node.World == null)
                {
                    continue;
                }
                var seq = BuildBlink(s);
                seq.Kill();
                built++;
            }
        }
    }

    private static Sequence BuildBlink(Star s)
    {
        var group = s.Node.GetComponent<CanvasGroup>() ?? s.Node.AddComponent<CanvasGroup>();
        var seq = s.Node.NewSequence();
        seq.Append(group.DoFade(0f, 0.2f).SetLoops(6, LoopType.Yoyo)).Append(group.DoFade(1f, 0.1f));
        s.Blink = seq;
        s.BlinkGroup = group;
        return seq;
    }

    private IEnumerator BlinkThenClear(float w)
    {
        yield return Wait.Seconds(1f);
        foreach (var s in endList)
        {
            if (s.IsDestroyed)
            {
                continue;
            }
            // A star reused from an earlier board, or built ahead, replays its blink (start values taken afresh, as a new one's).
            if (HasKeptBlink(s, s.Node.GetComponent<CanvasGroup>()))
            {
                s.Blink!.Replay();
                continue;
            }
            BuildBlink(s);
        }
        yield return Wait.Seconds(1f);
        StartRoutine(DelayDestoryStarEnd(w));
    }

    /// <summary>Breaks the remaining stars without score and decides the result on its own timeline.</summary>
    public IEnumerator DelayDestoryStarEnd(float w)
    {
        var n = endList.Count;
        if (w > 0)
        {
            yield return Wait.Seconds(w);
        }
        StartRoutine(DiXiaoJiangLi(n, 0.1f));
        for (var k = 0; k < n; k++)
        {
            Board.Remove(endList[k]);
        }
        BreakInTurn(TakeBreakList(endList), 0.1f, 0.06f, false);
        yield return Wait.Seconds(0.1f * n + 1f);
        ShowGameOverTips();
        // Every one of them is broken by now; let go of them so their nodes can serve the next board.
        endList.Clear();
    }

    /// <summary>Counts the remaining-star bonus down and credits it.</summary>
    public IEnumerator DiXiaoJiangLi(int n, float step)
    {
        var bonus = 2000;
        dixiao.Content = "剩余 " + n.ToString(CultureInfo.InvariantCulture) + " 个星星";
        dixiao.Node.SetActive(true);
        jiangli.Content = "奖励 " + bonus.ToString(CultureInfo.InvariantCulture);
        jiangli.Node.SetActive(true);
        for (var i = 0; i < n; i++)
        {
            if (i < 10)
            {
                yield return Wait.Seconds(step);
            }
            if (bonus > 0)
            {
                bonus -= 100;
                jiangli.Content = "奖励 " + bonus.ToString(CultureInfo.InvariantCulture);
            }
        }
        yield return Wait.Seconds(0.5f);
        dixiao.Node.SetActive(false);
        jiangli.Node.SetActive(false);
        if (n >= 20)
        {
            yield break;
        }
        jiangliEnd.Content = bonus.ToString(CultureInfo.InvariantCulture);
        jiangliEnd.Node.LocalPosition = jiangLiOrigin;
        jiangliEnd.Node.SetActive(false);
        yield return Wait.Seconds(1f);
        m_context!.score = GameNumerical.AddScore(m_context.score, bonus);
        T.score = m_context.score;
        Ui.NumberUpdateEffect.ShowEffect(txtCurScore, m_context.score, 2f);
        Prefs.SetInt("Score", T.score);
    }

    /// <summary>Pass or fail against the cumulative target.</summary>
    public void ShowGameOverTips()
    {
        Services.Audio.StopMusic();
        if (m_context!.score >= curLevelFinishScore)
        {
            T.PlayEffect("Resources://Music/win");
            Engagement.TaskEvents.LevelPassed(m_context.level);
            var passed = m_context.level;
            m_context.level += 1;
            T.level = m_context.level;
            Prefs.SetInt("Level", m_context.level);
            // Owed with the pass itself: a quit before the packet is opened or closed offers it again.
            Rewards.GuoGuangHBView.OfferLevelPass(passed);
            Log.LogInformation("GameOverTips:{Level}", Prefs.GetInt("Level", 1));
            T.reportlevel += 1;
            Prefs.SetInt("Reportlevel", T.reportlevel);
            StartRoutine(NextLevel(0f, true));
        }
        else
        {
            T.PlayEffect("Resources://Music/lose");
            if (!isGameOverView)
            {
                LoadGameView(PanelSlot.GameOverView);
                isGameOverView = true;
            }
            else
            {
                Services.Scene.Find("GameOverView")?.GetComponent<IGameOverPanel>()?.OpenPanel();
            }
            showstar_1.SetActive(false);
            showstar_2.SetActive(false);
        }
        RecordMaxLevel(m_context.level);
        T.isnowGuoGuan = false;
    }

    /// <summary>The highest level reached, kept at every level end: the level reward panels read it.</summary>
    private static void RecordMaxLevel(int reached)
    {
        var best = Math.Max(Prefs.GetIntInRange("MaxLevel", 1, 1, GameNumerical.MaxLevel), reached);
        T.maxlevel = best;
        Prefs.SetInt("MaxLevel", best);
    }

    /// <summary>Opens the level-pass red packet (isload) or the surprise one.</summary>
    public IEnumerator NextLevel(float waitime, bool isload)
    {
        if (waitime > 0)
        {
            yield return Wait.Seconds(waitime);
        }
        ResetShowStar();
        isLoadNextLevel = isload;
        if (isload)
        {
            AdUtility.GamePassLevel();
        }
        AndroidCallBack.Instance?.ShowHbActive(isload ? "过关红包" : "惊喜红包");
    }

    /// <summary>Restart from level 1 with no score.</summary>
    public void CXKS()
    {
        m_context!.level = 1;
        m_context.score = 0;
        T.level = 1;
        T.score = 0;
        Prefs.SetInt("Score", 0);
        Prefs.SetInt("Level", 1);
        T.reportlevel = 1;
        Prefs.SetInt("Reportlevel", 1);
        ResetGame();
    }

    /// <summary>Continue after a loss: a new board of the same level, the run's score kept.</summary>
    public void JXYX()
    {
        m_context!.level = StoredLevel();
        m_context.score = Math.Clamp(T.score, 0, GameNumerical.MaxScore);
        T.reportlevel = Prefs.GetIntInRange("Reportlevel", T.reportlevel, 1, GameNumerical.MaxLevel);
        SelectReset();
    }

    /// <summary>Once the target is reached: fade the crown in and record the highest level.</summary>
    public void WMGGVOid()
    {
        if (m_context == null || m_context.score < curLevelFinishScore)
        {
            return;
        }
        WMGG.SetActive(true);
        wmgg.Alpha = 0f;
        wmgg.DoFade(1f, 3f).OnComplete(() =>
        {
            if (T.maxlevel < T.level)
            {
                T.maxlevel = T.level;
                Prefs.SetInt("MaxLevel", T.maxlevel);
            }
        });
    }

    /// <summary>Closes the red-packet rain while it shows.</summary>
    public void onPause()
    {
        if (T.OpenRedRainPanel)
        {
            RedRainPanelClosing?.Invoke();
        }
    }

    /// <summary>The game-over panel, reopened after its first showing.</summary>
    public interface IGameOverPanel
    {
        void OpenPanel();
    }

    /// <summary>Raised when the screen asks the red-packet rain to close.</summary>
    public static event Action? RedRainPanelClosing;
}
