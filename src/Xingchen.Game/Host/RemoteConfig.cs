/*
 * Downloads a configuration document when the component starts, passes its raw text to GameConfig,
 * then keeps the parsed form in root and logs one interval from it.
 */
using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Validation;
using Xingchen.Engine.Web;

namespace Xingchen.Game.Host;

/// <summary>Fetches the debug game configuration and only logs it.</summary>
public sealed class Connet : Component
{
    private static readonly ILogger Log = GameLog.For("Connet");

    public Root? root;

    protected override void Start() => StartRoutine(Fetch());

    private IEnumerator Fetch()
    {
        var request = WebRequests.Get(HostSettings.DebugConfigUrl, HostSettings.MaxDocumentBytes);
        yield return request;
        if (request.Error != null)
        {
            Log.LogWarning("Debug configuration failed: {Error}", request.Error);
            // A failed download still publishes, as an empty string, and root stays null.
            GameConfig.Publish("");
            yield break;
        }
        Log.LogInformation("Debug configuration: {Text}", Outside.ForLog(request.Bytes));
        // Published before parsing, so the text goes out even when the read below yields null.
        GameConfig.Publish(request.Text ?? "");
        root = HostJson.Read<Root>(request.Text);
        if (root != null)
        {
            // A missing redPacketConfig logs a null interval instead of throwing.
            Log.LogInformation("upper=={Interval}", root.redPacketConfig?.starBlastInterval.ToString(CultureInfo.InvariantCulture));
        }
    }
}
