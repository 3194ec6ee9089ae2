using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Game.Cash;
using Xingchen.Game.Engagement;
using Xingchen.Game.Host;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Rewards;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Core;

/// <summary>Where a feature's panel lives, which also says when it is built.</summary>
public enum FeatureHome
{
    /// <summary>Under "GameRoot", built at the boot.</summary>
    GameRoot,

    /// <summary>On the game screen, built after the screen's own parts, over its panels.</summary>
    GameScreen,

    /// <summary>On its own rail entry: a feature that is nothing but its button, built as the rails are laid out.</summary>
    RailEntry,

    /// <summary>The game screen's money display, built before the board so the board and the rails draw over its strip.</summary>
    ScreenHud,
}

/// <summary>
/// A feature's entry on the game screen's rails. <paramref name="Slot"/> keeps a fixed place; without one
/// the entry takes the next place on <paramref name="Right"/>'s rail. <paramref name="RedPoint"/> reads the
/// panel's own state and drives the entry's red point; <paramref name="Decorate"/> adds what the entry
/// shows besides its icon and caption (a pill, a mark) and joins the entry to its panel, which exists by then.
/// </summary>
public sealed record HudBinding(
    string Name,
    string Icon,
    string Caption,
    Action Open,
    HudEntry? Slot = null,
    bool Right = true,
    Func<bool>? RedPoint = null,
    Action<HudRails.Entry, Node>? Decorate = null);

/// <summary>How a panel takes part in the popup queue.</summary>
public enum PopupPart
{
    /// <summary>Shown at once when asked: a page the player opened, a panel slid in.</summary>
    None,

    /// <summary>
    /// One popup on screen at a time: asked while another shows (or while the board is being tapped), it
    /// waits its turn behind the popups asked before it; asked again while waiting, it keeps its place.
    /// </summary>
    Queued,
}

/// <summary>
/// One panel of the game: its type, how it is built under its home, its rail entry if it has one,
/// whether the back key closes it (the panel answers <see cref="IBackClosable"/> on its root once built),
/// how it takes part in the popup queue, the contract the host receivers reach it by
/// (<see cref="Contract"/>, an interface the panel implements) and its slot in the listener's close list.
/// </summary>
public sealed record Feature(
    Type Type,
    FeatureHome Home,
    Func<Node, Component> Build,
    HudBinding? Hud = null,
    bool BackKey = true,
    PopupPart Popup = PopupPart.None,
    Type? Contract = null,
    int? CloseSlot = null);

