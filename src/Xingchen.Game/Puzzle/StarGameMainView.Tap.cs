using System.Collections;
using System.Globalization;
using System.Numerics;
using Xingchen.Engine;
using Xingchen.Engine.Routines;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Tweening;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Puzzle;

/// <summary>Taps, breaking and scoring, praise, the idle hint and the football fly-in.</summary>
public sealed partial class StarGameMainView
{
    public const string SoundBreak = "Resources://Music/break";
    public const string SoundCoin = "Resources://Music/coin";

    private static readonly string[] PraiseSounds =
    {
        "Resources://Music/great", "Resources://Music/amazing", "Resources://Music/unbelievable", "Resources://Music/excellent",
    };

    /// <summary>Score-label outline per colour.</summary>
    private static readonly Rgba[] ScoreOutline =
    {
        Rgba.FromBytes(255, 133, 21), Rgba.FromBytes(98, 198, 24), Rgba.FromBytes(255, 210, 2), Rgba.FromBytes(245, 135, 145), Rgba.FromBytes(180, 32, 240),
    };

    // ---- template parts used here ----
    public Template numberItem = null!;
    public Template praiseTemplate = null!;
    public string[] txtImg = Array.Empty<string>();
    public string Txtbg = "";
    public Node ImgBgorigin = null!;
    public Node greatImgorigin = null!;

    // ---- state ----
    public float ischeck;
    public List<Node> allFootBallEff = new();
    public bool isChange;
    public bool chuizi;

    /// <summary>The screen's own breaking sound; enabling it plays it.</summary>
    public bool soundSourceEnabled;

    protected override bool WantsUpdate => true;

    public override void Update()
    {
        if (!isNowStart || !ischeckok)
        {
            return;
        }
        ischeck += World.Clock.DeltaTime;
        if (ischeck >= 3f && !isGameOver && tipList.Count == 0)
        {
            ischeck = 0f;
            StartRoutine(ShowHintLater());
        }
    }

    private IEnumerator ShowHintLater()
    {
        yield return Wait.Seconds(2f);
        SearchHint();
    }

    /// <summary>Points out the first largest group in row-major order; nothing for lone stars.</summary>
    public void SearchHint()
    {
        tipList.Clear();
        for (var row = 0; row < hight; row++)
        {
            for (var column = 0; column < width; column++)
            {
                starsArr[row, column]?.ShowStarTip(false);
            }
        }
        tipList.AddRange(Board.LargestGroup(byColumns: false));
        if (tipList.Count <= 1)
        {
            tipList.Clear();
            return;
        }
        foreach (var s in tipList)
        {
            s.ShowStarTip(true);
        }
    }

    /// <summary>Stops the hint when this star is part of it.</summary>
    public void HideTip(Star star)
    {
        if (!tipList.Contains(star))
        {
            return;
        }
        HideAllTips();
    }

    private void SetSoundSource(bool on)
    {
        if (on && !soundSourceEnabled)
        {
            Services.Audio.PlayEffect(SoundBreak);
        }
        soundSourceEnabled = on;
    }

    /// <summary>A tap on a board star.</summary>
    public void OnClickStar(Star star)
    {
        if (!isCanClick || star.IsDestroyed)
        {
            return;
        }
        if (isChange)
        {
            OnClickChangeColor(star);
            return;
        }
        if (T.soundsOn)
        {
            SetSoundSource(true);
        }
        StartBallMove();
        if (chuizi)
        {
            OnClickChuiZi(star);
            return;
        }
        var found = GetDeleteStarList(star.m_x, star.m_y);
        if (found == null || found.Count < 2)
        {
            return;
        }
        var group = TakeBreakList(found);
        ischeck = 0f;
        isCanClick = false;
        HideAllTips();
        var guidance = NoviceGuidance.Instance;
        if (guidance is { isNoviceGuidance: true })
        {
            guidance.noClick?.SetActive(true);
            guidance.MaskSwitch(false);
        }
        foreach (var s in group)
        {
            if (s.Node.Find("Box1") != null)
            {
                isshowhbPanle = true;
                Prefs.SetString("BoxExist", "false");
            }
        }
        var n = group.Count;
        var a = BreakInterval(n);
        foreach (var s in group)
        {
            Board.Remove(s);
        }
        BreakInTurn(group, 0f, a, true);
        if (n >= 5)
        {
            ShowPraise(Math.Min(n, 8) - 5);
        }
        StartRoutine(Check(a * n + 0.3f));
    }

