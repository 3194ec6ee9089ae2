/*
 * Checks TiXianDataUnreal, which keeps a ladder balance, daily counters, a user level and a
 * withdrawal target, by running it inside a booted game. Boot creates a GameHarness with chosen
 * preferences, data directory and clock, and Data then reaches the running instance, so Boot has
 * to come first. Tests change the state through Data and TestMoney.SetLadder and read it back from
 * fields or stored preferences. Harnesses that share a directory stand for successive launches of
 * the same installation.
 */
using Xingchen.Engine.Storage;
using Xingchen.Game.Cash;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Cash;

public class TiXianDataUnrealTests
{
    private static readonly DateTime Day1 = new(2026, 1, 31, 9, 0, 0);

    private static TiXianDataUnreal Data => TiXianDataUnreal.Instance!;

    /// <summary>
    /// Runs two frames before returning, because the tests expect start-up to be over: the first
    /// one finds isUnreal already false. Without a clock the game starts on Day1 at 09:00.
    /// </summary>
    private static GameHarness Boot(Action<IPreferenceStore>? prefs = null, string? dir = null, DateTime? now = null)
    {
        var h = new GameHarness(seedPrefs: prefs, dataDir: dir, now: now ?? Day1);
        h.Frame();
        h.Frame();
        return h;
    }

    private static LoadDatas Bands(params (float Lower, float Upper, int Limit)[] bands) => new()
    {
        redPacketConfigS = new RedPacketConfigS { rewardConfigS = bands.Select(b => new RewardConfigSItem { lowerS = b.Lower, upperS = b.Upper, rewardLimitS = b.Limit }).ToList() },
        levelConfigS = new List<int> { 5, 10, 20 },
    };

    [Fact]
    public void Start_reads_the_stored_counters_and_leaves_the_start_up_state()
    {
        using var h = Boot(p =>
        {
            p.SetFloat(TiXianDataUnreal.CoinCountKey, 12.5f);
            p.SetInt(TiXianDataUnreal.WatchVideoCountKey, 2);
            // A negative stored count is read as 0, not kept as -4.
            p.SetInt(TiXianDataUnreal.TasksCompletedKey, -4);
            p.SetString(TiXianDataUnreal.CashKey, "true");
        });
        Assert.False(Data.isUnreal);
        Assert.Equal(12.5f, Data.coinCount);
        Assert.Equal(2, Data.watchVideoCount);
        Assert.Equal(0, Data.tasksCompletedNumber);
        Assert.True(Data.isCash);
        Assert.Equal(300f, Data.targetMoney);
        Assert.Equal(16, Data.Rule.userLevel);
    }

    [Fact]
    public void A_login_day_counts_once_a_day_and_only_with_the_rule_balance()
    {
        // One directory serves four launches, so balance and count carry over. Only the first
        // launch seeds 300; the second is five hours later on the same date and adds nothing.
        using var dir = new TempDir();
        using (var h = Boot(p => p.SetFloat(TiXianDataUnreal.CoinCountKey, 300f), dir.Path))
        {
            Assert.Equal(1, Data.logindays);
        }
        using (var h = Boot(dir: dir.Path, now: Day1.AddHours(5)))
        {
            Assert.Equal(1, Data.logindays);
        }
        // The next day crosses the month end; it counts.
        using (var h = Boot(dir: dir.Path, now: Day1.AddDays(1)))
        {
            Assert.Equal(2, Data.logindays);
            // One fen below the rule's 300. It is saved for the next launch, whose new date
            // therefore leaves the count at 2.
            TestMoney.SetLadder(299.99f);
        }
        using (var h = Boot(dir: dir.Path, now: Day1.AddDays(2)))
        {
            Assert.Equal(2, Data.logindays);
            Assert.Equal(2, h.Prefs.GetInt(TiXianDataUnreal.LoginDayKey));
        }
    }