/// <summary>
/// The panels built from one table. Each home builds its panels in table order; the world keeps each one
/// as it is built (so a later build can reach an earlier panel), and the game screen's rail entries are
/// laid out from the table once every panel exists. A new panel is its own file and one line here.
/// </summary>
public static class FeatureTable
{
    public static readonly IReadOnlyList<Feature> All = new Feature[]
    {
        // The money display joins the listener as it wakes; its one entry opens the host's page of recommended apps.
        new(typeof(GamePanel), FeatureHome.ScreenHud, GamePanel.Build, new HudBinding(
            "DailiangBtn", "icon/video", "精品推荐", () => GamePanel.instance?.DailiangBtnClick(), HudEntry.ApkFeed), BackKey: false),
        new(typeof(LevelUpPanel), FeatureHome.GameRoot, LevelUpPanel.Build, Popup: PopupPart.Queued),
        new(typeof(GuoGuangHBView), FeatureHome.GameRoot, GuoGuangHBView.Build, Popup: PopupPart.Queued, Contract: typeof(ILevelPassPanel)),
        new(typeof(RewardPanel), FeatureHome.GameRoot, RewardPanel.Build, Popup: PopupPart.Queued, Contract: typeof(IRewardPopup)),
        // Rewards left uncollected by an earlier run are offered again once the start-up popups have gone.
        new(typeof(UnclaimedRewardPanel), FeatureHome.GameRoot, UnclaimedRewardPanel.Build, Popup: PopupPart.Queued),
        new(typeof(SettingPanel), FeatureHome.GameRoot, SettingPanel.Build, CloseSlot: ClosePanelSlot.SettingPanel),
        new(typeof(TiXianPanel), FeatureHome.GameRoot, TiXianPanel.Build, Contract: typeof(IWithdrawalPanel), CloseSlot: ClosePanelSlot.TiXianPanel),
        new(typeof(RedPackPanel), FeatureHome.GameRoot, RedPackPanel.Build, new HudBinding(
            "RedPackEntry", "icon/hb", "红包提现", () => RedPackPanel.Instance?.Open(), HudEntry.RedPackTiers,
            Decorate: (entry, _) => ButtonInfo.Mark(entry.Node, "redPackTiers")),
            Contract: typeof(IRedPacketTierPanel), CloseSlot: ClosePanelSlot.RedPackPanel),
        new(typeof(PolicyPageView), FeatureHome.GameRoot, PolicyPageView.Build),
        new(typeof(VideoCountPanel), FeatureHome.GameRoot, VideoCountPanel.Build, Popup: PopupPart.Queued),
        new(typeof(InstallPanel), FeatureHome.GameRoot, InstallPanel.Build, BackKey: false),
        new(typeof(RequesPermessionPanel), FeatureHome.GameRoot, RequesPermessionPanel.Build, Popup: PopupPart.Queued),
        new(typeof(NameIDCardPanel), FeatureHome.GameRoot, NameIDCardPanel.Build),
        new(typeof(TiXianPanelUnreal), FeatureHome.GameRoot, TiXianPanelUnreal.Build, new HudBinding(
            "LadderEntry", "icon/ladder", TiXianPanelUnreal.EntryCaption, () => TiXianPanelUnreal.Instance?.Open(),
            HudEntry.Ladder, Decorate: TiXianPanelUnreal.DecorateEntry)),
        new(typeof(SignInPanel), FeatureHome.GameRoot, SignInPanel.Build, new HudBinding(
            "FiveDayQianDao", "icon/calendar", "签到", () => FiveDayQianDao.Instance?.OnClick(), HudEntry.SignIn,
            RedPoint: () => FiveDayQianDao.Instance?.RedPointShown == true, Decorate: EngagementTemplate.DecorateSignIn), Popup: PopupPart.Queued),
        new(typeof(NewSignPanel), FeatureHome.GameRoot, NewSignPanel.Build, Popup: PopupPart.Queued),
        // The clock-in notice reaches the clock-in panel through its contract.
        new(typeof(ClockInPanel), FeatureHome.GameRoot, ClockInPanel.Build, new HudBinding(
            "ClockInBtn", "icon/alarm", "打卡", () => StarGameMainView.Instance?.OpenClockPanel(), HudEntry.ClockIn,
            Decorate: EngagementTemplate.DecorateClockIn),
            Contract: typeof(IClockInPanel), CloseSlot: ClosePanelSlot.ClockInPanel),
        new(typeof(ToromrrowPanel), FeatureHome.GameRoot, ToromrrowPanel.Build, Popup: PopupPart.Queued),
        // The task hub first: the boards after it bind their hub entries as they are built.
        new(typeof(NewAddHbPane), FeatureHome.GameRoot, NewAddHbPane.Build, new HudBinding(
            "TasksEntry", "icon/task", "任务", () => NewAddHbPane.Instance?.Open(), HudEntry.Tasks)),
        new(typeof(DailyTask), FeatureHome.GameRoot, DailyTask.Build),
        new(typeof(NoviceBenefitsPanel), FeatureHome.GameRoot, NoviceBenefitsPanel.Build),
        new(typeof(MeiRiTiXianView), FeatureHome.GameRoot, MeiRiTiXianView.Build),
        new(typeof(NewUserPanel), FeatureHome.GameRoot, NewUserPanel.Build, Popup: PopupPart.Queued),
        new(typeof(NewPlayerPanel), FeatureHome.GameRoot, NewPlayerPanel.Build, new HudBinding(
            "newPlayerBtn", "icon/gift", "新人专享", () => GamePanel.instance?.OnNewPlayerBtnClick(), HudEntry.NewPlayer,
            Decorate: TaskTemplate.DecorateNewPlayer),
            CloseSlot: ClosePanelSlot.NewPlayerPanel),
        // The hammer guide points at a button of the props bar and takes no back key.
        new(typeof(DeleteStarGuildView), FeatureHome.GameScreen, DeleteStarGuildView.Build, BackKey: false),
        new(typeof(DaoJuTipView), FeatureHome.GameScreen, DaoJuTipView.Build, Popup: PopupPart.Queued),
        // The tap red packet's bonus before the rain and the dividend: at the same draw order it stays under them.
        new(typeof(LianDianRewardView), FeatureHome.GameScreen, TimedHbTemplate.BuildTapBonus, Popup: PopupPart.Queued),
        new(typeof(RedRainPanel), FeatureHome.GameScreen, RedRainPanel.Build, new HudBinding(
            "HbBtn", "rain/icon", TimedHbTemplate.RainCaption, () => HbBtn.instance?.StartHbRainEvent(), HudEntry.RedRain,
            RedPoint: () => HbBtn.instance?.isStart == true, Decorate: TimedHbTemplate.DecorateRain)),
        // The dividend runs on an always-active holder; the back key closes the panel it holds, not the holder.
        new(typeof(MeiRiFenHongView), FeatureHome.GameScreen, MeiRiFenHongView.Build, new HudBinding(
            "FenHongBtn", "fenhong/icon", MeiRiFenHongView.EntryCaption, () => MeiRiFenHongView.Instance?.OnEntryClick(), HudEntry.Dividend,
            Decorate: TimedHbTemplate.DecorateDividend), BackKey: false),
        new(typeof(QiPaoPanel), FeatureHome.GameScreen, TimedHbTemplate.BuildBubblePopup),
        new(typeof(LuckyDrawChooser), FeatureHome.GameScreen, LuckyDrawChooser.Build, new HudBinding(
            "LuckyDrawBtn", "icon/luckydraw", "抽奖", () => LuckyDrawChooser.Instance?.Open(), HudEntry.LuckyDraw)),
        new(typeof(LuckyTurntable), FeatureHome.GameScreen, LuckyTurntable.Build),
        new(typeof(LuckyWheelPanel), FeatureHome.GameScreen, LuckyWheelPanel.Build),
        new(typeof(PrizePanel), FeatureHome.GameScreen, LuckyDrawTemplate.BuildPrizePanel),
        new(typeof(TreasureChestPanel), FeatureHome.GameScreen, LuckyDrawTemplate.BuildChest),
        new(typeof(AddressUI), FeatureHome.GameScreen, LuckyDrawTemplate.BuildAddress),
        new(typeof(LevelRewardPanel), FeatureHome.GameScreen, LevelRewardPanel.Build, new HudBinding(
            "NewRewardBtn", "icon/hb", "等级奖励", () => LevelRewardPanel.instance?.OnOpenClick(),
            HudEntry.LevelReward, Decorate: LevelRewardPanel.DecorateEntry)),
        new(typeof(QuestChallengePanel), FeatureHome.GameScreen, QuestChallengePanel.Build, new HudBinding(
            "QuestChallengeBtn", "ui/progress_star", "闯关挑战", () => QuestChallengePanel.instance?.OnOpenClick(), HudEntry.QuestChallenge)),
        new(typeof(QuestrewardPanel), FeatureHome.GameScreen, QuestrewardPanel.Build, Popup: PopupPart.Queued),
        new(typeof(SuperHBPanel), FeatureHome.GameScreen, screen => MarqueeTemplate.BuildSuperHB(screen, SuperHBPanel.OpenWithdrawal), new HudBinding(
            "SuperHbEntry", "hb/packet", "超级红包", () => SuperHBPanel.instance?.Open(), HudEntry.SuperHb,
            Decorate: (entry, _) => ButtonInfo.Mark(entry.Node, "superHb"))),
        new(typeof(WalletPanel), FeatureHome.GameScreen, WalletPanel.Build, Popup: PopupPart.Queued),
        new(typeof(TargetReward), FeatureHome.GameScreen, TargetReward.Build, new HudBinding(
            "TargetRewardBtn", "hb/packet", "目标红包", () => TargetReward.Instance?.OnOpenClick(),
            HudEntry.TargetReward, RedPoint: () => TargetReward.Instance?.HasNewTarget == true, Decorate: TargetReward.AttachEntry)),
        new(typeof(DJSHb), FeatureHome.RailEntry, TimedHbTemplate.BuildOnline, new HudBinding(
            "DJSHb", "hb/online", TimedHbTemplate.OnlineCaption, () => DJSHb.Istance?.StartHbRainEvent(), HudEntry.CountdownHb,
            Decorate: TimedHbTemplate.DecorateOnline), BackKey: false),
    };