    /// <summary>Seconds between two stars of a group: faster for big groups.</summary>
    public static float BreakInterval(int n) => n < 10 ? 0.03f : n < 20 ? 0.02f : 0.015f;

    /// <summary>Breaks one star after a delay; scoring stars add their score half a second later.</summary>
    public void DelayDestoryStar(float delayTime, int index, Star star, bool nowGame)
    {
        iscanOnclickDJ = false;
        StartRoutine(BreakLater(delayTime, index, star, nowGame));
    }

    /// <summary>
    /// Breaks these stars in turn, the k-th <paramref name="first"/> + <paramref name="step"/> × k seconds
    /// from now, on the same frames as one <see cref="DelayDestoryStar"/> each, but in one routine. The list
    /// comes from <see cref="TakeBreakList"/> and goes back once its stars are broken.
    /// </summary>
    private void BreakInTurn(List<Star> stars, float first, float step, bool nowGame)
    {
        iscanOnclickDJ = false;
        if (stars.Count > 0)
        {
            StartRoutine(BreakTimetable(stars, first, step, nowGame));
        }
        else
        {
            _freeBreakLists.Push(stars);
        }
    }

    // A move's own copy of its stars, kept for the next move once its timetable is done with it.
    private readonly Stack<List<Star>> _freeBreakLists = new();

    private List<Star> TakeBreakList(List<Star> stars)
    {
        var list = _freeBreakLists.Count > 0 ? _freeBreakLists.Pop() : new List<Star>(stars.Count);
        list.AddRange(stars);
        return list;
    }

    private IEnumerator BreakTimetable(List<Star> stars, float first, float step, bool nowGame)
    {
        try
        {
            // Summed and compared as a timed wait does, so each star breaks on the frame its own wait would end.
            double elapsed = 0;
            var next = 0;
            while (true)
            {
                while (next < stars.Count && !(elapsed + 1e-5 < first + step * next))
                {
                    Break(next, stars[next], nowGame);
                    next++;
                }
                if (next >= stars.Count)
                {
                    yield break;
                }
                yield return null;
                elapsed += World.Clock.DeltaTime;
            }
        }
        finally
        {
            stars.Clear();
            _freeBreakLists.Push(stars);
        }
    }

    private IEnumerator BreakLater(float delayTime, int index, Star star, bool nowGame)
    {
        if (delayTime > 0)
        {
            yield return Wait.Seconds(delayTime);
        }
        Break(index, star, nowGame);
    }

    /// <summary>Break effects the pool keeps per colour: a big group has about forty playing at once.</summary>
    private const int EffectsKept = 64;

    private void Break(int index, Star star, bool nowGame)
    {
        if (star.IsDestroyed)
        {
            return;
        }
        var position = star.Node.WorldPosition;
        var pool = ObjectPool.me;
        if (pool != null)
        {
            var effect = pool.GetObject(StarEffects.For(star.m_color), position, 0f, Vector2.Zero);
            effect.GetComponent<Engine.Particles.ParticleBurst>()?.Play();
            pool.PutObject(effect, 0.6f, EffectsKept);
        }
        if (nowGame && GameListener.isFake && FootBallImg != null)
        {
            var parent = GameListener.Instance?.newCanvas ?? Node.Parent!;
            var ball = FootBallImg.Instantiate(parent);
            ball.WorldPosition = position;
            allFootBallEff.Add(ball);
        }
        var column = star.m_x;
        var row = star.m_y;
        var colour = star.m_color;
        RetireStar(star);
        if (nowGame)
        {
            judgeDeleteStar++;
            Prefs.SetInt("JudgeDeleteStar", judgeDeleteStar);
            DeleteStarScore(index, column, row, colour);
        }
    }

    /// <summary>A score label kept for a later star: its node and its pop-and-fade sequence, played again.</summary>
    private sealed class ScoreLabel
    {
        public Node Node = null!;
        public Text? Text;
        public CanvasGroup Group = null!;
        public Sequence Pop = null!;
        public int Score;
    }

