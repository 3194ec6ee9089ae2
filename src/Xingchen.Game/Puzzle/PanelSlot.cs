namespace Xingchen.Game.Puzzle;

/// <summary>
/// Positions in the game screen's panel list (<see cref="StarGameMainView.panelList"/>), named after the
/// instance each becomes. The values are fixed: callers and saved flags refer to panels by these numbers.
/// Slots marked "never loaded" hold no template here: their panels are opened some other way, so
/// <see cref="StarGameMainView.LoadGameView"/> with them only logs a warning.
/// </summary>
public static class PanelSlot
{
    /// <summary>Never loaded.</summary>
    public const int BoxPanelView = 0;

    /// <summary>Never loaded: the continue offer comes from its own template.</summary>
    public const int ContinueGameView = 1;

    public const int DeleteStarView = 2;
    public const int ExchangeStarView = 3;

    /// <summary>Never loaded.</summary>
    public const int ExplainPanel = 4;

    public const int GameOverView = 5;
    public const int GiveHBDoubleView = 6;

    /// <summary>Never loaded: the level-pass packet is part of the scene.</summary>
    public const int GuoGuangHBView = 7;

    /// <summary>Never loaded.</summary>
    public const int LingQuDaoJuView = 8;

    public const int StarSettingView = 9;

    /// <summary>The local withdrawal panel (the local cash balance), opened from the red-packet panel.</summary>
    public const int WithdrawalPanel = 10;

    /// <summary>The starter red packet, opened from the daily dividend.</summary>
    public const int StartGiveHBView = 11;

    public const int ChangeStarColorView = 12;
    public const int GiveHBPanel = 13;

    /// <summary>The bomb offer; its instance keeps the template's own name.</summary>
    public const int ZhaDanStarView = 14;

    /// <summary>Length of the panel list.</summary>
    public const int Count = 15;

    /// <summary>Instance name given when the slot is loaded; null keeps the template's name.</summary>
    public static string? InstanceName(int slot) => slot switch
    {
        BoxPanelView => "BoxPanelView",
        ContinueGameView => "ContinueGameView",
        DeleteStarView => "DeleteStarView",
        ExchangeStarView => "ExchangeStarView",
        ExplainPanel => "ExplainPanel",
        GameOverView => "GameOverView",
        GiveHBDoubleView => "GiveHBDoubleView",
        GuoGuangHBView => "GuoGuangHBView",
        LingQuDaoJuView => "LingQuDaoJuView",
        StarSettingView => "StarSettingView",
        WithdrawalPanel => "WithdrawalPanel",
        StartGiveHBView => "StartGiveHBView",
        ChangeStarColorView => "ChangeStarColorView",
        GiveHBPanel => "GiveHBPanel",
        _ => null,
    };
}
