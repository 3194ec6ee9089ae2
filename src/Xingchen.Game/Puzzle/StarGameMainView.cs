using System.Numerics;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Storage;
using Xingchen.Engine.Tweening;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Puzzle;

/// <summary>
/// The game screen: the ten-by-ten board, its labels and banners, and the panels opened over it.
/// </summary>
public sealed partial class StarGameMainView : AnimateView
{
    public const int width = BoardModel<Star>.Columns;
    public const int hight = BoardModel<Star>.Rows;
    public const float blockWidth = 102f;

    // Draw orders inside the game screen's layer (see StarGameMainViewTemplate): a star lifted for the
    // guidance (1) or a prop (2) stays under the hammer and the guides that point at it, and under every
    // panel and toast of the screen.
    public const int PointerOrder = 3;
    public const int ScreenPanelOrder = 20;

    /// <summary>Shown by the hammer while it aims: the aimed star breaks on the next tap.</summary>
    public const string HammerHint = "再点一下敲碎";

    /// <summary>Anchored x where the board waits, off screen to the left, before it slides in.</summary>
    public const float OffScreenX = -1200f;

    private static readonly ILogger Log = GameLog.For("StarGameMainView");

    public static StarGameMainView? Instance => WorldObjects.Current<StarGameMainView>();

    static StarGameMainView() => WorldStatics.Register<StarGameMainView>(() => RedRainPanelClosing = null);

    // ---- widgets set by the template ----
    public Node starRoot = null!;
    public Node allStar = null!;
    public Template starTemplate = null!;
    public Template starTemplate1 = null!;
    public Template Box = null!;
    public string[] starsImgs = Array.Empty<string>();
    public string[] boxImg = Array.Empty<string>();
    public Text txtNextLevel = null!;
    public Text txtTargert = null!;
    public Text txtCurScore = null!;

    /// <summary>The local ladder's balance on the game screen (the ladder entry's caption).</summary>
    public Text? goldTxtUnreal;
    public Node tan_level = null!;
    public Text tan_levelText = null!;
    public Node tan_score = null!;
    public Node targetScore = null!;
    public Node targetFinish = null!;
    public Node GXGG = null!;
    public Image JDT = null!;
    public Node showstar_1 = null!;
    public Node showstar_2 = null!;
    public Component? hbAni;
    public Node toastImg = null!;
    public CanvasGroup toastGroup = null!;
    public Node AllColorS = null!;
    public Node changeStarRoot = null!;
    public Node closerAllS = null!;
    public Node allcolorBG = null!;
    public Text deleteStarText = null!;
    public Text zdStarText = null!;
    public Text exchangeStarText = null!;
    public Text changeColorText = null!;
    public Node AD1 = null!;
    public Node AD2 = null!;
    public Node AD3 = null!;
    public Node AD4 = null!;
    public Node AD1BG = null!;
    public Node AD2BG = null!;
    public Node AD3BG = null!;
    public Node AD4BG = null!;

    /// <summary>Panel templates by <see cref="PanelSlot"/> (see <see cref="LoadGameView"/>); an entry may be missing.</summary>
    public Template?[] panelList = new Template?[PanelSlot.Count];

    // ---- state ----
    public StarGameMainContext? m_context;
    /// <summary>The board's cells, columns and groups; the screen draws and animates what it does.</summary>
    public readonly BoardModel<Star> Board = new();

    /// <summary>The board's stars by [row, column]: the model's own cells.</summary>
    public Star?[,] starsArr => Board.Cells;
    public float curLevelFinishScore;
    public bool isCanClick;
    public bool isFinishXiaLuo;
    public bool isGameOver;
    public bool isTarget;
    public int emptyLine { get => Board.EmptyColumns; set => Board.EmptyColumns = value; }

    /// <summary>Rewarded videos the first withdrawal asks for (the video-count panel).</summary>
    public int videoCount = DefaultVideoCount;

    public const int DefaultVideoCount = 3;
    public string boxrootname = "";
    public readonly List<Star> tipList = new();
    public bool iscanOnclickDJ;
    public bool isshowhbPanle;
    public bool ischeckok;
    public bool isNowStart;
    public int judgeDeleteStar;
    public DateTime levelStartTime;
    public readonly List<Star> changeStarList = new();
    public Template? FootBallImg;

    // Recorded home positions, so later animations can put things back.
    public Vector2 allstarOrigin;
    public Vector2 tanLevelOrigin;
    public Vector2 tanScoreOrigin;
    public Vector2 jiangLiOrigin;
    public Vector2 allColorSOrigin;
    public Vector2 closerAllSOrigin;
    public Vector2 changeStarRootOrigin;
    public float AllColorSX;
    public float AllColorSY;
    public float changeStarRootSX;

    // Panels opened before, so later presses reuse them.
    public bool isDeleteStarView;
    public bool isExchangeStarView;
    public bool isChangeStarColorView;
    public bool isZhaDanStarView;
    public bool isGameOverView;
    public bool isSettingPanel;