    // Labels that have scored wait here, out of the scene: the board root's children (which the colour
    // change draws from) hold a label only while it plays, as when each star had a new one.
    private readonly Stack<ScoreLabel> _freeLabels = new();
    private readonly Dictionary<int, string> _scoreTexts = new();

    /// <summary>The star's score: an (invisible) label pops and fades, then the score is added.</summary>
    private void DeleteStarScore(int index, int column, int row, StarColorEnum colour)
    {
        var s = GameNumerical.GetStarScore(index + 1);
        var entry = TakeFreeLabel();
        var label = entry?.Node ?? numberItem.Instantiate(starRoot);
        if (entry != null)
        {
            label.SetParent(starRoot);
        }
        if (!_scoreTexts.TryGetValue(s, out var text))
        {
            text = s.ToString(CultureInfo.InvariantCulture);
            _scoreTexts[s] = text;
        }
        label.Name = text;
        label.LocalPosition = CellPosition(column, row);
        var t = entry != null ? entry.Text : label.GetComponent<Text>();
        if (t != null)
        {
            t.Content = text;
            t.Outline = ScoreOutline[(int)colour];
        }
        label.SetActive(false);
        label.ScaleUniform = 0f;
        if (entry != null)
        {
            // Same start as a new label's; its tweens take their start values afresh.
            entry.Group.Alpha = 1f;
            entry.Score = s;
            entry.Pop.Replay();
            return;
        }
        var group = label.GetComponent<CanvasGroup>() ?? label.AddComponent<CanvasGroup>();
        entry = new ScoreLabel { Node = label, Text = t, Group = group, Score = s };
        var kept = entry;
        var seq = this.NewSequence();
        seq.Append(label.DoScale(1.2f, 0.3f))
            .Append(group.DoFade(0f, 0.2f))
            .Join(label.DoScale(0.8f, 0.2f))
            .AppendCallback(() =>
            {
                AddScore(kept.Score);
                kept.Node.SetParent(null);
                _freeLabels.Push(kept);
            });
        entry.Pop = seq;
    }

    private ScoreLabel? TakeFreeLabel()
    {
        while (_freeLabels.TryPop(out var entry))
        {
            if (!entry.Node.IsDestroyed && !entry.Pop.IsActive)
            {
                return entry;
            }
        }
        return null;
    }

    private void AddScore(int s)
    {
        m_context!.score = GameNumerical.AddScore(m_context.score, s);
        if (m_context.score >= curLevelFinishScore && !isTarget)
        {
            isTarget = true;
            targetScore.SetActive(false);
            targetFinish.SetActive(true);
            targetFinish.DoKill();
            targetFinish.ScaleUniform = 0f;
            var seq = targetFinish.NewSequence();
            seq.Append(targetFinish.DoScale(1.2f, 0.5f)).Append(targetFinish.DoScale(1f, 0.2f));
            GXGG.SetActive(true);
        }
        var p = m_context.score / curLevelFinishScore;
        JDT.FillAmount = Math.Clamp(p, 0f, 1f);
        if (JDT.FillAmount >= 1f && hbAni != null)
        {
            hbAni.Enabled = true;
        }
        if (p > 0.33f && !finishstar1)
        {
            finishstar1 = true;
            showstar_1.SetActive(true);
        }
        if (p > 0.66f && !finishstar2)
        {
            finishstar2 = true;
            showstar_2.SetActive(true);
        }
        T.score = m_context.score;
        Prefs.SetInt("Score", T.score);
        NumberUpdateEffect.ShowEffect(txtCurScore, m_context.score, 0.8f);
        iscanOnclickDJ = true;
    }

    /// <summary>Praise background and word for a big group, with its sound.</summary>
    private void ShowPraise(int index)
    {
        var guided = NoviceGuidance.Instance is { isNoviceGuidance: true };
        MovePraise(Txtbg, ImgBgorigin, guided, isWord: false);
        MovePraise(txtImg[index], greatImgorigin, guided, isWord: true);
        T.PlayEffect(PraiseSounds[index]);
    }

    /// <summary>A praise image kept for a later big group, with its slide-and-fade sequence.</summary>
    private sealed class Praise
    {
        public Node Node = null!;
        public Text? Word;
        public CanvasGroup Group = null!;
        public Sequence Slide = null!;
    }

