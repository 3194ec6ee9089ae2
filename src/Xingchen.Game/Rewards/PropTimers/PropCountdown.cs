using System.Globalization;
using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Puzzle;

namespace Xingchen.Game.Rewards.PropTimers;

/// <summary>
/// The countdown badge of one prop button. It runs while the prop has none left, stores what remains every
/// second, and grants one prop when it runs out. Time spent away counts: the last-time key is stamped on
/// every tick and when the game goes to the background or quits, and the next start subtracts the time since.
/// </summary>
public abstract class PropCountdown : Component, IApplicationListener
{
    /// <summary>Seconds remaining; a whole number in practice.</summary>
    public float GameTime;

    /// <summary>Seconds gathered towards the next tick.</summary>
    public float timer;

    public Text GameCountTimeText = null!;
    public bool isStartTime;
    public Node timeBG = null!;

    /// <summary>Set when a countdown completed, cleared when one starts (the bomb's never sets it).</summary>
    public bool isStart;

    /// <summary>The game screen whose prop adder grants the prop.</summary>
    public StarGameMainView? view;

    private bool _synced;
    private int _shown = int.MinValue;

    /// <summary>Key of the seconds remaining.</summary>
    public abstract string RemainingKey { get; }

    /// <summary>Key of the stamp the time away is measured from.</summary>
    public abstract string LastTimeKey { get; }

    /// <summary>The full countdown length, in seconds.</summary>
    public abstract int Length { get; }

    /// <summary>How many of the prop the player has.</summary>
    public abstract int Count { get; }

    /// <summary>The prop's adder on the game screen: one more, shown and stored.</summary>
    protected abstract void Grant(StarGameMainView screen);

    protected virtual bool SetsIsStart => true;

    protected override bool WantsUpdate => true;

    protected override void Awake() => World.AddApplicationListener(this);

    protected override void Start()
    {
        GameTime = StoredRemaining() - OfflineSeconds();
        ShowTime(GameTime);
    }

    protected override void OnDestroy() => Node.World?.RemoveApplicationListener(this);

    /// <summary>Starts from <paramref name="time"/> less the time since the last-time stamp.</summary>
    public void StartTime(int time)
    {
        timeBG.SetActive(true);
        isStart = false;
        GameTime = (float)((long)time - OfflineSeconds());
        BeginRunning();
    }

    /// <summary>Starts from exactly <paramref name="time"/>.</summary>
    public void NowTime(int time)
    {
        timeBG.SetActive(true);
        isStart = false;
        GameTime = time;
        BeginRunning();
    }

    /// <summary>Back to the full length, stored and shown, with the badge hidden; running or not stays as it was.</summary>
    public void CloseDJS()
    {
        Services.Prefs.SetInt(RemainingKey, Length);
        timeBG.SetActive(false);
        GameTime = Length;
        ShowTime(GameTime);
    }

    /// <summary>Shows the full length without storing it.</summary>
    public void Judge()
    {
        GameTime = Length;
        ShowTime(GameTime);
    }

    /// <summary>Stops the countdown and resets it, as when the prop was refilled some other way.</summary>
    public void StopDJS()
    {
        CloseDJS();
        isStartTime = false;
        timer = 0f;
    }

    /// <summary>The elapsed-time reader of this countdown's own stamp.</summary>
    public int GetOfflineTimeToInt(TimeType type) => TimeStamps.ToInt(TimeStamps.Since(LastTimeKey), type);

    public override void Update()
    {
        SyncWithCount();
        if (isStartTime)
        {
            Tick(World.Clock.DeltaTime);
        }
    }

    /// <summary>
    /// The screen's binding: a prop with none left runs its countdown (resuming the stored one, less the time
    /// away, on the first frame after a start); a prop refilled another way stops it.
    /// </summary>
    private void SyncWithCount()
    {
        var empty = Count <= 0;
        if (!_synced)
        {
            _synced = true;
            if (empty)
            {
                StartTime(StoredRemaining());
            }
            return;
        }
        if (empty && !isStartTime)
        {
            NowTime(Length);
        }
        else if (!empty && isStartTime)
        {
            StopDJS();
        }
    }

    /// <summary>One frame of a running countdown: at most one second comes off per frame.</summary>
    public void Tick(float deltaTime)
    {
        var old = GameTime;
        timer += deltaTime;
        if (timer >= 1f)
        {
            timer = 0f;
            GameTime = old - 1;
            Services.Prefs.SetInt(RemainingKey, (int)GameTime);
            TimeStamps.Store(LastTimeKey);
            ShowTime(old);
        }
        if (GameTime < 0)
        {
            isStartTime = false;
            if (SetsIsStart)
            {
                isStart = true;
            }
            timeBG.SetActive(false);
            var screen = view ?? StarGameMainView.Instance;
            if (screen != null)
            {
                Grant(screen);
            }
        }
    }

