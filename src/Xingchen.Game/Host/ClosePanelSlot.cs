namespace Xingchen.Game.Host;

/// <summary>
/// Positions in <see cref="GameListener.closePanels"/>. The back key does not read this list: it closes the
/// topmost open <see cref="IBackClosable"/>. Only <see cref="ClockInPanel"/> is read, by the clock-in
/// notice, which opens that panel by position; the other filled slots only name their panels. Positions
/// never move; a slot whose panel is not in the scene stays empty (null). A feature table line names its
/// panel's slot, and the boot fills the slots from the table.
/// </summary>
public static class ClosePanelSlot
{
    public const int TiXianPanel = 0;

    public const int SettingPanel = 1;
    public const int NewPlayerPanel = 2;
    public const int LevelRewardPanel = 3;
    public const int QuestChallengePanel = 4;
    public const int RedPackPanel = 5;

    /// <summary>Never filled.</summary>
    public const int Unused = 6;

    /// <summary>The eighth entry: activated by the clock-in notice when today's clock-in is open and not done.</summary>
    public const int ClockInPanel = 7;

    public const int Count = 8;
}
