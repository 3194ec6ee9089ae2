namespace Xingchen.Game.Host;

/// <summary>The web addresses and defaults the host side of the game needs; all of them are settings.</summary>
[Xingchen.Engine.ProcessWide("settings read before the first boot")]
public static class HostSettings
{
    /// <summary>Largest configuration document or time answer read; larger bodies count as failed.</summary>
    public const long MaxDocumentBytes = 256 * 1024;

    /// <summary>The time service; its path ends in "getSysTime.do".</summary>
    public static string TimeServiceUrl { get; set; } = "";

    /// <summary>The QQ-group configuration document ("config/&lt;package&gt;/config.json").</summary>
    public static string QQConfigUrl { get; set; } = "";

    /// <summary>The local withdrawal ladder's configuration document.</summary>
    public static string LadderConfigUrl { get; set; } = "";

    /// <summary>The debug game configuration, only logged.</summary>
    public static string DebugConfigUrl { get; set; } = "";

    /// <summary>The QQ group the local ladder panel shows until the configuration arrives.</summary>
    public static int DefaultQQGroup { get; set; } = 123456789;

    /// <summary>Debug keys (D and friends) are honoured only when on.</summary>
    public static bool DebugKeys { get; set; } = true;
}