    public void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            Record();
        }
    }

    public void OnApplicationFocus(bool focused)
    {
        if (!focused)
        {
            Record();
        }
    }

    public void OnApplicationQuit() => Record();

    private void Record()
    {
        if (!isStartTime)
        {
            return;
        }
        Services.Prefs.SetInt(RemainingKey, (int)GameTime);
        TimeStamps.Store(LastTimeKey);
    }

    private void BeginRunning()
    {
        isStartTime = true;
        timer = 0f;
        // Stored at once, so a quit before the first tick resumes from here.
        Services.Prefs.SetInt(RemainingKey, (int)GameTime);
        TimeStamps.Store(LastTimeKey);
        ShowTime(GameTime);
    }

    private int StoredRemaining() => Services.Prefs.GetInt(RemainingKey, Length);

    private long OfflineSeconds()
    {
        var seconds = TimeStamps.Since(LastTimeKey).TotalSeconds;
        return seconds >= int.MaxValue ? int.MaxValue : (long)seconds;
    }

    /// <summary>"m:ss"; a time below zero is never shown, the badge hides instead.</summary>
    private void ShowTime(float seconds)
    {
        if (seconds < 0)
        {
            timeBG.SetActive(false);
            return;
        }
        var s = (int)seconds;
        if (s == _shown)
        {
            return;
        }
        _shown = s;
        GameCountTimeText.Content = TimeText(s);
    }

    /// <summary>Minutes without leading zeros, then at least two digits of seconds: 600 is "10:00", 65 is "1:05".</summary>
    public static string TimeText(int seconds) =>
        (seconds / 60).ToString(CultureInfo.InvariantCulture) + ":" + string.Format(CultureInfo.InvariantCulture, "{0:00}", seconds % 60);
}

/// <summary>The hammer's countdown.</summary>
public sealed class DeleteStar : PropCountdown
{
    public const string Remaining = "DJSGameTimeDelete";
    public const string LastTime = "LastTimeDeleteStar";

    public override string RemainingKey => Remaining;
    public override string LastTimeKey => LastTime;
    public override int Length => T.deleteStarDJS;
    public override int Count => T.deleteStar;

    protected override void Grant(StarGameMainView screen) => screen.AddDeleteStarNum();

    public int GetOfflineTimeToIntDeleteStar(TimeType type) => GetOfflineTimeToInt(type);
}

/// <summary>The bomb's countdown; it never sets <see cref="PropCountdown.isStart"/>.</summary>
public sealed class ZhaDanBtn : PropCountdown
{
    public const string Remaining = "DJSGameTimeZhaDan";
    public const string LastTime = "LastTimeZhaDanStar";

    public override string RemainingKey => Remaining;
    public override string LastTimeKey => LastTime;
    public override int Length => T.zhadanStarDJS;
    public override int Count => T.zdstar;
    protected override bool SetsIsStart => false;

    protected override void Grant(StarGameMainView screen) => screen.AddZDStarNum();

    public int GetOfflineTimeToIntDeleteStar(TimeType type) => GetOfflineTimeToInt(type);
}

/// <summary>The colour change's countdown.</summary>
public sealed class ChangeColor : PropCountdown
{
    public const string Remaining = "DJSGameTimeChangeColor";
    public const string LastTime = "LastTimeChangeColorStar";

    public override string RemainingKey => Remaining;
    public override string LastTimeKey => LastTime;
    public override int Length => T.changeColorDJS;
    public override int Count => T.changeColor;

    protected override void Grant(StarGameMainView screen) => screen.AddChangeColorNum();

    public int GetOfflineTimeToIntChangeColorStar(TimeType type) => GetOfflineTimeToInt(type);
}

/// <summary>The shuffle's countdown.</summary>
public sealed class ExchangeStar : PropCountdown
{
    public const string Remaining = "DJSGameTime";
    public const string LastTime = "LastTimeExchangeStar";

    public override string RemainingKey => Remaining;
    public override string LastTimeKey => LastTime;
    public override int Length => T.exchangeStarDJS;
    public override int Count => T.exchangeStar;

    protected override void Grant(StarGameMainView screen) => screen.AddExchangeStarNum();

    public int GetOfflineTimeToIntExchangeStar(TimeType type) => GetOfflineTimeToInt(type);
}