    [Fact]
    public void Levels_a_day_count_a_completed_target_on_every_set_that_reaches_it_with_the_balance()
    {
        using var h = Boot();
        // 40 passes the daily 30, but the balance is still 0, so nothing is counted.
        Data.OnedayPasslevel = 40;
        Assert.Equal(0, Data.tasksCompletedNumber);
        TestMoney.SetLadder(300f);
        Data.OnedayPasslevel = 29;
        Assert.Equal(0, Data.tasksCompletedNumber);
        // Stepping from 29 to 30 counts one completion, and assigning 30 again counts another,
        // which makes 2.
        Data.HouMenADDOneDayPassLevel();
        Data.OnedayPasslevel = 30;
        Assert.Equal(2, Data.tasksCompletedNumber);
        Assert.Equal(2, h.Prefs.GetInt(TiXianDataUnreal.TasksCompletedKey));

        // The first level of a day restarts the count; later ones add to it.
        Data.PassLevelEveryDay(3);
        Assert.Equal(1, Data.onedayPasslevel);
        Data.PassLevelEveryDay(3);
        Assert.Equal(2, h.Prefs.GetInt(TiXianDataUnreal.OnedayPasslevelKey));
        h.Dates.Now = Day1.AddDays(1);
        Data.PassLevelEveryDay(3);
        Assert.Equal(1, Data.onedayPasslevel);
    }

    /// <summary>
    /// The comparison is strict: level 10 passes only limit 5, giving 1. With limits 15 and 20,
    /// level 12 passes none and the earlier level 4 stays.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, 10, 20 }, 12, 0, 2)]
    [InlineData(new[] { 5, 10, 20 }, 25, 0, 3)]
    [InlineData(new[] { 15, 20 }, 12, 4, 4)]
    [InlineData(new[] { 5, 10, 20 }, 10, 0, 1)]
    public void The_user_level_counts_the_limits_below_the_level(int[] limits, int level, int before, int expected)
    {
        using var h = Boot();
        Data.levelLimit = limits.ToList();
        Data.userlevel = before;
        Data.RefreshUserLevel(level);
        Assert.Equal(expected, Data.userlevel);
    }

    /// <summary>
    /// A band starts at its limit, so 49.99 still draws from the first and 50 from the second. The
    /// upper end is exclusive: 1 to 3 yuan yields 100 to 299 fen.
    /// </summary>
    [Theory]
    [InlineData(0f, 100, 300)]
    [InlineData(49.99f, 100, 300)]
    [InlineData(50f, 50, 150)]
    [InlineData(200f, 10, 50)]
    [InlineData(260f, 1, 5)]
    public void A_drawn_reward_comes_from_the_band_of_the_balance_in_whole_fen(float balance, int lowFen, int highFen)
    {
        using var h = Boot();
        Assert.Equal(0f, Data.UnrealWithdrawal());
        Data.UseConfig(Bands((1f, 3f, 0), (0.5f, 1.5f, 50), (0.1f, 0.5f, 150), (0.01f, 0.05f, 250)));
        // The draw varies, hence twenty rounds. Each resets the balance, because a reward is added
        // to it and could move it into another band.
        for (var i = 0; i < 20; i++)
        {
            TestMoney.SetLadder(balance);
            var reward = (decimal)Data.UnrealWithdrawal();
            var fen = reward * 100m;
            Assert.Equal(decimal.Truncate(fen), fen);
            Assert.InRange(fen, lowFen, highFen - 1);
            Assert.Equal(Xingchen.Game.Core.Money.FromYuan(balance) + reward, Data.Balance);
        }
        Assert.Equal(new[] { 0f, 50f, 150f, 250f }, Data.moneyLimit);
    }

    [Fact]
    public void The_paid_real_tier_comes_off_the_balance_exactly_and_for_good()
    {
        using var h = Boot();
        TestMoney.SetLadder(0.5f);
        // isTX makes TargetChange pick the 0.3 tier. The target minus the balance is then 0.3 -
        // 0.5 = -0.2, negative because the balance covers it.
        Data.isTX = true;
        Data.TargetChange();
        Assert.Equal(0.3f, Data.targetMoney);
        Assert.Equal(-0.2f, Data.CalculationValue());
        Data.GoTiXian();
        Assert.Equal(0.2m, Data.Balance);
        Assert.True(Data.isCash);
        Assert.False(Data.isTX);
        Assert.Equal(300f, Data.targetMoney);
        Assert.Equal("true", h.Prefs.GetString(TiXianDataUnreal.CashKey));
        Assert.Equal(0.2f, h.Prefs.GetFloat(TiXianDataUnreal.CoinCountKey));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"tixianRules\":[]}")]
    [InlineData("")]
    public void A_rule_text_that_is_not_usable_keeps_the_built_in_rule(string json)
    {
        using var h = Boot();
        // Reading index 0 also shows that an empty rule list is replaced, not returned empty.
        var rule = TiXianDataUnreal.ParseRules(json).tixianRules[0];
        Assert.Equal((300, 15, 30, 16), (rule.balance, rule.loginDays, rule.oneDayPassLevel, rule.userLevel));
    }
}