    /// <summary>Whether the host may pay the first and the second red packet (its reward-case answer at start).</summary>
    public bool oneHbNoGet;

    public bool twoHbNoGet;

    /// <summary>Set while the guide hand waits for the first red-packet panel.</summary>
    public bool loadPfhb;

    /// <summary>Prefs of the running program.</summary>
    private static Engine.Storage.IPreferenceStore Prefs => Services.Prefs;

    protected override void Awake()
    {
        base.Awake();
        WorldObjects.Keep(this);
        World.Pointer.AnyPress += OnAnyPress;
        FootBallImg = Services.Templates.Get("FootBallImg");
        var pool = GameHost.Built<ObjectPool>("The board's effect preload");
        foreach (var name in StarEffects.Names)
        {
            pool.Preload(Services.Templates.Get(name)!, 10);
        }
    }

    protected override void OnDestroy()
    {
        Node.World?.Pointer.AnyPress -= OnAnyPress;
    }

    // A press on the board, on a star or between them, holds back popups until the board is still.
    private void OnAnyPress(Vector2 canvasPoint)
    {
        if (allStar == null || !allStar.ActiveInHierarchy)
        {
            return;
        }
        var centre = allStar.CanvasPosition;
        var half = allStar.Size * allStar.LossyScale / 2;
        if (Math.Abs(canvasPoint.X - centre.X) > half.X || Math.Abs(canvasPoint.Y - centre.Y) > half.Y)
        {
            return;
        }
        // A press on a panel over the board is not play.
        var hit = World.Pointer.HitTest(canvasPoint);
        if (hit == null || hit.IsDescendantOf(allStar))
        {
            PopupQueue.BoardTapped(Node);
        }
    }

    public override void OnEnter(BaseContext context)
    {
        Trigger("OnEnter");
        m_context = context as StarGameMainContext;
        InitGame();
    }

    public override void OnExit(BaseContext context) => Trigger("OnExit");

    public override void OnPause(BaseContext context) => Trigger("OnExit");

    public override void OnResume(BaseContext context) => Trigger("OnEnter");

    /// <summary>Prepares the screen at every entry and lays out the first board.</summary>
    public void InitGame()
    {
        T.Load();
        // A player who has never opened a red-packet panel is shown where the first free one is.
        loadPfhb = T.pfhbshow == 0;
        guildShou?.SetActive(loadPfhb);

        allstarOrigin = allStar.LocalPosition;
        tanLevelOrigin = tan_level.LocalPosition;
        tanScoreOrigin = tan_score.LocalPosition;
        jiangLiOrigin = jiangliEnd.Node.LocalPosition;
        allColorSOrigin = AllColorS.LocalPosition;
        closerAllSOrigin = closerAllS.LocalPosition;
        changeStarRootOrigin = changeStarRoot.LocalPosition;

        judgeDeleteStar = Prefs.GetInt("JudgeDeleteStar", 0);

        if (T.newplayerGuildNum == 0)
        {
            T.newplayerGuildNum = 1;
            Prefs.SetInt("NewplayerGuildNum", 1);
        }
        else
        {
            T.startGuild = 1;
        }

        isGameOver = false;
        RefreshPropCounts();

        // A context of another type leaves the screen without one; it still needs a level to show.
        m_context ??= new StarGameMainContext();
        m_context.level = StoredLevel();
        m_context.score = Math.Clamp(T.score, 0, GameNumerical.MaxScore);
        T.level = m_context.level;
        T.reportlevel = Prefs.GetIntInRange("Reportlevel", T.reportlevel, 1, GameNumerical.MaxLevel);
        Log.LogInformation("读取的等级是:{Level}****{ContextLevel}", T.level, m_context.level);

        foreach (var old in changeStarList)
        {
            if (!old.Node.IsDestroyed)
            {
                old.Node.Destroy();
            }
        }
        changeStarList.Clear();
        for (var k = 0; k < (int)StarColorEnum.MAX; k++)
        {
            var node = starTemplate1.Instantiate(changeStarRoot);
            node.Name = "ChangeStar" + k;
            node.SetActive(true);
            var star = node.GetComponent<Star>() ?? node.AddComponent<Star>();
            star.m_color = (StarColorEnum)k;
            var img = node.GetComponent<Image>();
            if (img != null)
            {
                img.Sprite = SetStarSpr(k);
            }
            var colour = k;
            node.GetComponent<Button>()?.AddListener(() => SeletColor(colour));
            changeStarList.Add(star);
        }
        AllColorSX = AllColorS.Size.X;
        AllColorSY = AllColorS.Size.Y;
        changeStarRootSX = changeStarRoot.Size.X;
        AllColorS.SetActive(false);

        txtNextLevel.Content = "当前关卡: " + m_context.level + "关";
        StartFromSavedBoard();
        isNowStart = true;
    }

    /// <summary>The stored level, read within the range the game plays.</summary>
    private static int StoredLevel() => Prefs.GetIntInRange("Level", 1, 1, GameNumerical.MaxLevel);