    // Background and word images, out of the scene between praises (found by name only while shown).
    private readonly Stack<Praise> _freeBackgrounds = new();
    private readonly Stack<Praise> _freeWords = new();

    private void MovePraise(string content, Node origin, bool guided, bool isWord)
    {
        var free = isWord ? _freeWords : _freeBackgrounds;
        var from = origin.WorldPosition;
        // A guided praise draws above the guidance with an order of its own: such a one is not kept.
        if (!guided && TakeFreePraise(free) is { } kept)
        {
            kept.Node.SetParent(Node);
            kept.Node.ScaleUniform = 1f;
            kept.Node.WorldPosition = from;
            if (kept.Word != null)
            {
                kept.Word.Content = content;
            }
            kept.Group.Alpha = 1f;
            kept.Slide.Replay();
            return;
        }
        var node = praiseTemplate.Instantiate(Node);
        node.ScaleUniform = 1f;
        node.WorldPosition = from;
        Text? word = null;
        if (isWord)
        {
            node.Find("Bg")?.SetActive(false);
            word = node.Find("Word")?.GetComponent<Text>();
            if (word != null)
            {
                word.Content = content;
            }
        }
        else
        {
            node.Find("Word")?.SetActive(false);
        }
        if (guided)
        {
            node.AddComponent<SortingOverride>().Order = 4;
        }
        var group = node.GetComponent<CanvasGroup>() ?? node.AddComponent<CanvasGroup>();
        var seq = node.NewSequence();
        var praise = guided ? null : new Praise { Node = node, Word = word, Group = group, Slide = seq };
        seq.Append(node.DoMoveX(0f, 0.5f))
            .Append(node.DoMoveY(2f, 1f))
            .Join(group.DoFade(0f, 1f))
            .Append(group.DoFade(0f, 1f));
        if (praise == null)
        {
            seq.AppendCallback(node.Destroy);
        }
        else
        {
            seq.AppendCallback(() =>
            {
                praise.Node.SetParent(null);
                free.Push(praise);
            });
        }
    }

    private static Praise? TakeFreePraise(Stack<Praise> free)
    {
        while (free.TryPop(out var praise))
        {
            if (!praise.Node.IsDestroyed && !praise.Slide.IsActive)
            {
                return praise;
            }
        }
        return null;
    }

    // How many of allFootBallEff a fly-out has taken, and which move's list it is.
    private int _ballsTaken;
    private int _ballMove;

    /// <summary>
    /// A move that breaks stars starts its own football list: a fly-out walks its list one wait a ball, so
    /// balls of earlier moves left in it would hold this move's back. A ball no fly-out took yet flies now.
    /// </summary>
    private void StartBallMove()
    {
        FlyBallsNotTaken();
        allFootBallEff.Clear();
        _ballsTaken = 0;
        _ballMove++;
    }

    /// <summary>Footballs from the last move fly to the coin target (only in the fake-reward mode).</summary>
    public void FlyFootballEffect() => FlyFootballs(0);

    /// <summary>The balls of the move no fly-out took: its settle found the board laid out anew or the level over.</summary>
    private void FlyBallsNotTaken()
    {
        if (_ballsTaken < allFootBallEff.Count)
        {
            FlyFootballs(_ballsTaken);
        }
    }

    private void FlyFootballs(int from)
    {
        if (!GameListener.isFake)
        {
            return;
        }
        var run = _freeRuns.Count > 0 ? _freeRuns.Pop() : new FlightRun();
        for (var i = from; i < allFootBallEff.Count; i++)
        {
            run.Balls.Add(allFootBallEff[i]);
        }
        _ballsTaken = allFootBallEff.Count;
        StartRoutine(FlyFootballs(run));
    }

    /// <summary>One fly-out of a move's footballs: its copy of the balls, the effects at the target, its waits.</summary>
    private sealed class FlightRun
    {
        public readonly List<Node> Balls = new();
        public readonly List<Node> Arrivals = new();
        public readonly WaitInstruction Linger = Wait.Seconds(0.4f);

        /// <summary>Changes when the run ends: a ball still in the air then belongs to no run.</summary>
        public int Id;
    }

