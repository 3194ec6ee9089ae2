using System.Globalization;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Web;
using Xingchen.Game.Host;
using Xingchen.HostSim;

namespace Xingchen.Desktop;

/// <summary>
/// Points the game at its host and web services. By default the substitute host and the loopback web
/// services run inside this program; "Host:*" settings can name other addresses or turn the host off.
/// </summary>
internal sealed class HostWiring : IDisposable
{
    private readonly EmbeddedWebServices? _web;
    private readonly HostSimOptions? _hostOptions;
    private SimulatedHost? _host;

    private HostWiring(EmbeddedWebServices? web, HostSimOptions? hostOptions)
    {
        _web = web;
        _hostOptions = hostOptions;
    }

    /// <summary>Developer controls and keys stay out of a player's game unless asked for (--debug or the setting).</summary>
    public static bool DebugKeysOn(IConfiguration config) => string.Equals(config["Host:DebugKeys"], "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Reads the settings, starts what runs locally and fills the game's host settings.</summary>
    public static HostWiring Start(IConfiguration config, string dataDir, ILogger log)
    {
        var host = config.GetSection("Host");
        HostBridgeRegistry.ClassName = Text(host["BridgeClass"]) ?? HostBridgeRegistry.DefaultClassName;
        HostSettings.DebugKeys = DebugKeysOn(config);
        if (int.TryParse(host["DefaultQQGroup"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var group) && group > 0)
        {
            HostSettings.DefaultQQGroup = group;
            Xingchen.Game.Cash.TiXianPanelUnreal.qqNumber = group;
        }
        if (double.TryParse(host["WebTimeoutSeconds"], NumberStyles.Float, CultureInfo.InvariantCulture, out var timeout) && timeout > 0 && timeout <= 120)
        {
            WebRequests.Timeout = TimeSpan.FromSeconds(timeout);
        }
        var substitute = !string.Equals(host["UseSubstituteHost"], "false", StringComparison.OrdinalIgnoreCase);
        var urls = new[] { Text(host["TimeServiceUrl"]), Text(host["QQConfigUrl"]), Text(host["LadderConfigUrl"]), Text(host["DebugConfigUrl"]) };

        HostSimOptions? options = null;
        EmbeddedWebServices? web = null;
        if (substitute || urls.Any(u => u == null))
        {
            // The host answers under the game's bridge class name.
            options = HostSimOptions.FromSettings(
                k => k switch
                {
                    "BridgeClass" => HostBridgeRegistry.ClassName,
                    _ => config["HostSim:" + k],
                },
                dataDir);
            try
            {
                web = EmbeddedWebServices.Open(options);
                log.LogInformation("Local web services on {Address}", web.BaseAddress);
            }
            catch (Exception ex) when (ex is IOException or InvalidOperationException)
            {
                log.LogWarning("Local web services could not start ({Reason}); downloads will fail and fall back", ex.Message);
            }
        }
        HostSettings.TimeServiceUrl = urls[0] ?? web?.TimeServiceAddress ?? "";
        HostSettings.QQConfigUrl = urls[1] ?? web?.QQConfigAddress ?? "";
        HostSettings.LadderConfigUrl = urls[2] ?? web?.LadderConfigAddress ?? "";
        HostSettings.DebugConfigUrl = urls[3] ?? web?.DebugConfigAddress ?? "";
        if (!substitute)
        {
            log.LogInformation("Substitute host is off; host calls go to {Class}", HostBridgeRegistry.ClassName);
        }
        return new HostWiring(web, substitute ? options : null);
    }

    /// <summary>Installs the substitute host into the scene before the game's own objects are made.</summary>
    public void OnSceneCreated(SceneWorld world)
    {
        if (_hostOptions != null && _web != null)
        {
            _host = SimulatedHost.Install(world, _hostOptions, _web.BaseAddress);
            // The phone's clock is the host's: the console's day shift moves the game's local days too.
            world.Clock.Dates = new HostClock(_hostOptions);
        }
    }

    /// <summary>
    /// The local web server starts once the first frame is out: its start costs memory and a worker's time
    /// that the first frame need not wait for. The port is already open, so requests made before then
    /// wait in its queue and are answered as soon as it runs.
    /// </summary>
    public void ServeWeb(ILogger log)
    {
        if (_web == null)
        {
            return;
        }
        _web.Serve().ContinueWith(
            t => log.LogWarning("Local web services could not start ({Reason}); downloads will fail and fall back", t.Exception?.GetBaseException().Message),
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted,
            TaskScheduler.Default);
    }

    private static string? Text(string? value) => string.IsNullOrWhiteSpace(value) ? null : value.Trim();

    public void Dispose()
    {
        _host?.Dispose();
        _web?.Dispose();
    }
}

/// <summary>The device clock as the substitute host keeps it: the wall clock plus the console's shift.</summary>
internal sealed class HostClock(HostSimOptions options) : Xingchen.Engine.Timing.IDateTimeSource
{
    public DateTime Now => options.Now;
}
