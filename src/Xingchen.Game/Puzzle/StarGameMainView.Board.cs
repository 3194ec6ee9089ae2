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
using Xingchen.Game.Host;

namespace Xingchen.Game.Puzzle;

/// <summary>Board start, layout sources, the box, the banner and slide-in, and the saved board.</summary>
public sealed partial class StarGameMainView
{
    /// <summary>Sprite index in <see cref="boxImg"/> for each star colour.</summary>
    private static readonly int[] BoxSpriteOfColour = { 2, 0, 1, 3, 4 };

    private static readonly string[] CellNames = MakeCellNames();

    /// <summary>A star's node name: "column_row".</summary>
    public static string CellName(int column, int row) => CellNames[row * width + column];

    private static string[] MakeCellNames()
    {
        var names = new string[hight * width];
        for (var row = 0; row < hight; row++)
        {
            for (var column = 0; column < width; column++)
            {
                names[row * width + column] = column.ToString(CultureInfo.InvariantCulture) + "_" + row.ToString(CultureInfo.InvariantCulture);
            }
        }
        return names;
    }

    /// <summary>Cell position inside the board root.</summary>
    public static Vector2 CellPosition(int column, int row) => new(column * blockWidth, -row * blockWidth);

    /// <summary>Lays out a new random two-colour board for the current level.</summary>
    public void ResetGame()
    {
        if (T.musicOn)
        {
            T.PlayMusic();
        }
        ResetShowStar();
        ResetChangeColor();
        ClearLevelState(writeBoxExist: true);

        RefreshLabels();
        GXGG.SetActive(false);

        Prefs.SetInt("Level", m_context!.level);
        Log.LogInformation("ResetGame:{Level}", Prefs.GetInt("Level", 1));
        Prefs.SetInt("Score", T.score);

        targetScore.SetActive(true);
        targetFinish.SetActive(false);

        // Two different colours: the first of all five, the second of the other four in their order.
        var one = Services.Random.Range(0, (int)StarColorEnum.MAX);
        var other = Services.Random.Range(0, (int)StarColorEnum.MAX - 1);
        var two = other < one ? other : other + 1;
        for (var row = 0; row < hight; row++)
        {
            for (var column = 0; column < width; column++)
            {
                var colour = Services.Random.Range(0, 2) == 0 ? one : two;
                CreateStar(column, row, (StarColorEnum)colour);
            }
        }

        allStar.LocalPosition = allStar.LocalPosition with { X = OffScreenX };
        ischeckok = true;
        emptyLine = 0;
        if (T.score == 0 || T.showToast)
        {
            MoveToast();
        }
        if (Prefs.GetString("FirstComeShowSpicelLevel", "") == "")
        {
            Prefs.SetString("FirstComeShowSpicelLevel", "ok");
        }
        MoveChangeColorPos();
        LoadBox();
        Tan_LevelAndScore();
        SaveAllStarDate();
        var guidance = NoviceGuidance.Instance;
        if (guidance is { isNoviceGuidance: true } && T.level > 1)
        {
            Prefs.SetString("SussGuidances", "true");
            guidance.FinishNoviceGuidance();
        }
    }

    /// <summary>The per-level state every layout source clears.</summary>
    private void ClearLevelState(bool writeBoxExist)
    {
        isshowhbPanle = false;
        HideAllTips();
        if (writeBoxExist)
        {
            Prefs.SetString("BoxExist", "true");
        }
        iscanOnclickDJ = true;
        isGameOver = false;
        boardGeneration++;
        settlesRunning = 0;
        JDT.FillAmount = 0f;
        isTarget = false;
        levelStartTime = Services.Now;
    }

    private void HideAllTips()
    {
        foreach (var s in tipList)
        {
            if (!s.IsDestroyed)
            {
                s.ShowStarTip(false);
            }
        }
        tipList.Clear();
    }

    /// <summary>Hides the two progress stars and stops the red-packet animation.</summary>
    public void ResetShowStar()
    {
        showstar_1.SetActive(false);
        showstar_2.SetActive(false);
        finishstar1 = false;
        finishstar2 = false;
        if (hbAni != null)
        {
            hbAni.Enabled = false;
        }
    }