    /// <summary>
    /// A football's move to the coin target as a move tween of its own would do it (world position, out-quad),
    /// kept with its callback and replayed for a later ball.
    /// </summary>
    private sealed class BallFlight : Tween
    {
        private readonly StarGameMainView _view;
        private Node _ball = null!;
        private Vector2 _from;
        private Vector2 _to;
        private FlightRun _run = null!;
        private int _runId;
        private bool _played;

        public BallFlight(StarGameMainView view)
            : base(0f, null, null)
        {
            _view = view;
            OnComplete(Arrived);
        }

        public void Launch(Node ball, Vector2 to, float duration, FlightRun run)
        {
            _ball = ball;
            _to = to;
            _run = run;
            _runId = run.Id;
            SetTarget(ball);
            if (!_played)
            {
                _played = true;
                Duration = Math.Max(0f, duration);
                _view.World.Tweens.Play(Writes("LocalPosition"));
            }
            else
            {
                Replay(duration);
            }
        }

        protected override void StartUp() => _from = _ball.WorldPosition;

        protected override void ApplyProgress(float easedT, float rawT) => _ball.WorldPosition = Vector2.Lerp(_from, _to, easedT);

        private void Arrived()
        {
            var pool = ObjectPool.me;
            if (pool != null)
            {
                var fx = pool.GetObject(StarEffects.For(StarColorEnum.GREEN), _to, 0f, Vector2.Zero);
                fx.ScaleUniform = 0.6f;
                fx.GetComponent<Engine.Particles.ParticleBurst>()?.Play();
                pool.PutObject(fx, 0.6f, EffectsKept);
                if (_run.Id == _runId)
                {
                    _run.Arrivals.Add(fx);
                }
            }
            _ball.Destroy();
            _view._freeFlights.Push(this);
        }
    }

    private readonly Stack<FlightRun> _freeRuns = new();
    private readonly Stack<BallFlight> _freeFlights = new();

    private BallFlight TakeFlight()
    {
        while (_freeFlights.TryPop(out var flight))
        {
            if (!flight.IsActive && !flight.InSequence)
            {
                return flight;
            }
        }
        return new BallFlight(this);
    }

    private IEnumerator FlyFootballs(FlightRun run)
    {
        try
        {
            var balls = run.Balls;
            var interval = balls.Count >= 30 ? 0.008f : balls.Count >= 20 ? 0.016f : 0.02f;
            AudioManager.PlayVideo(1);
            // The HUD gives the listener its coin target after this screen is created, so ask each time.
            var target = GameListener.Instance?.flyTarget;
            // Launches keep their cadence in time, not in frames: a frame may owe several, so no ball of a
            // big group lies on the settled board waiting for a frame of its own.
            var start = World.Clock.Time;
            var launched = 0;
            while (launched < balls.Count)
            {
                var due = Math.Min(balls.Count, (int)((World.Clock.Time - start) / interval) + 1);
                for (; launched < due; launched++)
                {
                    var ball = balls[launched];
                    if (!ball.IsDestroyed && target != null)
                    {
                        var to = target.WorldPosition;
                        var distance = Vector2.Distance(ball.WorldPosition, to);
                        TakeFlight().Launch(ball, to, distance * 0.008f, run);
                    }
                    else if (!ball.IsDestroyed)
                    {
                        // Nowhere to fly: it would stay where its star broke for good.
                        ball.Destroy();
                    }
                }
                yield return null;
            }
            yield return run.Linger;
            foreach (var fx in run.Arrivals)
            {
                fx.SetActive(false);
            }
        }
        finally
        {
            run.Id++;
            run.Balls.Clear();
            run.Arrivals.Clear();
            _freeRuns.Push(run);
        }
    }

    /// <summary>The coin sound, count times, 0.13 s apart.</summary>
    public void RefreshYuE(float startValue, float endValue, float time, int count) => StartRoutine(PlaySoundCoin(count));

    private static IEnumerator PlaySoundCoin(int count)
    {
        for (var i = 0; i < count; i++)
        {
            T.PlayEffect(SoundCoin);
            if (i < count - 1)
            {
                yield return Wait.Seconds(0.13f);
            }
        }
    }

    /// <summary>A toast through the reward receiver.</summary>
    public void ShowTip(string content) => AndroidCallBack.Instance?.ShowTip(content);
}