    private static readonly Dictionary<Type, Feature> ByType = All.ToDictionary(f => f.Type);

    /// <summary>Builds every panel of <paramref name="home"/> under <paramref name="parent"/>, in table order (a rail entry's feature is built by <see cref="LayoutHud"/>).</summary>
    public static void Build(FeatureHome home, Node parent)
    {
        foreach (var feature in All)
        {
            if (feature.Home == home)
            {
                Keep(feature, feature.Build(parent));
            }
        }
    }

    /// <summary>
    /// Adds the rail entry of every panel that has one, in table order (a feature living on its entry is
    /// built there, before the entry is decorated), then lays the rails out.
    /// </summary>
    public static void LayoutHud(Node screen)
    {
        foreach (var feature in All)
        {
            if (feature.Hud == null)
            {
                continue;
            }
            Action<HudRails.Entry, Node>? build = feature.Home == FeatureHome.RailEntry ? (entry, _) => Keep(feature, feature.Build(entry.Node)) : null;
            AddEntry(screen, feature.Hud, build);
        }
        HudRails.Layout(screen);
    }

    /// <summary>Puts <paramref name="hud"/>'s entry on the rails (its own slot, or the next place of its rail).</summary>
    public static HudRails.Entry AddEntry(Node screen, HudBinding hud) => AddEntry(screen, hud, null);