    public bool finishstar1;
    public bool finishstar2;

    /// <summary>Clears what is left in a cell and puts a new star of this colour there.</summary>
    private Star CreateStar(int column, int row, StarColorEnum colour)
    {
        var old = starsArr[row, column];
        if (old != null)
        {
            RetireStar(old);
        }
        var reused = TakeParkedStar();
        var node = reused?.Node ?? starTemplate.Instantiate();
        node.SetActive(true);
        node.Name = CellName(column, row);
        node.SetParent(starRoot);
        if (reused != null)
        {
            // Nothing started on it while parked may play on the new board.
            node.World?.Tweens.KillTarget(node);
        }
        node.ScaleUniform = 1f;
        node.Rotation = 0f;
        node.LocalPosition = CellPosition(column, row);
        var star = reused ?? node.GetComponent<Star>() ?? node.AddComponent<Star>();
        star.m_color = colour;
        if (star.m_image != null)
        {
            star.m_image.Sprite = SetStarSpr((int)colour);
        }
        if (reused == null)
        {
            // A parked star keeps this listener: it is the same star when it comes back.
            ListenForTaps(star);
        }
        Board.Put(star, column, row);
        return star;
    }

    // Apart, so a reused star does not pay for the listener's captured state.
    private void ListenForTaps(Star star) => star.GetButton()?.AddListener(() => OnClickStar(star));

    private void DestroyAllStars()
    {
        for (var row = 0; row < hight; row++)
        {
            for (var column = 0; column < width; column++)
            {
                var s = starsArr[row, column];
                if (s != null)
                {
                    RetireStar(s);
                }
                starsArr[row, column] = null;
            }
        }
    }

    // Stars taken off the board wait here, out of the scene, to be laid out on a later board: a board
    // of new nodes each level would cost a hundred node trees.
    // Each with the board it left; a board never takes back a star it swept away itself, so each of its
    // cells holds another star than before, as with new nodes.
    private readonly List<(Star Star, int Board)> _parkedStars = new();
    private const int MaxParkedStars = 2 * hight * width;

    /// <summary>
    /// Takes a star off the board as destroying it would (its tweens end, what was put on it goes, it
    /// leaves the scene and reads as destroyed), keeping its node for a later board.
    /// </summary>
    public void RetireStar(Star star)
    {
        if (star.IsDestroyed)
        {
            return;
        }
        var node = star.Node;
        if (node.World == null || _parkedStars.Count >= MaxParkedStars)
        {
            node.Destroy();
            return;
        }
        for (var i = node.ChildCount - 1; i >= 0; i--)
        {
            var child = node.GetChild(i);
            if (child.Name != StarFrameName)
            {
                child.Destroy();
            }
        }
        node.World.Tweens.KillTarget(node);
        // Inactive first, while still in the world, so its components leave the frame lists there.
        node.SetActive(false);
        node.SetParent(null);
        star.Parked = true;
        _parkedStars.Add((star, boardGeneration));
    }

    /// <summary>The highlight frame every star node is built with; it stays with a parked star.</summary>
    private const string StarFrameName = "kuang";

    /// <summary>A parked star made like new, or null when none is free.</summary>
    private Star? TakeParkedStar()
    {
        // The park is in board order (each star joins it with the board it left, and boards only count up),
        // so the stars this board swept away are its last ones: start below them, not by stepping over each.
        for (var i = FirstParkedFromThisBoard() - 1; i >= 0; i--)
        {
            var (star, _) = _parkedStars[i];
            if (StillHeld(star))
            {
                continue;
            }
            _parkedStars.RemoveAt(i);
            Rearm(star);
            return star;
        }
        return null;
    }

    private int FirstParkedFromThisBoard()
    {
        int low = 0, high = _parkedStars.Count;
        // The usual case, a layout after a pass: this board has swept nothing yet.
        if (high == 0 || _parkedStars[high - 1].Board < boardGeneration)
        {
            return high;
        }
        while (low < high)
        {
            var mid = (low + high) >>> 1;
            if (_parkedStars[mid].Board < boardGeneration)
            {
                low = mid + 1;
            }
            else
            {
                high = mid;
            }
        }
        return low;
    }