    /// <summary>Shows the four prop counts and switches props with none left to their video look.</summary>
    public void RefreshPropCounts()
    {
        changeColorText.Content = T.changeColor.ToString(System.Globalization.CultureInfo.InvariantCulture);
        exchangeStarText.Content = T.exchangeStar.ToString(System.Globalization.CultureInfo.InvariantCulture);
        deleteStarText.Content = T.deleteStar.ToString(System.Globalization.CultureInfo.InvariantCulture);
        zdStarText.Content = T.zdstar.ToString(System.Globalization.CultureInfo.InvariantCulture);
        CheckDaoJuCount();
    }

    /// <summary>Every prop whose count is exactly 0 shows its video look instead of its count.</summary>
    public void CheckDaoJuCount()
    {
        ApplyPropLook(T.changeColor, changeColorText, AD1, AD1BG);
        ApplyPropLook(T.exchangeStar, exchangeStarText, AD2, AD2BG);
        ApplyPropLook(T.deleteStar, deleteStarText, AD3, AD3BG);
        ApplyPropLook(T.zdstar, zdStarText, AD4, AD4BG);
    }

    private static void ApplyPropLook(int count, Text label, Node ad, Node adBg)
    {
        var video = count == 0;
        ad.SetActive(video);
        adBg.SetActive(video);
        label.Node.Parent?.SetActive(!video);
    }

    /// <summary>The sprite of a colour.</summary>
    public string SetStarSpr(int color) => starsImgs[color];

    /// <summary>Instantiates panel template <paramref name="i"/> under the canvas and names it by index.</summary>
    public void LoadGameView(int i)
    {
        if (i < 0 || i >= panelList.Length || panelList[i] == null)
        {
            Log.LogWarning("Panel {Index} has no template yet", i);
            return;
        }
        var instance = panelList[i]!.Instantiate();
        var name = PanelName(i);
        if (name != null)
        {
            instance.Name = name;
        }
        instance.SetParent(Node.Parent);
    }

    /// <summary>Instance names of the panel list; the bomb offer keeps its template's own name.</summary>
    public static string? PanelName(int i) => PanelSlot.InstanceName(i);

    /// <summary>The settings button.</summary>
    public void OpenSetting()
    {
        if (T.isnowGuoGuan || T.isSettingPanel)
        {
            return;
        }
        T.PlayEffect(T.MusicButton);
        T.isSettingPanel = true;
        if (!isSettingPanel)
        {
            LoadGameView(PanelSlot.StarSettingView);
            isSettingPanel = true;
        }
        else
        {
            StarSettingView.Instance?.OpenPanel();
        }
    }

    /// <summary>The account button: shows the account panel of the scene.</summary>
    public void OpenAccountPanel()
    {
        if (T.isnowGuoGuan)
        {
            return;
        }
        T.ButtonSound();
        Services.Scene.Find("SettingPanel")?.SetActive(true);
    }

    /// <summary>The clock-in entry: shows the clock-in panel the global listener holds.</summary>
    public void OpenClockPanel()
    {
        if (T.isnowGuoGuan)
        {
            return;
        }
        T.ButtonSound();
        var panel = GameListener.Instance?.clockInPanel;
        if (panel == null)
        {
            Log.LogWarning("No clock-in panel to open");
            return;
        }
        panel.Node.SetActive(true);
    }

    /// <summary>Leaves the game screen (a control of the template may bind to it).</summary>
    public void ExitGameCallBack() => Singleton<ContextManager>.Instance?.Pop();

    /// <summary>The next board after a level end; a board still in play, or still breaking its last stars, is kept.</summary>
    public void SelectReset()
    {
        if (!isGameOver || T.isnowGuoGuan)
        {
            Log.LogWarning("A new board was asked for while the board is in play; kept the board");
            return;
        }
        Log.LogInformation("SelectReset");
        ResetGame();
    }

    /// <summary>Resumes the saved level with the current score.</summary>
    public void ContineueGame()
    {
        m_context ??= new StarGameMainContext();
        m_context.level = StoredLevel();
        m_context.score = Math.Clamp(T.score, 0, GameNumerical.MaxScore);
        T.level = m_context.level;
        T.reportlevel = Prefs.GetIntInRange("Reportlevel", T.reportlevel, 1, GameNumerical.MaxLevel);
        RefreshLabels();
        ResetGame();
    }

    private void RefreshLabels()
    {
        curLevelFinishScore = GameNumerical.GetFinishScore(m_context!.level);
        txtTargert.Content = ((int)curLevelFinishScore).ToString(System.Globalization.CultureInfo.InvariantCulture);
        txtCurScore.Content = m_context.score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        txtNextLevel.Content = "当前关卡: " + m_context.level + "关";
    }

    // Operations other screens call that have nothing to do on this one.
    public void AddMeiRiRenWu(int index)
    {
    }

    public void RefreshTiXianValue()
    {
    }

    public void OpenYesterday()
    {
    }

    public void GoTiXian()
    {
    }

    public void PlayVideoEvent()
    {
    }

    public void LoadHbPanel()
    {
    }
}