    private static HudRails.Entry AddEntry(Node screen, HudBinding hud, Action<HudRails.Entry, Node>? build)
    {
        var entry = hud.Slot is { } slot
            ? HudRails.Add(screen, slot, hud.Name, hud.Icon, hud.Caption, hud.Open)
            : HudRails.Append(screen, hud.Right, hud.Name, hud.Icon, hud.Caption, hud.Open);
        build?.Invoke(entry, screen);
        if (hud.RedPoint != null)
        {
            var source = entry.Node.AddComponent<RedPointSource>();
            source.Bind(entry.RedPoint, hud.RedPoint);
            // A tap on the entry often settles the point itself (a dismissed reminder): it shows at once, not a frame later.
            entry.Button.AddListener(source.Refresh);
        }
        hud.Decorate?.Invoke(entry, screen);
        return entry;
    }

    /// <summary>
    /// Shows <paramref name="panel"/> through <paramref name="show"/> as its line says: a queued popup waits
    /// its turn in the popup queue, any other panel shows at once.
    /// </summary>
    public static void Show(Component panel, Action show)
    {
        if (PopupOf(panel.GetType()) == PopupPart.Queued)
        {
            PopupQueue.Show(panel.Node, show);
        }
        else
        {
            show();
        }
    }

    /// <summary>The popup part of <paramref name="type"/>'s line; a type without a line is no popup of the table.</summary>
    public static PopupPart PopupOf(Type type) => ByType.TryGetValue(type, out var feature) ? feature.Popup : PopupPart.None;

    /// <summary>Fills the listener's close list from the lines that name a slot.</summary>
    public static void FillCloseSlots(GameListener listener)
    {
        foreach (var feature in All)
        {
            if (feature.CloseSlot is { } slot && Services.Scene.Objects.Find(feature.Type) is Component panel)
            {
                listener.SetClosePanel(slot, panel.Node);
            }
        }
    }

    // The world holds the panel under its own type (and its contract) from now on, also while it is built hidden.
    private static void Keep(Feature feature, Component panel)
    {
        if (panel.GetType() != feature.Type)
        {
            throw new InvalidOperationException($"The {feature.Type.Name} line builds a {panel.GetType().Name}.");
        }
        Services.Scene.Objects.SetAs(feature.Type, panel);
        if (feature.Contract != null)
        {
            Services.Scene.Objects.SetAs(feature.Contract, panel);
        }
    }
}

/// <summary>Shows a rail entry's red point while its panel's state says so; read each frame (and after a tap on the entry), allocating nothing.</summary>
public sealed class RedPointSource : Component
{
    private Node? _point;
    private Func<bool>? _source;

    public void Bind(Node point, Func<bool> source)
    {
        _point = point;
        _source = source;
        Refresh();
    }

    protected override bool WantsUpdate => true;

    public override void Update() => Refresh();

    public void Refresh()
    {
        if (_point != null && _source != null)
        {
            var on = _source();
            if (_point.ActiveSelf != on)
            {
                _point.SetActive(on);
            }
        }
    }
}