    /// <summary>
    /// True while something from its last board may still reach the star (an aimed prop, the level end's
    /// list, the guidance, a press in progress): it must keep reading as gone to them.
    /// </summary>
    private bool StillHeld(Star star)
    {
        if (ReferenceEquals(star, chuiziDaoJu) || ReferenceEquals(star, forwardStar) || ReferenceEquals(star, changeColor)
            || endList.Contains(star) || tipList.Contains(star))
        {
            return true;
        }
        if (NoviceGuidance.Instance is { } guidance && (guidance.maxCountStar.Contains(star) || guidance.secondsStar.Contains(star)))
        {
            return true;
        }
        return star.m_btn != null && ReferenceEquals(Node.World?.Pointer.Pressed, star.m_btn);
    }

    /// <summary>Puts a parked star back as a new one is built: unlit, unscaled, without sorting, fully opaque.</summary>
    private static void Rearm(Star star)
    {
        var node = star.Node;
        star.Parked = false;
        star.tween = null;
        node.Scale = Vector2.One;
        node.Rotation = 0f;
        for (var i = 0; i < node.ChildCount; i++)
        {
            node.GetChild(i).SetActive(false);
        }
        // Walked by hand: a generic component search costs more than the rest of the re-arming.
        var components = node.Components;
        for (var i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is SortingOverride sorting)
            {
                node.RemoveComponent(sorting);
            }
            else if (components[i] is CanvasGroup group)
            {
                // The level end's blink adds one; kept at its defaults it draws as no group at all.
                group.Alpha = 1f;
                group.Interactable = true;
                group.BlocksRaycasts = true;
                group.Enabled = true;
            }
        }
    }

    /// <summary>
    /// The same-colour group containing the star at column x, row y, start star first, then breadth-first
    /// (neighbours looked at left, up, right, down); null for an empty cell.
    /// </summary>
    public List<Star>? GetDeleteStarList(int x, int y) => Board.Group(x, y);

    /// <summary>Puts the box on the first star (column by column, top down) of the largest group.</summary>
    public void LoadBox()
    {
        var largest = Board.LargestGroup(byColumns: true);
        if (largest.Count == 0)
        {
            Log.LogWarning("LoadBox found an empty board; no box placed");
            return;
        }
        PutBox(largest[0]);
    }

    /// <summary>Puts the box, in the colour of its star, on this star.</summary>
    private void PutBox(Star best)
    {
        var box = Box.Instantiate(Node);
        box.Name = "Box1";
        var image = box.GetComponent<Image>();
        if (image != null)
        {
            image.Sprite = boxImg[BoxSpriteOfColour[(int)best.m_color]];
        }
        var local = box.LocalPosition;
        box.SetParent(best.Node);
        box.LocalPosition = local;
        boxrootname = best.Node.Name;
    }

    /// <summary>Writes the saved board and, for the box star, the box position.</summary>
    public void SaveAllStarDate()
    {
        for (var row = 0; row < hight; row++)
        {
            for (var column = 0; column < width; column++)
            {
                if (starsArr[row, column] is { } s && s.Node.Name == boxrootname)
                {
                    Prefs.SetString("BoxSaveDate", BoardTextWriter.Box(s.m_x, s.m_y));
                }
            }
        }
        Prefs.SetString("StarColorDate", Board.Record(_boardText));
    }

    private readonly BoardTextWriter _boardText = new();

    /// <summary>Rebuilds the board from the saved record; an unusable record lays out a fresh board.</summary>
    public void ReadJsonStarColor()
    {
        var entries = CheckedSavedBoard(Prefs.GetString("StarColorDate", ""));
        if (entries == null)
        {
            ResetGame();
            return;
        }
        RestoreBoard(entries);
    }

    /// <summary>
    /// The first board of a start of the game screen: the saved board, which always belongs to the stored
    /// level (both are written together), comes back as the player left it, box and all, so quitting is
    /// no free reshuffle; only a record that fails its check gives way to a fresh board.
    /// </summary>
    private void StartFromSavedBoard()
    {
        var text = Prefs.GetString("StarColorDate", "");
        var entries = text == "" ? null : CheckedSavedBoard(text);
        if (entries == null)
        {
            ResetGame();
            return;
        }
        Log.LogInformation("Restoring the saved board of level {Level}", m_context!.level);
        RestoreBoard(entries, savedBox: true);
    }

    /// <summary>The saved board's cells, settled; null (logged) when the record cannot be a board to play.</summary>
    private static List<StarColor>? CheckedSavedBoard(string text)
    {
        var entries = BoardRecord.Check(text, out var verdict, out var settled);
        if (verdict == BoardRecord.Verdict.Unreadable)
        {
            Log.LogWarning("Saved board \"StarColorDate\" is not usable ({Length} chars); laying out a fresh board", text.Length);
            return null;
        }
        if (settled)
        {
            Log.LogWarning("Saved board had floating stars or gapped columns; restored settled");
        }
        if (verdict == BoardRecord.Verdict.NoGroup)
        {
            // A level with no move left could never end.
            Log.LogWarning("Saved board has no group of two; laying out a fresh board");
        }
        return entries;
    }

    /// <summary>
    /// Lays these cells out as the level's board, as the saved-board restore does once it has checked
    /// them; the cells are taken as they are (the layout tools draw any board with it).
    /// </summary>
    public void RestoreBoard(List<StarColor> entries) => RestoreBoard(entries, savedBox: false);

    /// <param name="savedBox">The box as saved with the board (none once it was taken) instead of on the largest group.</param>
    private void RestoreBoard(List<StarColor> entries, bool savedBox)
    {
        if (T.musicOn)
        {
            T.PlayMusic();
        }
        ClearLevelState(writeBoxExist: false);
        ResetShowStar();
        targetScore.SetActive(true);
        targetFinish.SetActive(false);

        RefreshLabels();
        GXGG.SetActive(false);
        var box = Prefs.GetString("BoxSaveDate", "");
        if (box != "")
        {
            var saved = BoardJson.ReadBox(box);
            if (saved != null)
            {
                Prefs.SetInt("BoxX", saved.x);
                Prefs.SetInt("BoxY", saved.y);
            }
        }
        Prefs.SetInt("Level", m_context!.level);
        Prefs.SetInt("Score", T.score);

        DestroyAllStars();
        foreach (var e in entries)
        {
            CreateStar(e.y, e.x, (StarColorEnum)e.color);
        }

        allStar.LocalPosition = allStar.LocalPosition with { X = OffScreenX };
        SaveAllStarDate();
        MoveChangeColorPos();
        Tan_LevelAndScore();
        emptyLine = 0;
        if (savedBox)
        {
            RestoreSavedBox();
        }
        else
        {
            LoadBox();
        }
        ischeckok = true;
    }

    /// <summary>
    /// The box of a restored board: gone when it was taken on this board ("BoxExist" "false"), else on the
    /// star at its saved cell, or on the largest group when that cell is empty.
    /// </summary>
    private void RestoreSavedBox()
    {
        boxrootname = "";
        if (Prefs.GetString("BoxExist", "true") == "false")
        {
            return;
        }
        var saved = BoardJson.ReadBox(Prefs.GetString("BoxSaveDate", ""));
        if (saved != null && saved.x >= 0 && saved.x < width && saved.y >= 0 && saved.y < hight && starsArr[saved.y, saved.x] is { } star)
        {
            PutBox(star);
            return;
        }
        LoadBox();
    }

    /// <summary>Lays out the board from level file <paramref name="x"/> ("stardate/x").</summary>
    public void ReadCSVResetGame(int x)
    {
        ResetShowStar();
        var colours = LevelFile(x);
        if (colours == null)
        {
            Log.LogWarning("Level file {Path} is missing or malformed; laying out a fresh board", LevelFilePath(x));
            ResetGame();
            return;
        }
        if (T.musicOn)
        {
            T.PlayMusic();
        }
        ClearLevelState(writeBoxExist: false);
        GXGG.SetActive(false);
        targetScore.SetActive(true);
        targetFinish.SetActive(false);
        for (var row = 0; row < hight; row++)
        {
            for (var column = 0; column < width; column++)
            {
                CreateStar(column, row, (StarColorEnum)colours[row, column]);
            }
        }
        if (m_context!.level == 1)
        {
            RefreshLabels();
        }
        if (Prefs.GetInt("FirstNoXiaLuo", 0) != 0)
        {
            allStar.LocalPosition = allStar.LocalPosition with { X = OffScreenX };
        }
        Prefs.SetInt("Level", m_context.level);
        Prefs.SetInt("Score", T.score);
        MoveChangeColorPos();
        SaveAllStarDate();
        StartRoutine(XiaLuo());
        if (x != 1)
        {
            LoadBox();
        }
        emptyLine = 0;
        ischeckok = true;
    }

    // Level files read and parsed once for the resources they came from; a missing or broken one is
    // remembered as such too.
    private readonly Dictionary<int, int[,]?> _levelFiles = new();
    private object? _levelFilesOf;
    private const int MaxLevelFilesKept = 64;

    private static string LevelFilePath(int x) => "stardate/" + x.ToString(CultureInfo.InvariantCulture);

    private int[,]? LevelFile(int x)
    {
        if (!ReferenceEquals(_levelFilesOf, Services.Resources) || _levelFiles.Count >= MaxLevelFilesKept)
        {
            _levelFiles.Clear();
            _levelFilesOf = Services.Resources;
        }
        if (!_levelFiles.TryGetValue(x, out var colours))
        {
            var text = Services.Resources.LoadText(LevelFilePath(x));
            colours = text == null ? null : ParseLevelFile(text);
            _levelFiles[x] = colours;
        }
        return colours;
    }

    /// <summary>Parses a level file (see <see cref="BoardRecord.ParseLevelFile"/>).</summary>
    public static int[,]? ParseLevelFile(string text) => BoardRecord.ParseLevelFile(text);

    /// <summary>The level banner, then the board slides in.</summary>
    public void Tan_LevelAndScore()
    {
        Log.LogInformation("Tan_LevelAndScore:{Level}", m_context?.level);
        tan_levelText.Content = "关卡 " + m_context?.level;
        tan_level.DoKill();
        // Every board plays the same banner: kept and replayed (start positions taken afresh, as a new one's).
        if (KeptBanner is { IsActive: false, InSequence: false } banner && ReferenceEquals(banner.Target, tan_level))
        {
            banner.Replay();
        }
        else
        {
            KeptBanner = tan_level.NewSequence();
            KeptBanner.Append(tan_level.DoMoveX(0f, 0.3f))
                .Append(tan_level.DoMoveX(0f, 0.5f))
                .Append(tan_level.DoMoveX(-20f, 0.5f))
                .AppendCallback(_afterBanner ??= () =>
                {
                    StartRoutine(XiaLuo());
                    tan_level.LocalPosition = tanLevelOrigin;
                });
        }
        // After the slide-in is on its way: whatever the host answers here, the board still arrives.
        GameListener.Instance?.StartShowReward();
        Cash.GamePanel.instance?.OnLevelStart();
    }

    private Action? _afterBanner;
    /// <summary>The banner kept from the last layout, replayed by the next.</summary>
    internal Sequence? KeptBanner;

    /// <summary>Slides the board in from the left; taps are accepted from the moment it starts moving.</summary>
    private IEnumerator XiaLuo()
    {
        yield return Wait.Seconds(0.01f);
        allStar.DoAnchorPos(allstarOrigin, 0.25f);
        isCanClick = true;
        isFinishXiaLuo = true;
        var guidance = NoviceGuidance.Instance;
        if (guidance is { isNoviceGuidance: true } && Prefs.GetString("IsNoviceGuidance", "false") == "true")
        {
            guidance.isNoviceGuidance = false;
            guidance.FinishNoviceGuidance();
            Prefs.SetString("SussGuidances", "true");
        }
    }

    /// <summary>The start toast: shown, raised and faded out, then put back.</summary>
    public void MoveToast()
    {
        var origin = toastImg.WorldPosition;
        toastImg.DoKill();
        toastImg.SetActive(true);
        var seq = toastImg.NewSequence();
        seq.Append(toastGroup.DoFade(1f, 1f))
            .Append(toastImg.DoMoveY(2f, 1f))
            .Join(toastGroup.DoFade(1f, 0.5f))
            .Append(toastGroup.DoFade(0f, 0.5f))
            .AppendCallback(() =>
            {
                toastImg.WorldPosition = origin;
                toastGroup.Alpha = 1f;
                toastImg.SetActive(false);
            });
    }

    /// <summary>Restores the picker's recorded sizes and positions and shows all five colours.</summary>
    public void ResetChangeColor()
    {
        if (AllColorSX > 0)
        {
            AllColorS.Size = new Vector2(AllColorSX, AllColorSY);
            changeStarRoot.Size = changeStarRoot.Size with { X = changeStarRootSX };
        }
        AllColorS.LocalPosition = allColorSOrigin;
        changeStarRoot.LocalPosition = changeStarRootOrigin;
        closerAllS.LocalPosition = closerAllSOrigin;
        foreach (var s in changeStarList)
        {
            s.Node.SetActive(true);
        }
    }

    /// <summary>Offers fewer colours on early levels, with a narrower picker.</summary>
    public void MoveChangeColorPos()
    {
        var level = m_context?.level ?? 1;
        int offered;
        float pickerScale;
        float rowScale;
        if (level <= 4)
        {
            (offered, pickerScale, rowScale) = (3, 0.5f, 0.3f);
        }
        else if (level <= 10)
        {
            (offered, pickerScale, rowScale) = (4, 0.75f, 0.5f);
        }
        else
        {
            (offered, pickerScale, rowScale) = (5, 1f, 0.75f);
        }
        for (var k = 0; k < changeStarList.Count; k++)
        {
            changeStarList[k].Node.SetActive(k < offered);
        }
        AllColorS.Size = new Vector2(AllColorSX * pickerScale, AllColorSY);
        changeStarRoot.Size = changeStarRoot.Size with { X = AllColorSX * rowScale };
        changeStarRoot.LocalPosition = changeStarRootOrigin + new Vector2(10, 0);
        closerAllS.LocalPosition = closerAllSOrigin + new Vector2(30, 0);
        LayoutPickerRow();
    }

    /// <summary>Spreads the offered colours evenly across the row's width.</summary>
    private void LayoutPickerRow()
    {
        // The close button sits inside the frame's right end and the colours share the rest, whatever the
        // frame's width for the level, so every part of the picker can be tapped.
        var frame = AllColorS.Size.X;
        closerAllS.LocalPosition = new Vector2(frame / 2 - 56, 0);
        changeStarRoot.Size = changeStarRoot.Size with { X = Math.Max(0, frame - 270) };
        // Counted, then placed in order: the row is laid out with every board.
        var shown = 0;
        foreach (var s in changeStarList)
        {
            shown += s.Node.ActiveSelf ? 1 : 0;
        }
        if (shown == 0)
        {
            return;
        }
        var rowWidth = changeStarRoot.Size.X;
        var step = shown > 1 ? rowWidth / (shown - 1) : 0;
        var at = 0;
        foreach (var s in changeStarList)
        {
            if (s.Node.ActiveSelf)
            {
                s.Node.LocalPosition = new Vector2(-rowWidth / 2 + step * at++, 0);
            }
        }
    }

    /// <summary>The board's stars in row-major order (for tests and tools).</summary>
    public IEnumerable<Star> AllStars()
    {
        for (var row = 0; row < hight; row++)
        {
            for (var column = 0; column < width; column++)
            {
                var s = starsArr[row, column];
                if (s != null)
                {
                    yield return s;
                }
            }
        }
    }
}
